/*
 * Lets a volume store and override the distortion mode; with the default arguments the value
 * starts un-overridden.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The screen distortion mode setting.</summary>
public sealed class DistortionModeParameter : VolumeParameter<DistortionMode>
{
    public DistortionModeParameter(DistortionMode value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
