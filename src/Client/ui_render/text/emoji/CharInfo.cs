namespace EmojiTextSpace;

/// <summary>The custom layers of one output character: its layer bits and, where those layers are on, its button and underline index (−1 otherwise).</summary>
public struct CharInfo
{
    public int customLayer;
    public int buttonIndex;
    public int lineIndex;
}
