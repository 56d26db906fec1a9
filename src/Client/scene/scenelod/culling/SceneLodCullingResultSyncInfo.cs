namespace Tev.Rendering.SRP.SceneModule;

/// <summary>The objects of one sync priority and the rotating cursor of their budgeted results.</summary>
public sealed class SceneLodCullingResultSyncInfo
{
    public int currentSyncIndex;

    /// <summary>Indices into the culler's object list.</summary>
    public readonly List<int> sceneLodCullingObjectIndices = [];

    public void Clear()
    {
        currentSyncIndex = 0;
        sceneLodCullingObjectIndices.Clear();
    }
}
