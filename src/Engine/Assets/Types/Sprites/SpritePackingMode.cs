/*
 * Packing mode a sprite reports; Sprite.Create always records Rectangle.
 */
namespace Engine;

public enum SpritePackingMode
{
    Tight = 0,
    Rectangle = 1,
}
