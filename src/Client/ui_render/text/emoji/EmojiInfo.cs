namespace EmojiTextSpace;

/// <summary>One emoji of the table: its atlas rectangle (lower-left corner and size, 0..1), cell count and kind flags.</summary>
public struct EmojiInfo
{
    public static readonly EmojiInfo Empty;

    /// <summary>Atlas cells of a long emoji (one glyph each).</summary>
    public int emojiCount;
    public float x;
    public float y;
    public float size_x;
    public float size_y;

    /// <summary>Kind flags: 1 normal, 2 big, 4 long, 8 ignore scale.</summary>
    public int advanced;

    public readonly bool IsNormalEmoji => (advanced & 1) != 0;

    public readonly bool IsBigEmoji => (advanced & 2) != 0;

    public readonly bool IsLongEmoji => (advanced & 4) != 0;

    public readonly bool IsIgnoreScale => (advanced & 8) != 0;
}
