namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Asks the resource manager for scene-LOD assets and receives them. Main thread.</summary>
public interface ISceneLodLoadResourceRequester
{
    /// <summary>A stable id, such as an engine object id.</summary>
    int GetRequesterID();

    /// <summary>
    /// One call per answer and user data. The asset is null when the load failed. A requester that keeps the asset
    /// takes a reference during the call; the user data is the manager's and is only valid during the call.
    /// </summary>
    void OnSceneLodResourceLoadCompleted(
        Engine.Object? asset, SceneLodResourceType resourceType, string bundleName, string assetName, SceneLodLoadResourceUserData userData);
}
