/*
 * Carries the offset target size and warp material that DistortionEffect reads each time it draws.
 */
using Engine;

namespace Tev.Rendering.SRP;

public sealed class DistortionSetting : BaseFeatureSetting
{
    public RtDimensionSize rtDimensionSize = RtDimensionSize.Percent50;
    public Material? blitMaterial;
}
