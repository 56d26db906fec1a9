/*
 * Looks for the bundle on each Update and loads the asset inside the call that finds it, keeping
 * the result for GetObject.
 */
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>Waits for the bundle item, then loads the asset synchronously in that facade update. Main thread.</summary>
public sealed class WaitLoadObjectFullSync : WaitLoadObject
{
    private readonly string assetBundleName;
    private readonly string assetName;
    private readonly Type assetType;
    private Object? assetObj;
    /// <summary>
    /// Kept apart from assetObj because a finished load may yield null; testing the object instead
    /// would then wait forever.
    /// </summary>
    private bool loaded;

    public WaitLoadObjectFullSync(AssetBundleManager manager, string assetBundleName, string assetName, Type assetType)
    {
        AssetBundleManager = manager;
        this.assetBundleName = assetBundleName;
        this.assetName = assetName;
        this.assetType = assetType;
    }

    public AssetBundleManager AssetBundleManager { get; }

    public override bool keepWaiting => Error is null && !loaded;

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
        // A null result still counts as loaded: the wait ends with Error null, so callers must
        // check GetObject as well.
        assetObj = item.AssetBundle!.LoadAsset(assetName, assetType);
        loaded = true;
        return false;
    }

    public override Object? GetObject() => assetObj;
}
