/*
 * Stores the font file as the payload, and the atlas settings with references to fallback fonts as
 * metadata. Encode starts from Settings and adds the fallbacks itself; Settings and Reference are
 * also open to the rest of the assembly for building the same JSON shapes.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.UI;

namespace Engine.Assets.Building;

/// <summary>The stored form of distance-field fonts, as <see cref="SdfFontCodec"/> reads it back. Build time only.</summary>
internal sealed class SdfFontEncoder() : AssetEncoder(AssetKind.SdfFont, typeof(SdfFont))
{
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
        // The key is left out when no character set is given, so null stays distinct from an empty
        // set.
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
            // A fallback that the context cannot name stops the encoding instead of being skipped.
            // The others are stored in list order.
            var reference = context.Name(fallback) ?? throw new InvalidOperationException(
                $"Distance-field font '{context.ObjectName}' falls back to '{fallback.name}', which belongs to no bundle; add that font to a bundle first.");
            fallbacks.Add(Reference(reference.Bundle, reference.Asset));
        }
        meta["fallbacks"] = fallbacks;
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), f.fontData);
    }
}
