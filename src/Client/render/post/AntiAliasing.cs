/*
 * Carries the per-volume settings that AntiAliasingPost reads when it renders. The quality becomes
 * shader keywords for whichever method runs, the two thresholds and the subpixel value go only to
 * FXAA, and the last four numbers go only to TAA.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Edge smoothing of the camera picture: FXAA, SMAA or TAA, with each method's settings.</summary>
public sealed class AntiAliasing : VolumeComponent
{
    public AntiAliasingTypeParameter antiAliasingType = new(AntiAliasingType.None);
    public AntiAliasingQualityParameter antiAliasingQuality = new(AntiAliasingQuality.Low);
    /// <summary>
    /// The default is also the upper limit, so this threshold can only be lowered.
    /// </summary>
    public ClampedFloatParameter fixedThreshold = new(0.0833f, 0.0312f, 0.0833f);
    public ClampedFloatParameter relativeThreshold = new(0.166f, 0.063f, 0.333f);
    public ClampedFloatParameter subpixelBlending = new(0.75f, 0f, 1f);
    public ClampedFloatParameter jitterSpread = new(0.75f, 0.1f, 1f);
    public ClampedFloatParameter stationaryBlending = new(0.95f, 0f, 0.99f);
    public ClampedFloatParameter motionBlending = new(0.85f, 0f, 0.99f);
    public ClampedFloatParameter sharpness = new(0.25f, 0f, 3f);

    public override bool IsActive() => antiAliasingType.value != AntiAliasingType.None;
}
