/*
 * Turns a stored font file and its metadata into a font, checking the payload's format before
 * anything is built from it.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Format;
using Engine.Hosting;

namespace Engine.Assets.Codecs;

/// <summary>Fonts: family names and default size in the metadata, the font file as the payload.</summary>
internal sealed class FontCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Font;

    public override Type ObjectType => typeof(Font);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var meta = MetaJson.Parse(raw.Meta, $"font '{raw.Name}'");
        // Must stay ahead of the Share call below, so that a payload of another format never
        // reaches the shared font files.
        if (!Font.LooksLikeFontFile(raw.Payload))
            throw new FormatException($"font '{raw.Name}': the payload is not a TrueType or OpenType file.");
        var font = new Font(raw.Name, EngineState.Current.FontFiles.Share(raw.Payload))
        {
            fontSize = MetaJson.Int(meta, "fontSize"),
            faceIndex = MetaJson.Int(meta, "faceIndex"),
        };
        // A null name becomes an empty string and keeps its place; an element that is not a string
        // makes GetValue throw.
        if (meta["fontNames"] is JsonArray names)
            font.fontNames = names.Select(n => n?.GetValue<string>() ?? string.Empty).ToArray();
        return font;
    }
}
