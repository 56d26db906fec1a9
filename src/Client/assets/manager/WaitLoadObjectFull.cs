using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// Asynchronous load of one asset: waits for its bundle item (and dependencies), then starts the engine's
/// asynchronous asset load and waits for it. Main thread.
/// </summary>
public class WaitLoadObjectFull : WaitLoadObject
{
    protected readonly string assetBundleName;
    protected readonly string assetName;
    protected readonly Type assetType;

    public WaitLoadObjectFull(AssetBundleManager manager, string assetBundleName, string assetName, Type assetType)
    {
        AssetBundleManager = manager;
        this.assetBundleName = assetBundleName;
        this.assetName = assetName;
        this.assetType = assetType;
    }

    /// <summary>A handle that has already failed with <paramref name="error"/>.</summary>
    internal WaitLoadObjectFull(string error)
        : this(null!, string.Empty, string.Empty, typeof(Object))
    {
        Error = error;
    }

    public AssetBundleManager AssetBundleManager { get; }

    /// <summary>The engine's asset request; null until started.</summary>
    public AssetBundleRequest? Request { get; protected set; }

    public override bool keepWaiting => Request is not null ? !Request.isDone : Error is null;

    public override bool Update()
    {
        var item = AssetBundleManager.GetAssetBundle(assetBundleName);
        if (item is null)
            return true;
        if (item.Error is not null)
        {
            Error = item.Error;
            return false;
        }
        Request = item.AssetBundle!.LoadAssetAsync(assetName, assetType);
        return false;
    }

    public override Object? GetObject() => Request is { isDone: true } done ? done.asset : null;
}
