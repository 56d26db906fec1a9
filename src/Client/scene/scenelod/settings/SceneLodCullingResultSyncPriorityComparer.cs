namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Orders sync priorities from the highest to the lowest: MustSync, High, Low, Unknown.</summary>
public sealed class SceneLodCullingResultSyncPriorityComparer : IComparer<SceneLodCullingResultSyncPriority>
{
    public static readonly SceneLodCullingResultSyncPriorityComparer Default = new();

    public int Compare(SceneLodCullingResultSyncPriority x, SceneLodCullingResultSyncPriority y) => ((sbyte)y).CompareTo((sbyte)x);
}
