/*
 * Holds the scene planar shadow switch under its own key.
 */
namespace Tev.Rendering.SRP;

public sealed class ScenePlanarShadowSetting : BaseFeatureSetting
{
}
