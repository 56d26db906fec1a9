/*
 * Creates a Sprite over a texture that the same entry has already decoded, found by its index in
 * context.Decoded, so the texture must come before the sprite. The rectangle is required and the
 * other geometry has defaults. The "packed" flag then chooses between the two Sprite factories.
 */
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Sprites: no payload; the metadata names the texture (an earlier object of the same entry) and the geometry.</summary>
internal sealed class SpriteCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.Sprite;

    public override Type ObjectType => typeof(Sprite);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"sprite '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        // The default of -1 makes a missing index fail the range test below.
        var index = MetaJson.Int(meta, "texture", -1);
        if (index < 0 || index >= context.Decoded.Count || context.Decoded[index] is not Texture2D texture)
            throw new FormatException($"{where}: texture index {index} does not name an earlier texture of the entry.");
        var rect = MetaJson.Rect(meta, "rect");
        var textureRect = meta["textureRect"] is null ? rect : MetaJson.Rect(meta, "textureRect");
        // The pivot is in the units of the rectangle and defaults to its centre: 64 by 32 gives
        // (32, 16).
        var pivot = MetaJson.Vector2(meta, "pivot", new System.Numerics.Vector2(rect.width / 2, rect.height / 2));
        var ppu = MetaJson.Float(meta, "pixelsPerUnit", 100f);
        // Tested for null first because Vector4 throws on a missing node.
        var border = meta["border"] is null ? default : MetaJson.Vector4(meta["border"], "border");
        Sprite sprite;
        try
        {
            // CreatePacked takes the pivot as stored, whereas Create gets it as a fraction of the
            // rectangle: (32, 16) in 64 by 32 becomes (0.5, 0.5).
            sprite = MetaJson.Bool(meta, "packed")
                ? Sprite.CreatePacked(texture, rect, textureRect, pivot, ppu, border,
                    MetaJson.Enum(meta, "packingMode", SpritePackingMode.Rectangle), MetaJson.Enum(meta, "packingRotation", SpritePackingRotation.None))
                : Sprite.Create(texture, rect, new System.Numerics.Vector2(pivot.X / rect.width, pivot.Y / rect.height), ppu, 0, SpriteMeshType.FullRect, border);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"{where}: {e.Message}", e);
        }
        sprite.name = raw.Name;
        return sprite;
    }
}
