namespace Engine;

/// <summary>Colour space that lighting and blending work in.</summary>
public enum ColorSpace
{
    Uninitialized = -1,
    Gamma = 0,
    Linear = 1,
}
