/*
 * Stands in for a scene object that asks for a resource, logging each answer, null assets
 * included.
 */
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.SceneLod;

/// <summary>A requester that records its answers and may keep the asset or act during the call.</summary>
internal sealed class RequesterFixture(int id) : ISceneLodLoadResourceRequester, ISceneLodResourceReferencer
{
    public List<(Engine.Object? asset, string assetName, int userData)> answers { get; } = [];

    public bool keep;

    public Action<RequesterFixture>? during;

    public int GetRequesterID() => id;

    public void OnSceneLodResourceLoadCompleted(
        Engine.Object? asset, SceneLodResourceType resourceType, string bundleName, string assetName, SceneLodLoadResourceUserData userData)
    {
        answers.Add((asset, assetName, userData.intValue));
        if (keep && asset is not null)
            SceneLodResourceManager.Instance.AddSceneLodResourceReference(asset, this);
        // Runs last, so the callback already sees the recorded answer and any reference taken, and
        // can safely start from that state.
        during?.Invoke(this);
    }
}
