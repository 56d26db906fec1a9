namespace Engine.Rendering;

/// <summary>A float setting bounded below by <see cref="min"/>; values set below it are raised to it.</summary>
public class MinFloatParameter : FloatParameter
{
    /// <summary>The smallest value the parameter holds.</summary>
    public readonly float min;

    public MinFloatParameter(float value, float min, bool overrideState = false)
        : base(MathF.Max(value, min), overrideState)
    {
        this.min = min;
    }

    public override float value
    {
        get => m_Value;
        set => m_Value = MathF.Max(value, min);
    }
}
