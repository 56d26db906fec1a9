using System.Globalization;
using Engine;

namespace EmojiTextSpace;

/// <summary>
/// The emoji table, the handle pool and the lookups of emoji texts; the parser's state is shared by all texts and used
/// by one parse at a time. Main thread.
/// </summary>
public static partial class EmojiTextUtil
{
    public const int emojiLayer = 1;
    public const int buttonLayer = 2;
    public const int underLineLayer = 4;
    public const int flashLayer = 8;
    public const char emojiChar = '%';

    public static readonly Dictionary<string, EmojiInfo> emojiLookup = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EmojiInfo>.AlternateLookup<ReadOnlySpan<char>> emojiNames = emojiLookup.GetAlternateLookup<ReadOnlySpan<char>>();

    private static readonly List<EmojiTextHandle> handleList = [];
    private static readonly HashSet<int> usedHandle = [];

    /// <summary>
    /// Loads the emoji table (header line, then tab-separated lines: unused, name, cells, x, y, width, height, flags),
    /// replacing the previous one. A bad line fails with an error naming it; the lines before it stay loaded.
    /// </summary>
    public static void BuildEmojiLookUp(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        emojiLookup.Clear();
        var lines = content.Split('\n');
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var fields = line.Split('\t');
            if (fields.Length < 8)
                throw new FormatException($"emoji table line {n + 1}: {fields.Length} fields, 8 expected");
            var name = fields[1];
            if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
                || !TryFloat(fields[3], out var x) || !TryFloat(fields[4], out var y) || !TryFloat(fields[5], out var w) || !TryFloat(fields[6], out var h)
                || !int.TryParse(fields[7], NumberStyles.Integer, CultureInfo.InvariantCulture, out var flags))
                throw new FormatException($"emoji table line {n + 1}: a number field of '{name}' does not parse");
            if (!emojiLookup.TryAdd(name, new EmojiInfo { emojiCount = count, x = x, y = y, size_x = w, size_y = h, advanced = flags }))
                throw new FormatException($"emoji table line {n + 1}: '{name}' is already in the table");
        }
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Takes the lowest free pool index (a new handle when all are taken).</summary>
    public static int AllocEmojiTextHandle()
    {
        for (var i = 0; i < handleList.Count; i++)
        {
            if (usedHandle.Add(i))
                return i;
        }
        handleList.Add(new EmojiTextHandle());
        usedHandle.Add(handleList.Count - 1);
        return handleList.Count - 1;
    }

    /// <summary>Clears the handle and frees its index.</summary>
    public static void ReleaseEmojiTextHandle(int id)
    {
        if (id < 0 || id >= handleList.Count)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "ReleaseEmojiTextHandle out of list Index:{0} ListCount:{1}", id, handleList.Count));
            return;
        }
        handleList[id].Clear();
        usedHandle.Remove(id);
    }

    /// <summary>The handle at a pool index, or null.</summary>
    public static EmojiTextHandle? GetHandle(int id) => id >= 0 && id < handleList.Count ? handleList[id] : null;

    public static bool TryGetEmojiInfo(int handleID, int glyph, out EmojiInfo info)
    {
        info = EmojiInfo.Empty;
        return GetHandle(handleID) is { } h && h.TryGetPosition(glyph, out var pos) && h.emojiInfoDic.TryGetValue(pos, out info);
    }

    public static bool TryGetButtonIndex(int handleID, int glyph, out int buttonIndex)
    {
        buttonIndex = -1;
        if (!TryGetCharInfo(handleID, glyph, out var c) || (c.customLayer & buttonLayer) == 0)
            return false;
        buttonIndex = c.buttonIndex;
        return true;
    }

    public static bool TryGetUnderLineIndex(int handleID, int glyph, out int lineIndex)
    {
        lineIndex = -1;
        if (!TryGetCharInfo(handleID, glyph, out var c) || (c.customLayer & underLineLayer) == 0)
            return false;
        lineIndex = c.lineIndex;
        return true;
    }

    public static bool IsFlash(int handleID, int glyph) => TryGetCharInfo(handleID, glyph, out var c) && (c.customLayer & flashLayer) != 0;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the glyph numbers of every emoji placeholder.</summary>
    public static void GetEmojiIndex(int handleID, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (GetHandle(handleID) is { } h)
            into.AddRange(h.emojiIndexMap.Values);
    }

    private static bool TryGetCharInfo(int handleID, int glyph, out CharInfo info)
    {
        info = default;
        return GetHandle(handleID) is { } h && h.TryGetPosition(glyph, out var pos) && h.charInfoDic.TryGetValue(pos, out info);
    }
}
