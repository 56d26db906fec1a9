namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Baked per-group switches of culling, loading and drawing.</summary>
[Flags]
public enum SceneLodRendererGroupFlags : byte
{
    None = 0,

    /// <summary>Never hidden by the cull threshold (still hidden outside the frustum); exempt from the forced-off rules.</summary>
    NotCulling = 1,

    /// <summary>Never culled; loads at Sync priority; shown at level 0.</summary>
    Terrain = 2,

    /// <summary>As Terrain.</summary>
    ReceiveShadow = 4,

    /// <summary>Exempt from the forced-off rules.</summary>
    Water = 8,

    /// <summary>Stays drawn outside the frustum while shadows are on.</summary>
    CastShadow = 16,

    /// <summary>Loads at Sync priority and starts at level 0; still culled.</summary>
    ForceLoadResSync = 32,

    /// <summary>Carried as data only.</summary>
    HighSortPriority = 64,

    /// <summary>A result outside the frustum is judged like one inside.</summary>
    IgnoreCameraFrustumCulling = 128,

    Everything = 255,
}
