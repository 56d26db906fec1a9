namespace Engine;

/// <summary>One clip of a legacy <see cref="Animation"/>: its time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal float fadeTarget = -1f;
    internal float fadeRate;

    internal AnimationState(string name, AnimationClip clip, WrapMode wrapMode)
    {
        this.name = name;
        this.clip = clip;
        this.wrapMode = wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    public float speed { get; set; } = 1f;

    /// <summary>Playback time in seconds (not wrapped).</summary>
    public float time { get; set; }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float weight { get; set; }

    /// <summary>Whether the state plays (advances and is sampled).</summary>
    public bool enabled { get; set; }

    public WrapMode wrapMode { get; set; }

    public float length => clip.length;

    /// <summary>The time within the clip the wrap mode gives for <see cref="time"/>.</summary>
    internal float SampleTime()
    {
        var l = length;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                return ClipTime.Wrap(time, l, true);
            case WrapMode.PingPong:
                if (l <= 0f)
                    return 0f;
                var t = ClipTime.Wrap(time, l * 2f, true);
                return t <= l ? t : 2f * l - t;
            default:
                return ClipTime.Wrap(time, l, false);
        }
    }

    /// <summary>True when a clip that does not loop or hold reached its end.</summary>
    internal bool Ended => wrapMode is not (WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever) && (speed >= 0f ? time >= length : time <= 0f);
}
