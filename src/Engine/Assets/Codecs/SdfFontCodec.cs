using System.Text.Json.Nodes;
using Engine.Assets.Format;
using Engine.UI;

namespace Engine.Assets.Codecs;

/// <summary>
/// Distance-field fonts: sampling size, padding, atlas size, face index and (static fonts) the characters in the
/// metadata with the fallback fonts by bundle and name, the font file as the payload. The atlas is made again when the
/// font is loaded.
/// </summary>
internal sealed class SdfFontCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.SdfFont;

    // Fallbacks are other bundle assets, and the atlas pages are textures.
    public override bool MainThreadOnly => true;

    public override Type ObjectType => typeof(SdfFont);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var meta = MetaJson.Parse(raw.Meta, $"distance-field font '{raw.Name}'");
        var samplingSize = MetaJson.Int(meta, "samplingSize", 48);
        var padding = MetaJson.Int(meta, "padding", 5);
        var atlasSize = MetaJson.Int(meta, "atlasSize", 1024);
        if (samplingSize is < 4 or > 512 || padding is < 0 or > 64 || atlasSize < samplingSize * 2 + padding * 4 || atlasSize > 8192)
            throw new FormatException($"distance-field font '{raw.Name}': sampling size {samplingSize}, padding {padding} or atlas size {atlasSize} is out of range.");
        var characters = meta["characters"] is JsonValue c && c.TryGetValue<string>(out var text) ? text : null;
        var font = SdfFont.TryCreate(raw.Payload, raw.Name, samplingSize, padding, atlasSize, characters, MetaJson.Int(meta, "faceIndex"))
            ?? throw new FormatException($"distance-field font '{raw.Name}': the payload is not a readable font.");
        if (meta["fallbacks"] is JsonArray fallbacks)
        {
            foreach (var node in fallbacks)
            {
                if (node is JsonObject reference && context.Resolve(MetaJson.String(reference, "bundle"), MetaJson.String(reference, "asset"), typeof(SdfFont)) is SdfFont fallback)
                    font.fallbacks.Add(fallback);
            }
        }
        return font;
    }

    /// <summary>The settings part of the metadata (no fallbacks).</summary>
    internal static JsonObject Settings(SdfFont f)
    {
        var meta = new JsonObject
        {
            ["samplingSize"] = f.samplingSize,
            ["padding"] = f.padding,
            ["atlasSize"] = f.atlasSize,
            ["faceIndex"] = f.faceIndex,
        };
        if (f.characters is not null)
            meta["characters"] = f.characters;
        return meta;
    }

    internal static JsonObject Reference(string? bundle, string asset) => new() { ["bundle"] = bundle, ["asset"] = asset };

    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var f = (SdfFont)asset;
        var meta = Settings(f);
        var fallbacks = new JsonArray();
        foreach (var fallback in f.fallbacks)
        {
            var reference = context.Name(fallback) ?? throw new InvalidOperationException(
                $"Distance-field font '{context.ObjectName}' falls back to '{fallback.name}', which belongs to no bundle; add that font to a bundle first.");
            fallbacks.Add(Reference(reference.Bundle, reference.Asset));
        }
        meta["fallbacks"] = fallbacks;
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), f.fontData);
    }
}
