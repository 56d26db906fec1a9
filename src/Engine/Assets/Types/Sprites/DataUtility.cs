using System.Numerics;

namespace Engine.Sprites;

/// <summary>Texture coordinates and sizes of sprites for image drawing and nine-slicing. Any thread.</summary>
public static class DataUtility
{
    /// <summary>UV rectangle of the whole sprite in its texture: min x, min y, max x, max y.</summary>
    public static Vector4 GetOuterUV(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var t = sprite.textureRect;
        var w = (float)sprite.texture.width;
        var h = (float)sprite.texture.height;
        return new Vector4(t.x / w, t.y / h, t.xMax / w, t.yMax / h);
    }

    /// <summary>UV rectangle inside the nine-slice border: min x, min y, max x, max y.</summary>
    public static Vector4 GetInnerUV(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var t = sprite.textureRect;
        var b = sprite.border;
        var w = (float)sprite.texture.width;
        var h = (float)sprite.texture.height;
        return new Vector4((t.x + b.X) / w, (t.y + b.Y) / h, (t.xMax - b.Z) / w, (t.yMax - b.W) / h);
    }

    /// <summary>Transparent margins cut away by packing: left, bottom, right, top (zero: packing keeps whole rectangles).</summary>
    public static Vector4 GetPadding(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Vector4.Zero;
    }

    /// <summary>Smallest size that keeps the border whole: left + right, bottom + top.</summary>
    public static Vector2 GetMinSize(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return new Vector2(sprite.border.X + sprite.border.Z, sprite.border.Y + sprite.border.W);
    }
}
