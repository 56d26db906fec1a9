using System.Globalization;

namespace Engine;

/// <summary>Insets of a rectangle in whole units: left, right, top, bottom.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }

    public int right { get; set; }

    public int top { get; set; }

    public int bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int horizontal => left + right;

    /// <summary>Top plus bottom.</summary>
    public int vertical => top + bottom;

    /// <summary>The rectangle grown by the insets.</summary>
    public Rect Add(Rect rect) => new(rect.x - left, rect.y - bottom, rect.width + horizontal, rect.height + vertical);

    /// <summary>The rectangle shrunk by the insets.</summary>
    public Rect Remove(Rect rect) => new(rect.x + left, rect.y + bottom, rect.width - horizontal, rect.height - vertical);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})");
}
