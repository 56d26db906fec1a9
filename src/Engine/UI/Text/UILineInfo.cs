namespace Engine;

/// <summary>A line of generated text: the index of its first character in the string, its height and top edge (pixels).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
