using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The upscaler's switch and its anti-aliasing and sharpening values.</summary>
public sealed class FSRSettings : BaseFeatureSetting
{
    public bool enabled;
    public AntiAliasingQuality antiAliasingQuality = AntiAliasingQuality.Low;

    /// <summary>Contrast below it is not anti-aliased.</summary>
    [Range(0.0833f, 0.312f)]
    public float fixedThreshold = 0.0833f;

    [Range(0.063f, 0.333f)]
    public float relativeThreshold = 0.166f;

    [Range(0f, 1f)]
    public float subpixelBlending = 0.75f;

    [Range(0f, 1f)]
    public float sharpness = 0.92f;
}
