/*
 * Pairs the water reflection switch with separate reflection and grab sizes.
 */
namespace Tev.Rendering.SRP;

public sealed class WaterReflectionSetting : BaseFeatureSetting
{
    public RtDimensionSize reflectionSize = RtDimensionSize.Percent50;
    public RtDimensionSize grabSize = RtDimensionSize.Percent50;
}
