namespace Tev.Rendering.SRP.SceneModule;

/// <summary>The order in which culling results are handed back; higher first.</summary>
public enum SceneLodCullingResultSyncPriority : sbyte
{
    /// <summary>Not yet computed.</summary>
    Unknown = -1,
    Low = 0,
    High = 1,
    MustSync = 2,
}
