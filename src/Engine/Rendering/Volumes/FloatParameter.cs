/*
 * Replaces the base class's switch-over with a gradual mix for floats, bounded kinds included.
 */
namespace Engine.Rendering;

/// <summary>A float setting that blends linearly.</summary>
public class FloatParameter : VolumeParameter<float>
{
    public FloatParameter()
    {
    }

    public FloatParameter(float value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    /// <summary>
    /// Writes m_Value directly, bypassing the clamping setters of derived kinds; 2 to 6 at 0.25
    /// gives 3.
    /// </summary>
    public override void Interp(float from, float to, float t) => m_Value = from + (to - from) * t;
}
