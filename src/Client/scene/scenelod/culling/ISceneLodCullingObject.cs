namespace Tev.Rendering.SRP.SceneModule;

/// <summary>What the scene-LOD culler culls: a box with a distance, a result priority and a result handler. Main thread.</summary>
public interface ISceneLodCullingObject
{
    SceneLodCullingResultSyncPriority GetCullingResultSyncPriority(SceneLodSettings settings);

    SceneLodCullingBounds GetCullingBounds();

    /// <summary>The distance beyond which the object is culled; 0 or less means no limit.</summary>
    float GetCullingDistance(SceneLodSettings settings);

    /// <summary>
    /// One result: -1 outside the frustum, 0 beyond the culling distance, 1 within the minimum distance, else the
    /// fraction of the screen, each times the settings' screen-size multiplier.
    /// </summary>
    void OnCullingResult(SceneLodSettings settings, float screenSizePercent);

    /// <summary>Shows the object at level 0.</summary>
    void RevertCulling();

    void Dispose();
}
