using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of text assets, as <see cref="TextAssetCodec"/> reads it back. Build time only.</summary>
internal sealed class TextAssetEncoder() : AssetEncoder(AssetKind.TextAsset, typeof(TextAsset))
{
    public override EncodedObject Encode(Object asset, EncodeContext context) =>
        new(Kind, context.ObjectName, string.Empty, ((TextAsset)asset).bytes);
}
