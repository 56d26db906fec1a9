using Engine.Serialization;

namespace Engine.Assets.Codecs;

/// <summary>Asset references read by the scene file reader inside a bundle entry resolve through the entry's decode context.</summary>
internal sealed class DecodeResolver(DecodeContext context) : IAssetResolver
{
    public Object? Resolve(string bundle, string asset, Type type) => context.Resolve(bundle, asset, type);

    public bool TryGetAssetName(Object asset, out string bundle, out string assetName) =>
        AssetOrigins.TryGetName(asset, out bundle, out assetName);
}
