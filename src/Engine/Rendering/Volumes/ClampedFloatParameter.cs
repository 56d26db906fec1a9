namespace Engine.Rendering;

/// <summary>A float setting held within <see cref="min"/> … <see cref="max"/>; values set outside are clamped.</summary>
public class ClampedFloatParameter : FloatParameter
{
    public readonly float min;
    public readonly float max;

    /// <exception cref="ArgumentException"><paramref name="min"/> is above <paramref name="max"/>.</exception>
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false)
        : base(value, overrideState)
    {
        if (min > max)
            throw new ArgumentException($"Minimum {min} is above maximum {max}.", nameof(min));
        this.min = min;
        this.max = max;
        m_Value = Mathf.Clamp(value, min, max);
    }

    public override float value
    {
        get => m_Value;
        set => m_Value = Mathf.Clamp(value, min, max);
    }
}
