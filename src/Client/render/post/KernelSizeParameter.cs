/*
 * Lets a volume store and override the bokeh kernel size, which selects the lens path's shader
 * pass.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The bokeh kernel size setting.</summary>
public sealed class KernelSizeParameter : VolumeParameter<KernelSize>
{
    public KernelSizeParameter(KernelSize value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
