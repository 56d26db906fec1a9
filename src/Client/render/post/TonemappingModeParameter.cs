/*
 * Lets a volume store and override the tone curve; with the default arguments the value starts
 * un-overridden.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The tonemapping mode setting.</summary>
public sealed class TonemappingModeParameter : VolumeParameter<TonemappingMode>
{
    public TonemappingModeParameter(TonemappingMode value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
