namespace Engine.Assets;

/// <summary>
/// Which bundle and entry each loaded asset came from, without keeping the asset alive. Used to name assets in
/// written files and to drop an asset from its bundle's cache. Kept on the asset itself, so loading an asset adds no
/// table entry or handle. Set on the main thread; read from any thread.
/// </summary>
internal static class AssetOrigins
{
    internal sealed record Origin(AssetBundle Bundle, int Entry, string BundleName, string AssetName);

    public static void Set(Object asset, Origin origin) => asset.assetOrigin = origin;

    public static Origin? Get(Object asset) => asset.assetOrigin as Origin;

    public static void Remove(Object asset) => asset.assetOrigin = null;

    public static bool TryGetName(Object asset, out string bundle, out string assetName)
    {
        if (Get(asset) is { } o)
        {
            bundle = o.BundleName;
            assetName = o.AssetName;
            return true;
        }
        bundle = assetName = string.Empty;
        return false;
    }
}
