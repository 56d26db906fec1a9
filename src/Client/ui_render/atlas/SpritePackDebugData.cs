using Engine;

/// <summary>One placed rect (or free area, id 0) of an atlas's debug snapshot.</summary>
public sealed class SpritePackDebugData
{
    public int spritePackID;
    public string originalTexturePath = string.Empty;
    public Rect originalRect;

    /// <summary>Object paths of the clients showing the sprite.</summary>
    public List<string> refNodesPath = [];

    public Rect atlasRect;
    public SpritePackDebugDataState state;
}
