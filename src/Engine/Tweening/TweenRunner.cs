namespace Engine.Tweening;

/// <summary>The hidden behaviour that moves the tweens in the frame loop's Update phase.</summary>
internal sealed class TweenRunner : MonoBehaviour
{
    protected override void Update() => TweenManager.Update(Time.deltaTime, Time.unscaledDeltaTime);
}
