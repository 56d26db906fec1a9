/*
 * Turns marked-up text into the string the generator draws, and fills a handle that maps glyph
 * numbers back to positions in it. ParseText scans the characters and holds an unfinished tag or
 * bracket in the pending buffer until its end decides what it is. AppendChar writes a character at
 * once or, while an engine tag is open, queues it until FlushQueue knows which tags closed. Write
 * does the appending and the glyph numbering. The state is static and shared, so Reset must run
 * first and parses must not overlap.
 */
using System.Globalization;
using System.Text;

namespace EmojiTextSpace;

public static partial class EmojiTextUtil
{
    /// <summary>One character waiting while an engine tag is open: whether it becomes a glyph depends on whether its tag closes.</summary>
    private struct QueuedChar
    {
        public char c;
        public int layerMask;
        public int buttonIndex;
        public int lineIndex;
        /// <summary>
        /// Index in openTags of the tag this character helps to spell, or −1 for ordinary text;
        /// valid until FlushQueue clears that list.
        /// </summary>
        public int tagIndex;
        public int emoji;
        public bool emojiStart;
    }

    /// <summary>An engine tag opened and not yet settled.</summary>
    private struct OpenTag
    {
        public string text;
        public bool closed;
        /// <summary>
        /// No closing tag may match it any more. Set together with closed, or alone when an outer
        /// tag closed first; its characters then stay visible text.
        /// </summary>
        public bool done;
    }

    // The engine's text generator reads these tags; any other "<...>" is drawn as text.
    private static readonly string[] engineTags = ["b", "i", "size", "color", "material"];

    private static readonly StringBuilder output = new();
    private static readonly HashSet<string> names = new(StringComparer.Ordinal);
    /// <summary>
    /// Finds a name by span without making a string first. It is a view of names, so it must be
    /// declared after it: static initializers run in textual order.
    /// </summary>
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> nameLookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly Dictionary<int, string> sizeTags = [];
    private const int MaxInternedNames = 256;
    private static char[] pending = new char[64];
    private static int pendingLength;
    private static readonly List<OpenTag> openTags = [];
    private static readonly List<QueuedChar> queue = [];

    // Emoji of the current parse, referred to by index from queued characters (−1 for none).
    private static readonly List<EmojiInfo> parsedEmoji = [];
    /// <summary>
    /// How many button, underline and flash tags are open, in slots 1 to 3; layerMask has a layer's
    /// bit while its count is above zero.
    /// </summary>
    private static readonly int[] layerMaskCache = new int[4];
    private static int layerMask;
    private static int curButtonIndex = -1;
    private static int curUnderLineIndex = -1;
    /// <summary>
    /// The next glyph number; it equals the Count of the handle's indexMap, since Write raises both
    /// together.
    /// </summary>
    private static int validCharCount;
    private static EmojiTextHandle? current;
    private static bool hasLongEmoji;

    /// <summary>
    /// Turns emoji markup into the string the text generator draws, recording per character its layers, emoji and
    /// glyph number in the handle at <paramref name="handleID"/>; a handle index beyond the pool leaves the text as it is.
    /// </summary>
    public static string ParseText(string content, EmojiTextSetting setting, int handleID)
    {
        content ??= string.Empty;
        if (handleID < 0 || handleID >= handleList.Count)
            return content;
        // The handle's earlier results are gone from here on, even if the text is then returned
        // unparsed; lookups on it find nothing in that case.
        Reset(handleList[handleID]);
        if (emojiLookup.Count == 0 || content.Length == 0)
            return content;
        bool inTag = false, inBracket = false;
        for (var i = 0; i < content.Length; i++)
        {
            var c = content[i];
            if (c == '<')
            {
                if (inBracket)
                    inBracket = false;
                // A new '<' ends an unfinished tag or bracket, which becomes plain text: in
                // "a<b<i>" the "<b" is drawn as it stands.
                FlushPendingAsText();
                inTag = true;
                Pend('<');
            }
            else if (c == '>' && inTag)
            {
                var name = Intern(pending.AsSpan(1, pendingLength - 1));
                pendingLength = 0;
                inTag = false;
                HandleTag(name, content, ref i);
            }
            else if (c == '[')
            {
                if (inTag)
                    inTag = false;
                FlushPendingAsText();
                inBracket = true;
                Pend('[');
            }
            else if (c == ']' && inBracket)
            {
                // A span over pending, not a copy; it holds because nothing below calls Pend
                // before the name has been used.
                var name = pending.AsSpan(1, pendingLength - 1);
                inBracket = false;
                // A leading '!' escapes the emoji: "[!smile]" gives the text "[smile]" even when
                // smile is in the table. An unknown name keeps its brackets too.
                if (name.StartsWith('!'))
                    AppendBracketed(name[1..]);
                else if (emojiNames.TryGetValue(name, out var info))
                    AppendEmoji(info, setting);
                else
                    AppendBracketed(name);
                pendingLength = 0;
            }
            else if (inTag || inBracket)
            {
                Pend(c);
            }
            else
            {
                AppendChar(c, tagIndex: -1);
            }
        }
        // Tags still open at the end become visible text. This also empties openTags, so an
        // unfinished rest in pending is written directly after the queued characters.
        FlushQueue();
        FlushPendingAsText();
        var result = output.ToString();
        // The breaks are inserted after the handle is filled, so its positions still count in the
        // string without them; offsetList records where they went.
        if (hasLongEmoji && setting.text is { } text)
            result = AutoPadding(result, setting, text);
        return result;
    }

