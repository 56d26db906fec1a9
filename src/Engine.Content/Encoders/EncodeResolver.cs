using Engine.Serialization;

namespace Engine.Assets.Building;

/// <summary>
/// Names referenced assets for the scene file writer while a bundle entry is encoded: assets of the same writer get
/// an empty bundle name (the same bundle), loaded assets their bundle's.
/// </summary>
internal sealed class EncodeResolver(EncodeContext context) : IAssetResolver
{
    public Object? Resolve(string bundle, string asset, Type type) => null;

    public bool TryGetAssetName(Object asset, out string bundle, out string assetName)
    {
        var reference = context.Name(asset);
        bundle = reference?.Bundle ?? string.Empty;
        assetName = reference?.Asset ?? string.Empty;
        return reference is not null;
    }
}
