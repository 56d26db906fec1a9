using Engine;

namespace Vorlune;

/// <summary>
/// The bundle manager's entry for one bundle: the loaded bundle or its error, the items of its dependencies, a
/// reference count and the game time the count last fell to zero. An item is loading from its registration until its
/// load has ended (bundle or error); a loading item is never swept, so no load finishes for an item that is gone.
/// Main thread.
/// </summary>
public sealed class AssetBundleItem
{
    /// <summary>Seconds of game time between the last release and destruction by a sweep.</summary>
    public const float ReleaseDelayTime = 1.0f;

    private int refcount;
    private WaitLoadAssetBundle? wait;
    private float lastFreeTime;
    private bool finished;

    /// <summary>A bundle loaded at once.</summary>
    public AssetBundleItem(AssetBundle assetBundle, string bundleName)
    {
        AssetBundle = assetBundle;
        BundleName = bundleName;
        finished = true;
    }

    /// <summary>A running load.</summary>
    public AssetBundleItem(WaitLoadAssetBundle wait, string bundleName)
    {
        this.wait = wait;
        BundleName = bundleName;
    }

    /// <summary>A load waiting in the manager's queue.</summary>
    public AssetBundleItem(string bundleName) => BundleName = bundleName;

    public int RefCount => refcount;

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    public AssetBundle? AssetBundle { get; private set; }

    public string BundleName { get; }

    /// <summary>One entry per name of the manifest's full dependency list; null where registering it failed.</summary>
    public AssetBundleItem?[]? Dependencies { get; internal set; }

    /// <summary>True from registration until the load has ended with a bundle or an error.</summary>
    public bool IsLoading => !finished && Error is null;

    internal float LastFreeTime => lastFreeTime;

    public void SetWaitLoadAssetBundle(WaitLoadAssetBundle wait) => this.wait = wait;

    /// <summary>A queued load that could not start: the item fails with that text, so its waiters end.</summary>
    internal void FailToStart(string error)
    {
        Error = error;
        finished = true;
    }

    /// <summary>Takes the load's result when it has ended; true when the item has finished loading.</summary>
    public bool CheckLoading()
    {
        if (wait is null || wait.keepWaiting)
            return false;
        if (!string.IsNullOrEmpty(wait.Error))
            Error = wait.Error;
        else
            AssetBundle = wait.AssetBundle;
        finished = true;
        return true;
    }

    public void Retain() => refcount++;

    /// <summary>One reference less; reaching 0 notes the game time. A count of 0 stays 0.</summary>
    public void Release()
    {
        if (refcount <= 0)
            return;
        refcount--;
        if (refcount == 0)
            lastFreeTime = Time.time;
    }

    /// <summary>Unloads the bundle (with its objects when asked) and releases one reference of every dependency.</summary>
    public void Destroy(bool unloadAllLoadedObjects)
    {
        if (AssetBundle is { } bundle && Engine.Object.IsAlive(bundle))
            bundle.Unload(unloadAllLoadedObjects);
        if (Dependencies is null)
            return;
        foreach (var dependency in Dependencies)
            dependency?.Release();
    }

    /// <summary>Destroys the item when nobody references it, its load has ended and the release delay has passed.</summary>
    public bool Sweep()
    {
        if (refcount > 0 || IsLoading || Time.time < lastFreeTime + ReleaseDelayTime)
            return false;
        Destroy(true);
        return true;
    }
}
