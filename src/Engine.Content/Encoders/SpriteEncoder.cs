/*
 * Stores a sprite as metadata alone, pointing at its texture by position within the same bundle
 * entry. The context must therefore hold the entry's objects, texture included, in the order they
 * are stored.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of sprites, as <see cref="SpriteCodec"/> reads it back. Build time only.</summary>
internal sealed class SpriteEncoder() : AssetEncoder(AssetKind.Sprite, typeof(Sprite))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var s = (Sprite)asset;
        // The lookup compares references, not names. In an entry of one texture followed by two
        // sprites cut from it, both sprites store 0.
        var index = context.IndexInEntry(s.texture);
        if (index < 0)
            throw new InvalidOperationException($"Sprite '{context.ObjectName}' must be stored in the same entry as its texture.");
        var meta = new JsonObject
        {
            ["texture"] = index,
            ["rect"] = MetaJson.Array(s.rect),
            ["pivot"] = MetaJson.Array(s.pivot),
            ["pixelsPerUnit"] = s.pixelsPerUnit,
            ["border"] = MetaJson.Array(s.border),
        };
        // The packing keys exist only for packed sprites; for others even "packed" is absent, not
        // false.
        if (s.packed)
        {
            meta["packed"] = true;
            meta["textureRect"] = MetaJson.Array(s.textureRect);
            meta["packingMode"] = s.packingMode.ToString();
            meta["packingRotation"] = s.packingRotation.ToString();
        }
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), ReadOnlyMemory<byte>.Empty);
    }
}
