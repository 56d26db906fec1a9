/*
 * Pairs the scene shadow projector's switch with its target size.
 */
namespace Tev.Rendering.SRP;

public sealed class SceneShadowProjectorSetting : BaseFeatureSetting
{
    public RtDimensionSize rtSize = RtDimensionSize.Percent50;
}
