/*
 * Lets a volume store and override the depth-of-field mode; with the default arguments the value
 * starts un-overridden.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The depth-of-field mode setting.</summary>
public sealed class DepthOfFieldModeParameter : VolumeParameter<DepthOfFieldMode>
{
    public DepthOfFieldModeParameter(DepthOfFieldMode value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
