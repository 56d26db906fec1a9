/*
 * Lets a volume hold and override an AntiAliasingType by closing the generic parameter over that
 * enum.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The anti-aliasing method setting.</summary>
public sealed class AntiAliasingTypeParameter : VolumeParameter<AntiAliasingType>
{
    public AntiAliasingTypeParameter(AntiAliasingType value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
