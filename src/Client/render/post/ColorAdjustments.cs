using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Exposure, colour filter, hue, saturation and contrast of the graded picture.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    /// <summary>Stops.</summary>
    public FloatParameter postExposure = new(0f);
    public ColorParameter colorFilter = new(Color.white);
    public ClampedFloatParameter hueShift = new(0f, -180f, 180f);
    public ClampedFloatParameter saturation = new(0f, -100f, 100f);
    public ClampedFloatParameter contrast = new(0f, -100f, 100f);

    /// <summary>The colour filter alone does not count.</summary>
    public override bool IsActive() => postExposure.value != 0f || contrast.value != 0f || hueShift.value != 0f || saturation.value != 0f;
}
