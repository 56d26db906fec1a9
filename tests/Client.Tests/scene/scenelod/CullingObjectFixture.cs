/*
 * Stands in for a scene object in the culler tests: it answers the culler's questions from fields
 * a test can change, and logs each value and revert it receives.
 */
using System.Numerics;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.SceneLod;

/// <summary>A culling object that records what the culler hands it.</summary>
internal sealed class CullingObjectFixture : ISceneLodCullingObject
{
    public CullingObjectFixture(Vector3 center, SceneLodCullingResultSyncPriority priority = SceneLodCullingResultSyncPriority.Low, float distance = 0f)
    {
        bounds = new SceneLodCullingBounds(center, Vector3.One * 0.5f);
        this.priority = priority;
        this.distance = distance;
    }

    public SceneLodCullingBounds bounds;
    public SceneLodCullingResultSyncPriority priority;
    public float distance;

    /// <summary>When set, the distance comes from the settings' table for this area.</summary>
    public float? area;

    /// <summary>
    /// One entry per hand-back, so the count shows how often the object was served and the last
    /// entry is its current value.
    /// </summary>
    public List<float> results { get; } = [];

    public int reverts { get; private set; }

    public SceneLodCullingResultSyncPriority GetCullingResultSyncPriority(SceneLodSettings settings) => priority;

    public SceneLodCullingBounds GetCullingBounds() => bounds;

    /// <summary>
    /// A set area takes precedence over the fixed distance, which is then ignored.
    /// </summary>
    public float GetCullingDistance(SceneLodSettings settings) => area is { } a ? settings.GetCullingDistance(a) : distance;

    public void OnCullingResult(SceneLodSettings settings, float screenSizePercent) => results.Add(screenSizePercent);

    public void RevertCulling() => reverts++;

    public void Dispose()
    {
    }
}
