using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Finds assets in the loaded bundles for scene and template files, and names loaded assets when such files are
/// written. Main thread.
/// </summary>
internal sealed class BundleAssetResolver : IAssetResolver
{
    public static readonly BundleAssetResolver Instance = new();

    public Object? Resolve(string bundle, string asset, Type type)
    {
        var loadedBundle = AssetBundle.FindLoaded(bundle);
        if (!Object.IsAlive(loadedBundle))
            return null;
        return loadedBundle.LoadAsset(asset, typeof(Component).IsAssignableFrom(type) ? typeof(GameObject) : type);
    }

    public bool TryGetAssetName(Object asset, out string bundle, out string assetName) =>
        AssetOrigins.TryGetName(asset, out bundle, out assetName);
}
