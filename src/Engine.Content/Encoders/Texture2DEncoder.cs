/*
 * Stores textures in two forms, told apart by the "encoding" key. Encode writes "raw": the
 * texture's own data, with the size, format and mip count needed to interpret it. EncodeImage
 * writes "image": an untouched image file with the settings to apply after decoding, and needs no
 * Texture2D. Both forms use the same sampler keys, written in two places, so a key renamed in
 * Settings must be renamed in EncodeImage too.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of textures, as <see cref="Texture2DCodec"/> reads it back. Build time only.</summary>
internal sealed class Texture2DEncoder() : AssetEncoder(AssetKind.Texture2D, typeof(Texture2D))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var t = (Texture2D)asset;
        var meta = Settings(t, t.isReadable);
        // Settings has already filled the object, so these keys are inserted ahead of it, giving
        // encoding, width, height, format, mipCount and then linear. The indices count on the
        // inserts running in this order.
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
        // Size and format are not written, as they come from decoding the file. ImageSettings has
        // no third wrap axis or mip bias, so "wrapW" repeats the U mode and the bias is 0.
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

    /// <summary>
    /// Returns a new object on each call, which the caller is free to extend, as Encode does.
    /// </summary>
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