    private static void Reset(EmojiTextHandle handle)
    {
        layerMask = 0;
        Array.Clear(layerMaskCache);
        output.Clear();
        pendingLength = 0;
        openTags.Clear();
        queue.Clear();
        curButtonIndex = -1;
        curUnderLineIndex = -1;
        validCharCount = 0;
        current = handle;
        handle.Clear();
        hasLongEmoji = false;
        longEmojiStarts.Clear();
        parsedEmoji.Clear();
    }

    private static void HandleTag(string name, string content, ref int i)
    {
        if (name.StartsWith('/'))
        {
            var closing = name.AsSpan(1);
            if (CustomLayer(closing) is var layer and > 0)
            {
                SetLayerCount(layer, -1);
                if (layer == buttonLayer)
                    curButtonIndex = -1;
            }
            else
            {
                CloseEngineTag(closing);
            }
            return;
        }
        // Underline numbers start at 0 and rise with each opening line tag; a closing one leaves
        // the number alone.
        if (CustomLayer(name) is var open and > 0)
        {
            SetLayerCount(open, +1);
            if (open == buttonLayer)
                curButtonIndex = GetButtonIndex(content, ref i);
            else if (open == underLineLayer)
                curUnderLineIndex++;
            return;
        }
        if (!IsEngineTag(name))
        {
            AppendChar('<', tagIndex: -1);
            AppendText(name);
            AppendChar('>', tagIndex: -1);
            return;
        }
        // Added before its characters are appended: AppendChar queues only while openTags has an
        // entry, and the index passed must be this one's.
        openTags.Add(new OpenTag { text = name });
        AppendTagText("<", name, ">", openTags.Count - 1);
    }

    private static int CustomLayer(ReadOnlySpan<char> name) => name switch
    {
        "button" => buttonLayer,
        "line" => underLineLayer,
        "flash" => flashLayer,
        _ => 0,
    };

