using System.Numerics;

namespace Engine;

/// <summary>Where a character of generated text sits: the pen position (x, and the top of its line) and its advance, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
