/*
 * Turns marked-up text into a flat list of styled elements plus a list of links. Parse runs three
 * passes over shared per-thread scratch lists: FindTags records each well-formed tag by its
 * position, Pair marks the ones that take effect, and Emit walks the text once, applying marked
 * tags to a running style and writing all else as characters. Emit relies on the earlier passes:
 * values were already validated, tags are in text order, and marked pairs nest properly. Tags hold
 * only indices, so the same string must be passed through all passes.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Reads a mesh text's tags: paired <c>b</c>, <c>i</c>, <c>u</c>, <c>color=#RRGGBB[AA]</c>, <c>size=N|N%</c> and
/// <c>link="id"</c>; and the single tags <c>br</c>, <c>sprite=name</c> and <c>alpha=#AA</c> (which holds until the next
/// alpha tag). Reading allocates nothing once the lists have room, but for the id of each link and the name of each
/// sprite. A closing tag closes the most recent open tag of its name; tags opened after that one and still open
/// stay text. A tag that never pairs, an unknown tag and a malformed value are ordinary characters. Main thread.
/// </summary>
public static class MeshTextMarkup
{
    /// <summary>
    /// The first six kinds come in open/close pairs; LineBreak, Sprite and Alpha stand alone.
    /// TryRead and Pair both encode that split, so a new kind has to be placed in each of them and
    /// handled in Emit.
    /// </summary>
    private enum TagKind
    {
        Bold,
        Italic,
        Underline,
        Color,
        Size,
        Link,
        LineBreak,
        Sprite,
        Alpha,
    }

    /// <summary>A tag at [Start, End) of the text; its value (after "=") at [ValueStart, ValueEnd).</summary>
    private readonly record struct Tag(int Start, int End, TagKind Kind, bool Closing, int ValueStart, int ValueEnd)
    {
        /// <summary>
        /// Slices without copying, so it is meaningful only for the string the tag was read from.
        /// </summary>
        public ReadOnlySpan<char> Value(string text) => text.AsSpan(ValueStart, ValueEnd - ValueStart);
    }

    /// <summary>
    /// Kept between calls so that its capacity is reused. A thread-static field starts as null on
    /// each new thread, which is why Parse creates it on demand instead of using an initializer.
    /// </summary>
    [ThreadStatic]
    private static List<Tag>? tagScratch;

    /// <summary>
    /// Indices into the tag list of opening tags still waiting for a close, innermost last.
    /// </summary>
    [ThreadStatic]
    private static List<int>? openScratch;

    /// <summary>
    /// Parallel to the tag list: true where a tag takes effect and must not show as text. It may be
    /// longer than the list, so only the first tags.Count entries have meaning.
    /// </summary>
    [ThreadStatic]
    private static bool[]? consumedScratch;

    /// <summary>Fills <paramref name="elements"/> and <paramref name="links"/> (both cleared first) from <paramref name="text"/>.</summary>
    public static void Parse(string text, bool richText, List<MeshTextElement> elements, List<MeshTextLink> links)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(links);
        elements.Clear();
        links.Clear();
        var tags = tagScratch ??= new List<Tag>();
        var open = openScratch ??= new List<int>();
        tags.Clear();
        open.Clear();
        // With rich text off the tag list stays empty, so every tag comes out as plain characters,
        // while newline characters still become line breaks.
        if (richText)
            FindTags(text, tags);
        var consumed = consumedScratch is { } c && c.Length >= tags.Count ? consumedScratch : consumedScratch = new bool[Math.Max(tags.Count, 16)];
        // The reused array still holds marks from an earlier call; without clearing, an unpaired
        // tag could be swallowed as if it took effect.
        Array.Clear(consumed, 0, tags.Count);
        Pair(tags, open, consumed);
        Emit(text, tags, consumed, elements, links);
    }

    private static void FindTags(string text, List<Tag> tags)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '<')
                continue;
            // The first '>' ends the tag, even inside a quoted value. When none is left, no later
            // '<' can form a tag either, so the scan stops.
            var end = text.IndexOf('>', i + 1);
            if (end < 0)
                return;
            // Another '<' before the '>' means this one is plain text. In "a < b <i>" the '<' at 2
            // is passed over and the one at 6 is read as the tag.
            if (text.AsSpan(i + 1, end - i - 1).IndexOf('<') >= 0)
                continue;
            if (TryRead(text, i, end, out var tag))
                tags.Add(tag);
            // Skips past the '>' whether or not the tag was accepted; the check above ensures that
            // no other '<' lies in between.
            i = end;
        }
    }

    /// <summary>
    /// Splits the tag at its first '=' and accepts it only if the name is known and the value
    /// parses. For "&lt;size=50%&gt;" at 0, '=' is at 5 and '&gt;' at 9, so the name is [1, 5), the
    /// value [6, 9) and the stored End is 10. Names ignore case but not spaces: "&lt; b&gt;" is
    /// text.
    /// </summary>
    private static bool TryRead(string text, int start, int end, out Tag tag)
    {
        var nameStart = start + 1;
        var closing = nameStart < end && text[nameStart] == '/';
        if (closing)
            nameStart++;
        var equals = text.IndexOf('=', nameStart, end - nameStart);
        var nameEnd = equals < 0 ? end : equals;
        var valueStart = equals < 0 ? end : equals + 1;
        var name = text.AsSpan(nameStart, nameEnd - nameStart);
        var value = text.AsSpan(valueStart, end - valueStart);
        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Italic;
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Underline;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Size;
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Link;
        else if (name.Equals("br", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.LineBreak;
        else if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Sprite;
        else if (name.Equals("alpha", StringComparison.OrdinalIgnoreCase))
            kind = TagKind.Alpha;
        else
        {
            tag = default;
            return false;
        }
        tag = new Tag(start, end + 1, kind, closing, valueStart, end);
        // A closing tag carries no value, and only paired kinds have one, so "</br>" and
        // "</color=#FF0000>" stay text.
        if (closing)
            return equals < 0 && kind is TagKind.Bold or TagKind.Italic or TagKind.Underline or TagKind.Color or TagKind.Size or TagKind.Link;
        // Values are checked here so that a malformed tag never reaches Pair, and Emit can parse
        // them again without testing the result. The last arm covers links and sprites, which need
        // a value that is not empty once unquoted.
        return kind switch
        {
            TagKind.Bold or TagKind.Italic or TagKind.Underline or TagKind.LineBreak => equals < 0,
            TagKind.Color => TryColor(value, out _),
            TagKind.Alpha => TryAlpha(value, out _),
            TagKind.Size => TrySize(value, out _, out _),
            _ => equals >= 0 && Unquote(value).Length > 0,
        };
    }

    /// <summary>Marks the tags that take effect: paired open/close tags and the single ones.</summary>
    private static void Pair(List<Tag> tags, List<int> open, bool[] consumed)
    {
        for (var t = 0; t < tags.Count; t++)
        {
            var tag = tags[t];
            if (tag.Kind is TagKind.LineBreak or TagKind.Sprite or TagKind.Alpha)
            {
                consumed[t] = true;
                continue;
            }
            if (!tag.Closing)
            {
                open.Add(t);
                continue;
            }
            // Searches from the innermost open tag outwards. For "<b><i>x</b></i>", "</b>" matches
            // "<b>" and drops the pending "<i>", so "</i>" then finds nothing and both italic tags
            // are shown as text. Because crossing pairs cannot both be marked, the depth counters
            // in Emit never fall below zero.
            var match = open.Count - 1;
            while (match >= 0 && tags[open[match]].Kind != tag.Kind)
                match--;
            if (match < 0)
                continue;
            consumed[open[match]] = true;
            consumed[t] = true;
            // Tags opened inside the closed one and still open stay text.
            open.RemoveRange(match, open.Count - match);
        }
    }

    private static void Emit(string text, List<Tag> tags, bool[] consumed, List<MeshTextElement> elements, List<MeshTextLink> links)
    {
        // Alpha and link start at -1 because 0 is a valid alpha and a valid link index.
        var style = new MeshTextElement { alpha = -1, link = -1 };
        // The stacks hold 16 levels, but the depths keep counting beyond that so that closes stay
        // balanced. A colour nested 17 deep is not stored, and its text shows the 16th colour.
        Span<Color32> colors = stackalloc Color32[16];
        Span<float> sizes = stackalloc float[16];
        Span<bool> percents = stackalloc bool[16];
        Span<int> linkStack = stackalloc int[16];
        int colorDepth = 0, sizeDepth = 0, linkDepth = 0, bold = 0, italic = 0, underline = 0;
        var next = 0;
        for (var i = 0; i < text.Length; i++)
        {
            // Passes over tags without effect; their characters then go through the ordinary path
            // below.
            while (next < tags.Count && !consumed[next])
                next++;
            if (next < tags.Count && tags[next].Start == i)
            {
                var tag = tags[next++];
                switch (tag.Kind)
                {
                    case TagKind.Bold:
                        bold += tag.Closing ? -1 : 1;
                        break;
                    case TagKind.Italic:
                        italic += tag.Closing ? -1 : 1;
                        break;
                    case TagKind.Underline:
                        underline += tag.Closing ? -1 : 1;
                        break;
                    case TagKind.Color when tag.Closing:
                        colorDepth--;
                        break;
                    case TagKind.Color:
                        TryColor(tag.Value(text), out var color);
                        if (colorDepth < colors.Length)
                            colors[colorDepth] = color;
                        colorDepth++;
                        break;
                    case TagKind.Size when tag.Closing:
                        sizeDepth--;
                        break;
                    case TagKind.Size:
                        TrySize(tag.Value(text), out var size, out var percent);
                        if (sizeDepth < sizes.Length)
                        {
                            sizes[sizeDepth] = size;
                            percents[sizeDepth] = percent;
                        }
                        sizeDepth++;
                        break;
                    case TagKind.Link when tag.Closing:
                        linkDepth--;
                        // The depth was just lowered, so it now indexes the slot that the matching
                        // open tag filled.
                        var index = linkStack[Math.Min(linkDepth, linkStack.Length - 1)];
                        // The length counts elements, not source characters: in
                        // "a<link=x>bc</link>" the link starts at element 1 and closes with 3
                        // elements in the list, giving length 2.
                        links[index] = links[index] with { length = elements.Count - links[index].firstCharacter };
                        break;
                    case TagKind.Link:
                        if (linkDepth < linkStack.Length)
                            linkStack[linkDepth] = links.Count;
                        linkDepth++;
                        // Added at the opening tag, so an outer link precedes the links inside it;
                        // the length stays 0 until the close is reached.
                        links.Add(new MeshTextLink(Unquote(tag.Value(text)).ToString(), elements.Count, 0));
                        break;
                    case TagKind.Alpha:
                        TryAlpha(tag.Value(text), out var alpha);
                        style.alpha = alpha;
                        break;
                    case TagKind.LineBreak:
                        elements.Add(Styled(style, MeshTextElementKind.LineBreak, '\n', tag));
                        break;
                    case TagKind.Sprite:
                        var element = Styled(style, MeshTextElementKind.Sprite, 0, tag);
                        element.sprite = Unquote(tag.Value(text)).ToString();
                        elements.Add(element);
                        break;
                }
                // Counters rather than flags keep nested repeats right: in "<b><b>x</b>y</b>" the
                // y is still bold.
                style.bold = bold > 0;
                style.italic = italic > 0;
                style.underline = underline > 0;
                style.hasColor = colorDepth > 0;
                style.color = colorDepth > 0 ? colors[Math.Min(colorDepth, colors.Length) - 1] : default;
                style.size = sizeDepth > 0 ? sizes[Math.Min(sizeDepth, sizes.Length) - 1] : 0f;
                style.sizeIsPercent = sizeDepth > 0 && percents[Math.Min(sizeDepth, percents.Length) - 1];
                style.link = linkDepth > 0 ? linkStack[Math.Min(linkDepth, linkStack.Length) - 1] : -1;
                // Lands on the tag's last character, since the loop's own increment moves on to
                // End. An adjacent tag is therefore handled in the next round.
                i = tag.End - 1;
                continue;
            }
            var codepoint = FontAtlas.CodepointAt(text, i, out var units);
            var character = style;
            character.kind = codepoint == '\n' ? MeshTextElementKind.LineBreak : MeshTextElementKind.Character;
            character.codepoint = codepoint;
            character.sourceIndex = i;
            character.sourceLength = units;
            elements.Add(character);
            // A code point of two UTF-16 units must advance by two in all, and the loop adds one
            // of them.
            i += units - 1;
        }
    }

    /// <summary>
    /// The style arrives as a struct copy, so filling it in leaves the caller's running style
    /// untouched. The source range spans the whole tag: 4 units for "&lt;br&gt;".
    /// </summary>
    private static MeshTextElement Styled(MeshTextElement style, MeshTextElementKind kind, int codepoint, Tag tag)
    {
        style.kind = kind;
        style.codepoint = codepoint;
        style.sourceIndex = tag.Start;
        style.sourceLength = tag.End - tag.Start;
        return style;
    }

    /// <summary>
    /// Strips one matching pair of single or double quotes. The length check keeps a lone quote
    /// character from being taken as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#' || !uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            return false;
        // Six digits carry no alpha, so they are shifted up and made opaque: "#FF8000" becomes
        // 0xFF8000FF, that is 255, 128, 0 with alpha 255.
        if (value.Length == 7)
            bits = (bits << 8) | 0xFF;
        color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    private static bool TryAlpha(ReadOnlySpan<char> value, out int alpha)
    {
        alpha = -1;
        // Exactly two hex digits keep the result within 0 to 255: "#80" gives 128.
        if (value.Length != 3 || value[0] != '#' || !int.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a))
            return false;
        alpha = a;
        return true;
    }

    private static bool TrySize(ReadOnlySpan<char> value, out float size, out bool percent)
    {
        percent = value.EndsWith("%");
        var number = percent ? value[..^1] : value;
        // Zero, negative and non-finite sizes are refused, which leaves 0 free to mean the text's
        // own size. The number is returned unscaled: "150%" gives 150 with percent set.
        return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0f && float.IsFinite(size);
    }
}
