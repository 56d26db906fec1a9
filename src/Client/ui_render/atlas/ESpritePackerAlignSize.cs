/// <summary>The grid, in pixels, a sprite's source rect is widened to before packing.</summary>
public enum ESpritePackerAlignSize
{
    AS_None = 0,
    AS_4x4 = 4,
    AS_6x6 = 6,
    AS_8x8 = 8,
}
