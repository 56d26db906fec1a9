using System.Text.Json.Nodes;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>
/// Textures: sampling settings in the metadata; the payload is either an image file (PNG, JPEG), decoded at
/// load, or the raw stored data of every mip level.
/// </summary>
internal sealed class Texture2DCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Texture2D;

    public override Type ObjectType => typeof(Texture2D);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"texture '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var encoding = MetaJson.String(meta, "encoding", "image");
        var linear = MetaJson.Bool(meta, "linear");
        Texture2D texture;
        if (encoding == "raw")
        {
            var format = MetaJson.Enum(meta, "format", TextureFormat.RGBA32);
            texture = new Texture2D(MetaJson.Int(meta, "width"), MetaJson.Int(meta, "height"), format, MetaJson.Int(meta, "mipCount", 1), linear);
            if (raw.Payload.Length != texture.RawData.Length)
                throw new FormatException($"{where}: raw data is {raw.Payload.Length} bytes, expected {texture.RawData.Length}.");
            texture.LoadRawTextureData(raw.Payload);
        }
        else if (encoding == "image")
        {
            if (!ImageCodec.TryDecode(raw.Payload, out var image, out var error))
                throw new FormatException($"{where}: image data cannot be decoded ({error}).");
            texture = new Texture2D(1, 1, image.Format, false, linear);
            texture.SetDecoded(image, MetaJson.Bool(meta, "mipmaps", true) ? -1 : 1);
            texture.Apply(true);
        }
        else
        {
            throw new FormatException($"{where}: unknown encoding '{encoding}'.");
        }
        texture.name = raw.Name;
        texture.filterMode = MetaJson.Enum(meta, "filterMode", FilterMode.Bilinear);
        texture.wrapModeU = MetaJson.Enum(meta, "wrapU", TextureWrapMode.Repeat);
        texture.wrapModeV = MetaJson.Enum(meta, "wrapV", TextureWrapMode.Repeat);
        texture.wrapModeW = MetaJson.Enum(meta, "wrapW", TextureWrapMode.Repeat);
        texture.anisoLevel = MetaJson.Int(meta, "aniso", 1);
        texture.mipMapBias = MetaJson.Float(meta, "mipBias");
        if (!MetaJson.Bool(meta, "readable", true))
            texture.MarkNotReadable();
        return texture;
    }

    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var t = (Texture2D)asset;
        var meta = Settings(t, t.isReadable);
        meta.Insert(0, "encoding", "raw");
        meta.Insert(1, "width", t.width);
        meta.Insert(2, "height", t.height);
        meta.Insert(3, "format", t.format.ToString());
        meta.Insert(4, "mipCount", t.mipmapCount);
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), t.RawData);
    }

    /// <summary>How a stored image file is sampled and kept once it is decoded.</summary>
    public readonly record struct ImageSettings(bool Mipmaps, bool Linear, FilterMode FilterMode, TextureWrapMode WrapU, TextureWrapMode WrapV, int AnisoLevel, bool Readable);

    /// <summary>An image file stored as it is and decoded at load.</summary>
    public static EncodedObject EncodeImage(string name, ReadOnlyMemory<byte> imageFile, in ImageSettings settings)
    {
        var meta = new JsonObject
        {
            ["encoding"] = "image",
            ["mipmaps"] = settings.Mipmaps,
            ["linear"] = settings.Linear,
            ["filterMode"] = settings.FilterMode.ToString(),
            ["wrapU"] = settings.WrapU.ToString(),
            ["wrapV"] = settings.WrapV.ToString(),
            ["wrapW"] = settings.WrapU.ToString(),
            ["aniso"] = settings.AnisoLevel,
            ["mipBias"] = 0f,
            ["readable"] = settings.Readable,
        };
        return new EncodedObject(AssetKind.Texture2D, name, MetaJson.Write(meta), imageFile);
    }

    private static JsonObject Settings(Texture2D t, bool readable) => new()
    {
        ["linear"] = t.isLinear,
        ["filterMode"] = t.filterMode.ToString(),
        ["wrapU"] = t.wrapModeU.ToString(),
        ["wrapV"] = t.wrapModeV.ToString(),
        ["wrapW"] = t.wrapModeW.ToString(),
        ["aniso"] = t.anisoLevel,
        ["mipBias"] = t.mipMapBias,
        ["readable"] = readable,
    };
}
