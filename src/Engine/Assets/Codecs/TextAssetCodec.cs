using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Text assets: no metadata, the bytes as the payload (kept by the asset without a copy).</summary>
internal sealed class TextAssetCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.TextAsset;

    public override Type ObjectType => typeof(TextAsset);

    public override Object Decode(in RawObject raw, DecodeContext context) => new TextAsset(raw.Payload) { name = raw.Name };
}
