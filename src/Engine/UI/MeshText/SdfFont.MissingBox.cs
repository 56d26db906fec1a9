/*
 * Computes the missing-glyph box as a distance field straight from a rectangle, stores it in the
 * atlas beside the real glyphs and caches it for FindGlyph.
 */
using System.Numerics;

namespace Engine.UI;

public sealed partial class SdfFont
{
    /// <summary>The hollow box drawn for a character no font has: half an em wide, 0.7 em tall, made once per font.</summary>
    private SdfGlyph MissingBox()
    {
        if (missingBox is { } box)
            return box;
        // With sampling size 48 and padding 5 the box is 24 by 33, the stroke 3 and the field 34
        // by 43.
        var boxWidth = samplingSize / 2;
        var boxHeight = samplingSize * 7 / 10;
        var stroke = Math.Max(samplingSize / 16f, 1f);
        var width = boxWidth + 2 * padding;
        var height = boxHeight + 2 * padding;
        var field = new byte[width * height];
        var half = new Vector2(boxWidth, boxHeight) * 0.5f;
        var centre = new Vector2(width, height) * 0.5f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Distance to the rectangle's outline, less half the stroke: negative inside the stroke.
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - centre) - half;
                var outside = Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0f);
                var distance = MathF.Abs(outside) - stroke * 0.5f;
                // The stroke's edge gives 128 and a point padding pixels outside it gives 0; the
                // divisor of at least 1 covers zero padding.
                var value = OnEdge - distance * OnEdge / Math.Max(padding, 1);
                field[y * width + x] = (byte)Math.Clamp(value, 0f, 255f);
            }
        }
        var (page, px, py) = Place(width, height);
        var pixels = pagePixels[page];
        // Rows need no flip here, unlike AddGlyph's, because the box is symmetric top to bottom.
        for (var row = 0; row < height; row++)
            field.AsSpan(row * width, width).CopyTo(pixels.AsSpan((py + row) * atlasSize + px, width));
        dirtyPages.Add(page);
        Upload();
        // Codepoint -1 is what isMissingBox tests; the bearing puts the box's bottom on the
        // baseline.
        box = new SdfGlyph(-1, page, UvRect(px, py, width, height), new Vector2(width, height), new Vector2(-padding, boxHeight + padding), boxWidth + 2f * stroke);
        missingBox = box;
        return box;
    }
}
