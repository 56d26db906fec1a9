/// <summary>One free area of the atlas, as the max-rects packer keeps them (areas may overlap).</summary>
public struct ReadWriteFreeArea
{
    public int x;
    public int y;
    public int width;
    public int height;
}
