namespace Tev.Rendering.SRP.SceneModule;

/// <summary>One load key, waiting or in flight, with everyone waiting for it. Pooled. Main thread.</summary>
public sealed class SceneLodLoadResourceContext
{
    internal static readonly ObjectPool<SceneLodLoadResourceContext> s_Pool = new(context => context.Clear());

    public string? sceneLodLoadResourceKey;
    public SceneLodResourceLoadPriority loadPriority = SceneLodResourceLoadPriority.Low;
    public SceneLodResourceType resourceType = SceneLodResourceType.Unknown;
    public string? bundleName;
    public string? assetName;

    /// <summary>Requester id to its context.</summary>
    public readonly Dictionary<int, SceneLodLoadResourceRequesterContext> sceneLodLoadResourceRequesterContexts = [];

    /// <summary>No requester is left.</summary>
    public bool IsCanRelease() => sceneLodLoadResourceRequesterContexts.Count == 0;

    /// <summary>Adds the requester with the user data, or the user data to a known requester unless an equal one is there.</summary>
    internal void AddRequester(ISceneLodLoadResourceRequester? requester, SceneLodLoadResourceUserData? userData)
    {
        if (requester is null || userData is null)
            return;
        var id = requester.GetRequesterID();
        if (!sceneLodLoadResourceRequesterContexts.TryGetValue(id, out var requesterContext))
        {
            requesterContext = SceneLodLoadResourceRequesterContext.s_Pool.Get();
            requesterContext.sceneLodLoadResourceRequseter = requester;
            requesterContext.AddSceneLodLoadResourceUserData(userData);
            sceneLodLoadResourceRequesterContexts.Add(id, requesterContext);
            return;
        }
        if (requesterContext.HasSceneLodLoadResourceUserData(userData))
            userData.Release();
        else
            requesterContext.AddSceneLodLoadResourceUserData(userData);
    }

    /// <summary>Drops the requester; true when it was waiting here.</summary>
    internal bool RemoveRequester(int requesterId)
    {
        if (!sceneLodLoadResourceRequesterContexts.Remove(requesterId, out var requesterContext))
            return false;
        SceneLodLoadResourceRequesterContext.s_Pool.Release(requesterContext);
        return true;
    }

    internal void Clear()
    {
        sceneLodLoadResourceKey = null;
        loadPriority = SceneLodResourceLoadPriority.Low;
        resourceType = SceneLodResourceType.Unknown;
        bundleName = null;
        assetName = null;
        foreach (var requesterContext in sceneLodLoadResourceRequesterContexts.Values)
            SceneLodLoadResourceRequesterContext.s_Pool.Release(requesterContext);
        sceneLodLoadResourceRequesterContexts.Clear();
    }
}
