namespace Engine.Rendering;

/// <summary>An integer setting held within <see cref="min"/> … <see cref="max"/>; values set outside are clamped.</summary>
public class ClampedIntParameter : IntParameter
{
    public readonly int min;
    public readonly int max;

    /// <exception cref="ArgumentException"><paramref name="min"/> is above <paramref name="max"/>.</exception>
    public ClampedIntParameter(int value, int min, int max, bool overrideState = false)
        : base(value, overrideState)
    {
        if (min > max)
            throw new ArgumentException($"Minimum {min} is above maximum {max}.", nameof(min));
        this.min = min;
        this.max = max;
        m_Value = Math.Clamp(value, min, max);
    }

    public override int value
    {
        get => m_Value;
        set => m_Value = Math.Clamp(value, min, max);
    }
}
