/*
 * Holds the high-quality shadow switch, map side (2048 texels by default) and depth format.
 */
namespace Tev.Rendering.SRP;

public sealed class HighQualityShadowsSettings : BaseFeatureSetting
{
    public ShadowmapResolution shadowmapResolution = ShadowmapResolution._2048;
    public DepthBit shadowmapDepthBits = DepthBit.Depth16;
}
