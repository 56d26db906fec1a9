using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>The result budget of one priority.</summary>
public sealed class CullingResultSyncSettings
{
    public SceneLodCullingResultSyncPriority syncPriority = SceneLodCullingResultSyncPriority.Low;

    /// <summary>Results outside the frustum handed back per sync; 0 means no limit.</summary>
    [Range(0, 100)]
    public int syncCountPerFrame = 10;

    public void ClampToEditorRanges() => syncCountPerFrame = Math.Clamp(syncCountPerFrame, 0, 100);
}
