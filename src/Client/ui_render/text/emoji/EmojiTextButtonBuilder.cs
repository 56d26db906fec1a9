using System.Numerics;
using Engine;

namespace EmojiTextSpace;

/// <summary>
/// The click rectangles of one emoji text's button spans, in local units: one per line a span covers (a rectangle's y
/// is its top edge, its height runs down). Rebuilt with the text's mesh. Main thread.
/// </summary>
public sealed class EmojiTextButtonBuilder
{
    private readonly Dictionary<int, List<Rect>> buttonRects = [];
    private readonly Dictionary<int, int> lastGlyph = [];
    private int emojiHandleID = -1;
    private EmojiText? curText;

    internal IReadOnlyDictionary<int, List<Rect>> ButtonRects => buttonRects;

    public void Attach(int handleID, EmojiText text)
    {
        emojiHandleID = handleID;
        curText = text;
    }

    public void Detach()
    {
        emojiHandleID = -1;
        curText = null;
        Clear();
    }

    /// <summary>Forgets every rectangle (the lists are kept for the next build).</summary>
    public void Clear()
    {
        foreach (var list in buttonRects.Values)
            list.Clear();
        lastGlyph.Clear();
    }

    /// <summary>Adds glyph <paramref name="glyph"/> (corners upper left and lower right, local units) to its button's rectangles, widening the last one on the same line.</summary>
    public void AddButtonRect(int glyph, Vector3 upperLeft, Vector3 lowerRight)
    {
        if (curText is null || !EmojiTextUtil.TryGetButtonIndex(emojiHandleID, glyph, out var button))
            return;
        var width = lowerRight.X - upperLeft.X;
        if (width <= 0f)
            return;
        var height = upperLeft.Y - lowerRight.Y;
        if (!buttonRects.TryGetValue(button, out var list))
            buttonRects[button] = list = [];
        var handle = EmojiTextUtil.GetHandle(emojiHandleID);
        if (list.Count > 0 && handle is not null && lastGlyph.TryGetValue(button, out var previous) && EmojiTextUtil.IsSameLine(handle, previous, glyph))
        {
            var last = list[^1];
            last.width = upperLeft.X + width - last.x;
            if (height > last.height)
            {
                last.y = upperLeft.Y;
                last.height = height;
            }
            list[^1] = last;
        }
        else
        {
            list.Add(new Rect(upperLeft.X, upperLeft.Y, width, height));
        }
        lastGlyph[button] = glyph;
    }

    /// <summary>The button whose rectangle, scaled about its centre by <paramref name="scale"/>, holds the local point; −1 for none.</summary>
    public int HitTest(Vector2 local, Vector2 scale)
    {
        foreach (var (button, list) in buttonRects)
        {
            foreach (var r in list)
            {
                var growX = (scale.X - 1f) * r.width;
                var growY = (scale.Y - 1f) * r.height;
                var left = r.x - growX / 2f;
                var top = r.y + growY / 2f;
                if (local.X >= left && local.X <= left + r.width + growX && local.Y <= top && local.Y >= top - r.height - growY)
                    return button;
            }
        }
        return -1;
    }
}
