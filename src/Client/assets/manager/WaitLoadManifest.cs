using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// Loads the bundle manifest from the manifest bundle, unloads that bundle (keeping the manifest) and hands the
/// manifest to the bundle manager. Main thread.
/// </summary>
public sealed class WaitLoadManifest : WaitLoadObjectFull
{
    public WaitLoadManifest(AssetBundleManager manager, string assetBundleName, string assetName, Type assetType)
        : base(manager, assetBundleName, assetName, assetType)
    {
    }

    public override bool Update()
    {
        var item = AssetBundleManager.GetAssetBundle(assetBundleName);
        if (item is null)
            return true;
        if (item.Error is not null)
        {
            Error = item.Error;
            AssetBundleManager.DestroyAsseBundle(assetBundleName, false);
            return false;
        }
        Request ??= item.AssetBundle!.LoadAssetAsync(assetName, assetType);
        if (!Request.isDone)
            return true;
        var manifest = Request.asset as AssetBundleManifest;
        AssetBundleManager.DestroyAsseBundle(assetBundleName, false);
        if (manifest is not null)
            AssetBundleManager.Manifest = manifest;
        return false;
    }
}
