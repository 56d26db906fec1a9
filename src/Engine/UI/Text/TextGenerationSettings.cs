/*
 * Carries the inputs of one layout by value: Text builds one per call, and TextGenerator
 * multiplies its font size and extents by the scale to get pixels. The generator also keeps the
 * last settings it was given and compares them with the next, so equality here decides whether an
 * earlier layout is reused. A new field that affects layout must join the comparison, or changing
 * it would leave the old result in place.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// How a <see cref="TextGenerator"/> lays text out: font, size (in canvas units, multiplied by <see cref="scaleFactor"/>
/// to pixels), style, alignment, wrapping, rich text, best fit, and the rectangle (<see cref="generationExtents"/>, with
/// <see cref="pivot"/>) the text fills.
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    /// <summary>
    /// Applies to glyphs whose rich-text style sets no colour.
    /// </summary>
    public Color color;
    public int fontSize;
    /// <summary>
    /// Multiplies each line's height but leaves its ascent alone.
    /// </summary>
    public float lineSpacing;
    public bool richText;
    /// <summary>
    /// The generator reads zero or less as 1.
    /// </summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    /// <summary>
    /// Best fit starts from the smaller of the two bounds, raised to at least 1.
    /// </summary>
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;
    public bool generateOutOfBounds;

    public readonly bool Equals(TextGenerationSettings other) =>
        ReferenceEquals(font, other.font) && color == other.color && fontSize == other.fontSize && lineSpacing == other.lineSpacing
        && richText == other.richText && scaleFactor == other.scaleFactor && fontStyle == other.fontStyle && textAnchor == other.textAnchor
        && alignByGeometry == other.alignByGeometry && resizeTextForBestFit == other.resizeTextForBestFit
        && resizeTextMinSize == other.resizeTextMinSize && resizeTextMaxSize == other.resizeTextMaxSize && updateBounds == other.updateBounds
        && verticalOverflow == other.verticalOverflow && horizontalOverflow == other.horizontalOverflow
        && generationExtents == other.generationExtents && pivot == other.pivot && generateOutOfBounds == other.generateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    /// <summary>
    /// Hashing a subset is enough: settings that differ only in other fields share a hash, and
    /// Equals separates them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, fontStyle, textAnchor, generationExtents, scaleFactor, color);

    public static bool operator ==(TextGenerationSettings a, TextGenerationSettings b) => a.Equals(b);

    public static bool operator !=(TextGenerationSettings a, TextGenerationSettings b) => !a.Equals(b);
}
