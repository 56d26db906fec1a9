using System.Text.Json.Nodes;
using Engine.Assets.Format;
using Engine.Hosting;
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
        var font = SdfFont.TryCreate(EngineState.Current.FontFiles.Share(raw.Payload), raw.Name, samplingSize, padding, atlasSize, characters, MetaJson.Int(meta, "faceIndex"))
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
}
