namespace Engine;

/// <summary>A named call made when playback passes a time of a clip, with optional parameters.</summary>
public sealed class AnimationEvent
{
    /// <summary>Time in seconds from the clip's start.</summary>
    public float time;

    /// <summary>Method called on the components of the animated object.</summary>
    public string functionName = string.Empty;

    public string stringParameter = string.Empty;

    public float floatParameter;

    public int intParameter;

    public Object? objectReferenceParameter;

    public SendMessageOptions messageOptions = SendMessageOptions.RequireReceiver;

    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();
}
