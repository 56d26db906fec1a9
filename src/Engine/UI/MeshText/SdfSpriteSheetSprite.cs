using System.Numerics;

namespace Engine.UI;

/// <summary>One picture of a sprite sheet: its rectangle in texture pixels (from the lower left) and its size in the text.</summary>
[Serializable]
public sealed class SdfSpriteSheetSprite
{
    public string name = string.Empty;

    public Rect rect;

    /// <summary>The sprite's height in ems of the text around it; its width follows the rectangle's aspect.</summary>
    public float scale = 1f;

    /// <summary>Moves the sprite from its place (bottom on the line's descender), in ems.</summary>
    public Vector2 offset;
}