    private static bool IsEngineTag(string name)
    {
        var equals = name.IndexOf('=');
        var key = equals >= 0 ? name.AsSpan(0, equals) : name.AsSpan();
        foreach (var tag in engineTags)
        {
            if (key.SequenceEqual(tag))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Counts nesting: in "&lt;line&gt;&lt;line&gt;a&lt;/line&gt;b&lt;/line&gt;" the count goes 1,
    /// 2, 1, 0, so b is still underlined. The floor at 0 keeps a stray closing tag from cancelling
    /// the next opening one.
    /// </summary>
    private static void SetLayerCount(int layer, int change)
    {
        var slot = layer switch { buttonLayer => 1, underLineLayer => 2, flashLayer => 3, _ => 0 };
        layerMaskCache[slot] = Math.Max(0, layerMaskCache[slot] + change);
        if (layerMaskCache[slot] > 0)
            layerMask |= layer;
        else
            layerMask &= ~layer;
    }

    /// <summary>A bracketed integer right after a button tag is its index (and is skipped); without one the index is −1.</summary>
    private static int GetButtonIndex(string content, ref int i)
    {
        // In "<button><7>" i stands on the first '>'; the index is 7 and i moves to the second
        // '>', so the scan goes on after it. In "<button><b>" the number does not parse, i stays,
        // and <b> is read as a normal tag.
        if (i + 1 >= content.Length || content[i + 1] != '<')
            return -1;
        var close = content.IndexOf('>', i + 2);
        if (close < 0 || !int.TryParse(content.AsSpan(i + 2, close - i - 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            return -1;
        i = close;
        return index;
    }

    /// <summary>Pairs a closing engine tag with the latest open one of its name; unmatched, it is text.</summary>
    private static void CloseEngineTag(ReadOnlySpan<char> name)
    {
        for (var p = openTags.Count - 1; p >= 0; p--)
        {
            var entry = openTags[p];
            if (entry.done || !CompareLabel(entry.text, name))
                continue;
            entry.closed = true;
            entry.done = true;
            // The entry is a copy of a struct, so it must be stored back before FlushQueue reads
            // closed.
            openTags[p] = entry;
            // While tag 0 is open nothing can be written, as its own characters are undecided. In
            // "<b><i>x</i>" the i closes at p = 1 and waits; at the end b is still open, so the
            // glyphs are '<', 'b', '>' and 'x', and indexMap is 0, 1, 2, 6.
            if (p != 0)
            {
                // Tags opened after this one and still open stay text for good.
                for (var q = p + 1; q < openTags.Count; q++)
                    openTags[q] = openTags[q] with { done = true };
                AppendTagText("</", name, ">", p);
                return;
            }
            // With the outermost tag settled the whole queue can be written, and it must precede
            // the closing tag; inner tags left open become glyphs.
            FlushQueue();
            WriteTagText("</", name, ">");
            return;
        }
        AppendChar('<', tagIndex: -1);
        AppendChar('/', tagIndex: -1);
        AppendText(name);
        AppendChar('>', tagIndex: -1);
    }

    /// <summary>The two labels agree over the shorter of their lengths (both non-empty): "color" closes "color=#ff0000".</summary>
    private static bool CompareLabel(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        if (a.Length == 0 || b.Length == 0)
            return false;
        var n = Math.Min(a.Length, b.Length);
        return a[..n].SequenceEqual(b[..n]);
    }

    /// <summary>
    /// Writes the placeholders of one emoji, inside a size tag if a scale other than 1 applies.
    /// They keep the button and flash layers around them but lose the underline.
    /// </summary>
    private static void AppendEmoji(EmojiInfo info, EmojiTextSetting setting)
    {
        var savedLayers = layerMask;
        layerMask &= ~underLineLayer;
        var scale = 0f;
        if (!info.IsIgnoreScale)
        {
            if (setting.emojiScale != 1f && info.IsNormalEmoji)
                scale = setting.emojiScale;
            else if (setting.bigEmojiScale != 1f && info.IsBigEmoji)
                scale = setting.bigEmojiScale;
            else if (setting.longEmojiScale != 1f && info.IsLongEmoji)
                scale = setting.longEmojiScale;
        }
        var sized = scale != 0f;
        if (sized)
        {
            // Cut to a whole number: scale 1.5 at font size 25 gives 37.5, so the tag is size=37.
            var size = (int)(scale * setting.fontSize);
            if (!sizeTags.TryGetValue(size, out var tag))
                sizeTags[size] = tag = string.Format(CultureInfo.InvariantCulture, "size={0}", size);
            openTags.Add(new OpenTag { text = tag });
            AppendTagText("<", tag, ">", openTags.Count - 1);
        }
        layerMask |= emojiLayer;
        var count = info.IsLongEmoji ? Math.Max(1, info.emojiCount) : 1;
        parsedEmoji.Add(info);
        // The cells share one emoji entry, but only the first is marked as the start, the position
        // longEmojiStarts collects. A long emoji with count 0 still gets one cell.
        for (var k = 0; k < count; k++)
            AppendChar(emojiChar, tagIndex: -1, emoji: parsedEmoji.Count - 1, emojiStart: k == 0);
        hasLongEmoji |= info.IsLongEmoji;
        layerMask = savedLayers;
        // Matches the size tag added above, which is the last entry and not yet done.
        if (sized)
            CloseEngineTag("size");
    }

    private static void FlushPendingAsText()
    {
        for (var k = 0; k < pendingLength; k++)
            AppendChar(pending[k], tagIndex: -1);
        pendingLength = 0;
    }

    private static void Pend(char c)
    {
        if (pendingLength == pending.Length)
            Array.Resize(ref pending, pending.Length * 2);
        pending[pendingLength++] = c;
    }

    /// <summary>Tag names repeat from line to line: each distinct one is made into a string once.</summary>
    private static string Intern(ReadOnlySpan<char> name)
    {
        if (nameLookup.TryGetValue(name, out var known))
            return known;
        var made = name.ToString();
        // Chat text comes from other players: keep the set of remembered names small.
        if (names.Count < MaxInternedNames)
            names.Add(made);
        return made;
    }

    private static void AppendBracketed(ReadOnlySpan<char> name)
    {
        AppendChar('[', tagIndex: -1);
        foreach (var c in name)
            AppendChar(c, tagIndex: -1);
        AppendChar(']', tagIndex: -1);
    }

    private static void AppendText(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            AppendChar(c, tagIndex: -1);
    }

    private static void AppendTagText(string open, ReadOnlySpan<char> name, string close, int tagIndex)
    {
        foreach (var c in open)
            AppendChar(c, tagIndex);
        foreach (var c in name)
            AppendChar(c, tagIndex);
        foreach (var c in close)
            AppendChar(c, tagIndex);
    }

    private static void WriteTagText(string open, ReadOnlySpan<char> name, string close)
    {
        foreach (var c in open)
            Write(c, 0, -1, -1, glyph: false);
        foreach (var c in name)
            Write(c, 0, -1, -1, glyph: false);
        foreach (var c in close)
            Write(c, 0, -1, -1, glyph: false);
    }

    /// <summary>Queues the character while an engine tag is open, else writes it; a tag character is never a custom-layer one.</summary>
    private static void AppendChar(char c, int tagIndex, int emoji = -1, bool emojiStart = false)
    {
        // The no-break space forbids a line break at this place; being one character as well, it
        // leaves the positions unchanged.
        if (c == ' ')
            c = '\u00A0';
        var mask = tagIndex >= 0 ? 0 : layerMask;
        if (openTags.Count > 0)
        {
            // Layers and indexes are captured now because later tags may change them before the
            // queue is written.
            queue.Add(new QueuedChar
            {
                c = c, layerMask = mask, buttonIndex = curButtonIndex, lineIndex = curUnderLineIndex, tagIndex = tagIndex,
                emoji = emoji, emojiStart = emojiStart,
            });
            return;
        }
        Write(c, mask, curButtonIndex, curUnderLineIndex, glyph: tagIndex < 0, emoji, emojiStart);
    }

    /// <summary>Writes every queued character (a tag character is a glyph only when its tag stayed open) and forgets the open tags.</summary>
    private static void FlushQueue()
    {
        foreach (var q in queue)
        {
            var glyph = q.tagIndex < 0 || !openTags[q.tagIndex].closed;
            Write(q.c, q.layerMask, q.buttonIndex, q.lineIndex, glyph, q.emoji, q.emojiStart);
        }
        queue.Clear();
        openTags.Clear();
    }

    /// <summary>
    /// Appends one character and records it under its position. A tab or newline can have layers
    /// but gets no glyph number: 'a', newline, 'b' take positions 0 to 2, while indexMap holds 0
    /// and 2.
    /// </summary>
    private static void Write(char c, int mask, int buttonIndex, int lineIndex, bool glyph, int emoji = -1, bool emojiStart = false)
    {
        var handle = current!;
        var position = output.Length;
        output.Append(c);
        if (mask != 0)
        {
            handle.charInfoDic[position] = new CharInfo
            {
                customLayer = mask,
                buttonIndex = (mask & buttonLayer) != 0 ? buttonIndex : -1,
                lineIndex = (mask & underLineLayer) != 0 ? lineIndex : -1,
            };
        }
        if (!glyph || c is '\t' or '\n')
            return;
        if (emoji >= 0)
        {
            var info = parsedEmoji[emoji];
            handle.emojiInfoDic[position] = info;
            // Must come before the increment below: until then the count is this character's own
            // glyph number.
            handle.emojiIndexMap[position] = validCharCount;
            if (emojiStart && info.IsLongEmoji)
                longEmojiStarts.Add(position);
        }
        handle.indexMap.Add(position);
        validCharCount++;
    }
}
