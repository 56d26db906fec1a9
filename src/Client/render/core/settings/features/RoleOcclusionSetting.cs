/*
 * Pairs the role occlusion switch with a material that may be null.
 */
using Engine;

namespace Tev.Rendering.SRP;

public sealed class RoleOcclusionSetting : BaseFeatureSetting
{
    public Material? material;
}
