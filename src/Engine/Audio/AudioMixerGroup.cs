namespace Engine;

/// <summary>
/// One group of an <see cref="AudioMixer"/>: a volume in dB and a mute that apply to every source routed to it and
/// to every child group. A source's signal passes its group and each parent up to the master. Main thread.
/// </summary>
public sealed class AudioMixerGroup : Object
{
    private float volumeDb;

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        this.name = name;
        audioMixer = mixer;
        this.parent = parent;
    }

    public AudioMixer audioMixer { get; }

    /// <summary>The group this one feeds; null for the master.</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>Gain in dB (0 = unchanged, -80 and below = silent); NaN counts as 0.</summary>
    public float volume
    {
        get => volumeDb;
        set => volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.SilentDb, AudioMixer.MaxDb);
    }

    public bool mute { get; set; }

    /// <summary>The linear gain through this group and all its parents: the product of 10^(dB/20), 0 if any is muted.</summary>
    internal float ChainGain()
    {
        var gain = 1f;
        for (var group = this; group is not null; group = group.parent)
        {
            if (group.mute || group.volumeDb <= AudioMixer.SilentDb)
                return 0f;
            gain *= MathF.Pow(10f, group.volumeDb / 20f);
        }
        return gain;
    }
}
