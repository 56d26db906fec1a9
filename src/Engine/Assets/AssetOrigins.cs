using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// Which bundle and entry each loaded asset came from, without keeping the asset alive. Used to name assets in
/// written files and to drop an asset from its bundle's cache. Any thread.
/// </summary>
internal static class AssetOrigins
{
    internal sealed record Origin(AssetBundle Bundle, int Entry, string BundleName, string AssetName);

    private static readonly ConditionalWeakTable<Object, Origin> table = new();

    public static void Set(Object asset, Origin origin) => table.AddOrUpdate(asset, origin);

    public static Origin? Get(Object asset) => table.TryGetValue(asset, out var o) ? o : null;

    public static void Remove(Object asset) => table.Remove(asset);

    public static bool TryGetName(Object asset, out string bundle, out string assetName)
    {
        if (table.TryGetValue(asset, out var o))
        {
            bundle = o.BundleName;
            assetName = o.AssetName;
            return true;
        }
        bundle = assetName = string.Empty;
        return false;
    }
}
