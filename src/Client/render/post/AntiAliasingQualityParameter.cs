/*
 * Lets a volume hold and override an AntiAliasingQuality by closing the generic parameter over
 * that enum.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The anti-aliasing quality setting.</summary>
public sealed class AntiAliasingQualityParameter : VolumeParameter<AntiAliasingQuality>
{
    public AntiAliasingQualityParameter(AntiAliasingQuality value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
