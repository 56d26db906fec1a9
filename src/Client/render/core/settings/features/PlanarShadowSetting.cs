/*
 * Holds the planar shadow switch, kept apart from the scene planar shadow's.
 */
namespace Tev.Rendering.SRP;

public sealed class PlanarShadowSetting : BaseFeatureSetting
{
}
