using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP;

/// <summary>The pipeline module the host starts in its fixed order; it serves cameras through the module registry.</summary>
public sealed class LODs : SRPModule<LODs>
{
    /// <summary>The loader the scene LODs stream their meshes through; none until one is installed.</summary>
    public IAssetLoader? assetLoader { get; private set; }

    protected override bool ServesCameras => true;

    /// <summary>Keeps the current loader; a bundle loader gets the active pipeline asset's load limits.</summary>
    public void SetAssetLoader(IAssetLoader? loader)
    {
        if (loader is AssetABDelegateLoader bundleLoader && SRPEngine.GetPipelineAsset()?.lodSetting?.loadSetting is { } setting)
        {
            bundleLoader.loadSetting = new AssetABDelegateLoader.LoadSetting
            {
                loadAssetPerFrame = setting.loadMeshPerFrame,
                asyncLoadThreadCount = setting.asyncLoadThreadCount,
                cacheTime = setting.cacheTime,
            };
        }
        assetLoader = loader;
    }
}
