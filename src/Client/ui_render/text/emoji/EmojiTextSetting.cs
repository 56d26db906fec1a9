using Engine.UI;

namespace EmojiTextSpace;

/// <summary>What a parse needs of its text: size, emoji scales, the row width for long-emoji checks, grey, and the text itself.</summary>
public struct EmojiTextSetting
{
    public int fontSize;
    public float emojiScale;
    public float bigEmojiScale;
    public float longEmojiScale;
    public float workingRowWidth;
    public bool enableGray;
    public Text? text;
}
