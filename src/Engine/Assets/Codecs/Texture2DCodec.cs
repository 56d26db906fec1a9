/*
 * Creates a Texture2D in one of two ways, chosen by the "encoding" member, then applies the same
 * name and sampling settings to both. Raw data must match the size of the texture built from the
 * metadata, while an image brings its own format and dimensions. Read access is dropped last,
 * after the pixels have been loaded.
 */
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
        // A missing encoding means "image". The comparisons below are case-sensitive, so "Raw" is
        // refused as unknown.
        var encoding = MetaJson.String(meta, "encoding", "image");
        var linear = MetaJson.Bool(meta, "linear");
        Texture2D texture;
        if (encoding == "raw")
        {
            var format = MetaJson.Enum(meta, "format", TextureFormat.RGBA32);
            texture = new Texture2D(MetaJson.Int(meta, "width"), MetaJson.Int(meta, "height"), format, MetaJson.Int(meta, "mipCount", 1), linear);
            // The texture is built first because its own RawData gives the expected length for
            // this format, size and mip count; a payload of any other length is refused before
            // loading.
            if (raw.Payload.Length != texture.RawData.Length)
                throw new FormatException($"{where}: raw data is {raw.Payload.Length} bytes, expected {texture.RawData.Length}.");
            texture.LoadRawTextureData(raw.Payload);
        }
        else if (encoding == "image")
        {
            if (!ImageCodec.TryDecode(raw.Payload, out var image, out var error))
                throw new FormatException($"{where}: image data cannot be decoded ({error}).");
            // The 1 by 1 size is only a start; the decoded image is handed over by SetDecoded on
            // the next line.
            texture = new Texture2D(1, 1, image.Format, false, linear);
            // Mipmaps are on unless the metadata says false, in which case 1 is passed instead of
            // -1.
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
        // Must stay after the loading and Apply steps, which work on the pixel data.
        if (!MetaJson.Bool(meta, "readable", true))
            texture.MarkNotReadable();
        return texture;
    }
}
