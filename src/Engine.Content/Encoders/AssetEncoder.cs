using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>
/// Writes one kind of engine object in the stored form its <see cref="Engine.Assets.Codecs.AssetCodec"/> reads. Build
/// time only: the runtime decodes, it never writes bundles.
/// </summary>
internal abstract class AssetEncoder(AssetKind kind, Type objectType)
{
    public AssetKind Kind => kind;

    /// <summary>The engine type this encoder stores (or a base of it).</summary>
    public Type ObjectType => objectType;

    public abstract EncodedObject Encode(Object asset, EncodeContext context);
}
