namespace EmojiTextSpace;

/// <summary>Where an underline sits on its glyphs.</summary>
public enum LineMode
{
    Top = 0,
    Middle = 1,
    Under = 2,
}
