/*
 * Tells how a sprite is turned in its atlas; Sprite.Create always sets None.
 */
namespace Engine;

public enum SpritePackingRotation
{
    None = 0,
    FlipHorizontal = 1,
    FlipVertical = 2,
    /// <summary>
    /// Equals both flips combined: 1 | 2 = 3.
    /// </summary>
    Rotate180 = 3,
    Any = 15,
}
