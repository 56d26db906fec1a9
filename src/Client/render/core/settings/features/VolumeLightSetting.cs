/*
 * Pairs the volume light switch with its render target size.
 */
namespace Tev.Rendering.SRP;

public sealed class VolumeLightSetting : BaseFeatureSetting
{
    public RtDimensionSize rtSize = RtDimensionSize.Percent50;
}
