namespace Engine.UI;

/// <summary>What one element of a mesh text's markup is.</summary>
public enum MeshTextElementKind
{
    Character = 0,
    Sprite = 1,
    LineBreak = 2,
}

/// <summary>
/// One element of a mesh text after its tags are read: a character (a whole code point), an inline sprite or a line
/// break, with the style the tags around it give it. Sizes are 0 for the text's own size.
/// </summary>
public struct MeshTextElement
{
    public MeshTextElementKind kind;
    public int codepoint;

    /// <summary>Where the element starts in the source text, and how many UTF-16 units it takes.</summary>
    public int sourceIndex;
    public int sourceLength;

    public bool bold;
    public bool italic;
    public bool underline;
    public bool hasColor;
    public Color32 color;

    /// <summary>An alpha from an alpha tag, or -1.</summary>
    public int alpha;

    /// <summary>A size from a size tag: pixels, or a percentage of the text's size when <see cref="sizeIsPercent"/>.</summary>
    public float size;
    public bool sizeIsPercent;

    /// <summary>The index in the links list of the innermost link around the element, or -1.</summary>
    public int link;

    /// <summary>The sprite's name for a sprite element.</summary>
    public string? sprite;
}

/// <summary>A link of a mesh text: its id and the elements it covers.</summary>
public readonly record struct MeshTextLink(string id, int firstCharacter, int length);
