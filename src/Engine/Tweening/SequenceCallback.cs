namespace Engine.Tweening;

/// <summary>A zero-length step of a sequence that runs a callback when the sequence passes its time going forwards.</summary>
internal sealed class SequenceCallback : Tween
{
    public SequenceCallback(Action callback)
    {
        OnComplete(callback);
    }

    protected override void Startup()
    {
    }

    protected override void ApplyAt(int loop, float local)
    {
    }
}
