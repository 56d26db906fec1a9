/*
 * Gives names to single bits of a 32-bit mask, so layers combine with | and are tested with &.
 */
namespace Tev.Rendering.SRP;

/// <summary>Bits of the renderers' rendering-layer mask, shared by the whole pipeline.</summary>
[Flags]
public enum RenderingLayerMask : uint
{
    None = 0,
    Default = 1u << 0,
    Reflection = 1u << 1,
    ShadowCaster = 1u << 2,
    EarlyZ = 1u << 3,
    Distort = 1u << 4,
    DefaultLimitInPQ = 1u << 5,
    DefaultLimitInGQ = 1u << 6,
    DefaultLimitInNQ = 1u << 7,
    ScenePVS = 1u << 8,
    ScenePVSCollider = 1u << 9,
    /// <summary>
    /// QZPipelineResources writes its names from entry 15 on, so its name 5 lands on entry 20, the
    /// bit number of SceneObj.
    /// </summary>
    PlanarShadow = 1u << 15,
    RoleOcclusion = 1u << 16,
    UICastShadow = 1u << 17,
    SceneObjShadow = 1u << 18,
    MainRoleShadowCaster = 1u << 19,
    SceneObj = 1u << 20,
    RoleReflection = 1u << 21,
    HighQualityShadows = 1u << 22,
    EffectOrderModel = 1u << 23,
    Everything = uint.MaxValue,
}
