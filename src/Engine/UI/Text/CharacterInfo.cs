using System.Numerics;

namespace Engine;

/// <summary>
/// A rasterised glyph of a font at one size and style: its box relative to the pen on the baseline (pixels, y up), its
/// advance, and where it lies in the font's glyph texture.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character (a UTF-16 unit or a code point).</summary>
    public int index;

    /// <summary>Pixel size the glyph was rasterised at.</summary>
    public int size;

    public FontStyle style;

    /// <summary>Pen movement to the next character, in pixels.</summary>
    public int advance;

    public int minX;

    public int maxX;

    public int minY;

    public int maxY;

    public Vector2 uvBottomLeft;

    public Vector2 uvBottomRight;

    public Vector2 uvTopLeft;

    public Vector2 uvTopRight;

    /// <summary>Distance from the pen to the glyph's left edge.</summary>
    public readonly int bearing => minX;

    public readonly int glyphWidth => maxX - minX;

    public readonly int glyphHeight => maxY - minY;
}
