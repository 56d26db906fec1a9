using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One glyph of an <see cref="SdfFont"/>: where its distance field sits in which atlas page, and its metrics in pixels
/// at the font's sampling size (y up from the baseline; the field's padding included in the box).
/// </summary>
public readonly record struct SdfGlyph(int codepoint, int page, Rect uvRect, Vector2 size, Vector2 bearing, float advance)
{
    /// <summary>The missing-glyph box stands in for this character.</summary>
    public bool isMissingBox => codepoint < 0;
}
