namespace Engine.Rendering;

/// <summary>What a cull gathers besides the visible renderers.</summary>
[Flags]
public enum CullingOptions
{
    None = 0,
    ForceEvenIfCameraIsNotActive = 1,
    OcclusionCull = 2,

    /// <summary>Gather the visible lights.</summary>
    NeedsLighting = 4,

    /// <summary>Gather the visible reflection probes.</summary>
    NeedsReflectionProbes = 8,
    Stereo = 16,
    DisablePerObjectCulling = 32,

    /// <summary>Gather the renderers that cast shadows for the visible lights (shadow-caster bounds, shadow draws).</summary>
    ShadowCasters = 64,
}
