using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>A target size setting, as a percentage of the camera size.</summary>
public sealed class RtDimensionSizeParameter : VolumeParameter<RtDimensionSize>
{
    public RtDimensionSizeParameter(RtDimensionSize value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
