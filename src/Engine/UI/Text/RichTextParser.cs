/*
 * Turns marked-up text into one style entry per UTF-16 unit, without building a second string, so
 * an index in the text is also an index in the list. Parse scans once from left to right, using
 * TryOpen to recognise opening tags and collecting the ones that get closed. Only if some pair was
 * found does Apply make a second pass that marks the tag characters and styles the rest. That pass
 * relies on pairs being strictly nested, which the way Parse matches closing tags guarantees.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Reads the rich-text tags of a string: "b", "i", "size=N", "color=#RRGGBB[AA]" or a colour name, and "material=N".
/// A tag counts only when paired: a closing tag closes the most recent open tag of its name that is still open, and
/// any tag opened after that one and not yet closed stays text for good. Tags that never pair, unknown tags and
/// malformed values are ordinary characters. Main thread.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// The default value means an ordinary character with no tag in force. Characters of a consumed
    /// tag have only the tag flag set, so they never carry bold, size or colour.
    /// </summary>
    internal struct CharStyle
    {
        /// <summary>Part of a consumed tag: no glyph, no advance.</summary>
        public bool tag;
        public bool bold;
        public bool italic;

        /// <summary>Size from a size tag in the text's units; 0 for the text's own size.</summary>
        public int size;

        /// <summary>
        /// Needed beside the colour, because a tag such as "color=#0000" gives zero in every
        /// channel and must still count as a colour.
        /// </summary>
        public bool hasColor;
        public Color32 color;
        /// <summary>
        /// 0 both outside any material tag and inside "material=0".
        /// </summary>
        public int material;
    }

    /// <summary>
    /// One accepted opening tag. Start and end are the indices of its '&lt;' and '&gt;', both
    /// inclusive, as are those of the closing tag.
    /// </summary>
    private sealed class Open
    {
        public int start;
        public int end;
        public string name = string.Empty;
        public int intValue;
        public Color32 color;
        /// <summary>
        /// True once the tag is paired, or once an enclosing tag closed before it; either way no
        /// later closing tag may take it.
        /// </summary>
        public bool done;
        /// <summary>
        /// Stays -1 unless a closing tag matches; Apply receives only tags where it was set.
        /// </summary>
        public int closeStart = -1;
        public int closeEnd = -1;
    }

    private static readonly Dictionary<string, Color32> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Fills <paramref name="styles"/> (cleared first) with one entry per UTF-16 unit of <paramref name="text"/>.</summary>
    public static void Parse(string text, bool richText, List<CharStyle> styles)
    {
        styles.Clear();
        for (var i = 0; i < text.Length; i++)
            styles.Add(default);
        // The list already holds a default entry per character here, so plain text needs no more
        // work.
        if (!richText || text.IndexOf('<') < 0)
            return;
        var open = new List<Open>();
        var pairs = new List<Open>();
        var i0 = 0;
        while (i0 < text.Length)
        {
            if (text[i0] != '<')
            {
                i0++;
                continue;
            }
            var close = text.IndexOf('>', i0 + 1);
            // Without a '>' ahead, no later '<' can complete a tag either; pairs found so far are
            // still applied.
            if (close < 0)
                break;
            var content = text.AsSpan(i0 + 1, close - i0 - 1);
            if (content.Length > 1 && content[0] == '/')
            {
                var name = content[1..].ToString();
                var matched = false;
                if (IsTagName(name))
                {
                    // Searches from the newest tag back. In "<b>one<i>two</b>three</i>" the "</b>"
                    // pairs with "<b>" and shuts out "<i>", so "</i>" finds nothing and both
                    // italic tags stay text. This keeps pairs from crossing.
                    for (var k = open.Count - 1; k >= 0; k--)
                    {
                        if (open[k].done)
                            continue;
                        if (open[k].name == name)
                        {
                            open[k].done = true;
                            open[k].closeStart = i0;
                            open[k].closeEnd = close;
                            pairs.Add(open[k]);
                            for (var m = k + 1; m < open.Count; m++)
                                open[m].done = true;
                            matched = true;
                            break;
                        }
                    }
                }
                // An unmatched closing tag is passed by one character only, since a real tag may
                // begin before the '>' that was found, as in "</x<b>".
                i0 = matched ? close + 1 : i0 + 1;
                continue;
            }
            if (TryOpen(content, out var tag))
            {
                tag.start = i0;
                tag.end = close;
                open.Add(tag);
                i0 = close + 1;
                continue;
            }
            // In "<<b>" the first '<' yields the content "<b", which is refused; stepping by one
            // lets the second '<' open the tag.
            i0++;
        }
        if (pairs.Count == 0)
            return;
        Apply(text, pairs, styles);
    }

    private static void Apply(string text, List<Open> pairs, List<CharStyle> styles)
    {
        // Tags are keyed by the index of their '<'. Accepted tags never overlap, because the scan
        // resumes after the '>' of each, so no key is used twice.
        var opensAt = new Dictionary<int, Open>();
        var closesAt = new Dictionary<int, Open>();
        foreach (var pair in pairs)
        {
            opensAt[pair.start] = pair;
            closesAt[pair.closeStart] = pair;
        }
        // Counters rather than flags, so in "<b><b>x</b>y</b>" the y is still bold.
        var bold = 0;
        var italic = 0;
        var sizes = new Stack<int>();
        var colors = new Stack<Color32>();
        var materials = new Stack<int>();
        for (var i = 0; i < text.Length; i++)
        {
            if (opensAt.TryGetValue(i, out var o))
            {
                for (var k = o.start; k <= o.end; k++)
                    styles[k] = styles[k] with { tag = true };
                switch (o.name)
                {
                    case "b":
                        bold++;
                        break;
                    case "i":
                        italic++;
                        break;
                    case "size":
                        sizes.Push(o.intValue);
                        break;
                    case "color":
                        colors.Push(o.color);
                        break;
                    case "material":
                        materials.Push(o.intValue);
                        break;
                }
                // Stops on the '>' because the loop's own increment then moves past it.
                i = o.end;
                continue;
            }
            if (closesAt.TryGetValue(i, out var c))
            {
                for (var k = c.closeStart; k <= c.closeEnd; k++)
                    styles[k] = styles[k] with { tag = true };
                switch (c.name)
                {
                    case "b":
                        bold--;
                        break;
                    case "i":
                        italic--;
                        break;
                    case "size":
                        // Strict nesting means the top entry is the one this tag's opening pushed,
                        // and the enclosing size comes back into force.
                        sizes.Pop();
                        break;
                    case "color":
                        colors.Pop();
                        break;
                    case "material":
                        materials.Pop();
                        break;
                }
                i = c.closeEnd;
                continue;
            }
            styles[i] = new CharStyle
            {
                bold = bold > 0,
                italic = italic > 0,
                size = sizes.Count > 0 ? sizes.Peek() : 0,
                hasColor = colors.Count > 0,
                color = colors.Count > 0 ? colors.Peek() : default,
                material = materials.Count > 0 ? materials.Peek() : 0,
            };
        }
    }

    private static bool IsTagName(string name) => name is "b" or "i" or "size" or "color" or "material";

    /// <summary>
    /// Tag names must match exactly, in lower case and with no space before '='; spaces around the
    /// value are dropped, then one pair of matching quotes. On false the caller ignores the tag.
    /// </summary>
    private static bool TryOpen(ReadOnlySpan<char> content, out Open tag)
    {
        tag = new Open();
        if (content is "b" or "i")
        {
            tag.name = content.ToString();
            return true;
        }
        var eq = content.IndexOf('=');
        // Refuses content without '=' and content that starts with it.
        if (eq <= 0)
            return false;
        var name = content[..eq];
        var value = content[(eq + 1)..].Trim();
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
            value = value[1..^1];
        switch (name)
        {
            case "size":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0f || size > 10000f)
                    return false;
                tag.name = "size";
                tag.intValue = (int)MathF.Round(size);
                // A positive size can still round to 0, as 0.4 does; it is refused because 0 means
                // the text's own size.
                return tag.intValue > 0;
            case "color":
                if (!TryColor(value, out var color))
                    return false;
                tag.name = "color";
                tag.color = color;
                return true;
            case "material":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var material) || material < 0)
                    return false;
                tag.name = "material";
                tag.intValue = material;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A colour as "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a name.</summary>
    internal static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                Span<byte> parts = stackalloc byte[4];
                // Opaque unless a fourth digit overwrites it.
                parts[3] = 255;
                for (var k = 0; k < hex.Length; k++)
                {
                    var d = HexDigit(hex[k]);
                    if (d < 0)
                        return false;
                    // Multiplying by 17 doubles the digit: A is 10, giving 170, or AA.
                    parts[k] = (byte)(d * 17);
                }
                color = new Color32(parts[0], parts[1], parts[2], parts[3]);
                return true;
            }
            if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var packed))
            {
                // Six digits are moved up to make room for an opaque alpha: FF8000 becomes
                // FF8000FF, read below as 255, 128, 0, 255.
                if (hex.Length == 6)
                    packed = (packed << 8) | 0xFF;
                color = new Color32((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
                return true;
            }
            return false;
        }
        // The table ignores case, so "Red" works although tag names must be lower case.
        return namedColors.TryGetValue(value.ToString(), out color);
    }

    /// <summary>
    /// Returns -1 for a character that is not a hex digit, which makes TryColor refuse the whole
    /// value.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
