using Tev.Rendering.SRP.SceneModule;

namespace SceneLodBench;

/// <summary>A culling object that keeps its last result, as a renderer group does before it picks a level.</summary>
internal sealed class BenchObject(SceneLodCullingBounds bounds, SceneLodCullingResultSyncPriority priority) : ISceneLodCullingObject
{
    public float last = float.NaN;

    public SceneLodCullingResultSyncPriority GetCullingResultSyncPriority(SceneLodSettings settings) => priority;

    public SceneLodCullingBounds GetCullingBounds() => bounds;

    public float GetCullingDistance(SceneLodSettings settings) => 300f;

    public void OnCullingResult(SceneLodSettings settings, float screenSizePercent) => last = screenSizePercent;

    public void RevertCulling() => last = 1f;

    public void Dispose()
    {
    }
}
