/*
 * Turns each load into a numbered request: Load takes a new session number from Loaders, keeps the
 * callback under it and calls the host's delegate with that number. The host answers by passing
 * the same number to OnObjectLoaded, which finds the callback through it. StopLoad only drops the
 * callback; the host is not told and may still answer.
 */
namespace Tev.Rendering.SRP.Modules;

/// <summary>A loader that forwards every load to its host's delegate and is answered through <see cref="OnObjectLoaded"/>. Main thread.</summary>
public sealed class AssetDelegateLoader : IAssetLoader
{
    private readonly Dictionary<int, Action<Engine.Object?>> waitingLoadMap = [];
    private LoadObjectDelegate? loadObjectDel;
    private ReleaseObjectDelegate? releaseObjectDel;

    public AssetDelegateLoader(LoadObjectDelegate? loadObjectDel, ReleaseObjectDelegate? releaseObjectDel)
    {
        this.loadObjectDel = loadObjectDel;
        this.releaseObjectDel = releaseObjectDel;
    }

    public int LoadObject(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
        Load(bundleName, assetName, subAssetName, type, callback, false);

    public int LoadObjectAsync(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback) =>
        Load(bundleName, assetName, subAssetName, type, callback, true);

    public void ReleaseObject(Engine.Object obj) => releaseObjectDel?.Invoke(obj);

    public void StopLoad(int session) => waitingLoadMap.Remove(session);

    /// <summary>The host's answer: the waiting callback gets the object; an object nobody waits for goes back to the host.</summary>
    public void OnObjectLoaded(int session, Engine.Object? obj)
    {
        if (waitingLoadMap.Count == 0)
            return;
        // The entry is removed before the callback runs, so a second answer for the same session
        // cannot run it twice.
        if (waitingLoadMap.Remove(session, out var callback))
            callback(obj);
        else if (obj is not null)
            releaseObjectDel?.Invoke(obj);
    }

    public void Dispose()
    {
        waitingLoadMap.Clear();
        loadObjectDel = null;
        releaseObjectDel = null;
    }

    private int Load(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback, bool async)
    {
        var session = Loaders.Instance.IncSession();
        // Stored before the host is called: a host that answers inside the delegate call must
        // already find the callback, which then runs before the caller has the session number.
        waitingLoadMap[session] = callback;
        loadObjectDel?.Invoke(bundleName, assetName, subAssetName, type, session, async);
        return session;
    }
}
