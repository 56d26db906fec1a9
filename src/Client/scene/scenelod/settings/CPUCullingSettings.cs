using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Pacing of the scene culling job and the per-priority result budgets.</summary>
public sealed class CPUCullingSettings
{
    /// <summary>Idle culling calls between two jobs.</summary>
    [Range(0, 60)]
    public int jobDelayFrames;

    /// <summary>Results outside the frustum handed back per sync, by priority; each priority at most once.</summary>
    public CullingResultSyncSettings[]? cullingResultSyncSettings;

    public void ClampToEditorRanges()
    {
        jobDelayFrames = Math.Clamp(jobDelayFrames, 0, 60);
        if (cullingResultSyncSettings is null)
            return;
        foreach (var settings in cullingResultSyncSettings)
            settings?.ClampToEditorRanges();
    }
}
