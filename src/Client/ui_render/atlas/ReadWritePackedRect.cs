/// <summary>One placed rect in a packer's container; the space reserved for it may be larger by the padding.</summary>
public struct ReadWritePackedRect
{
    public int id;
    public int x;
    public int y;
    public int width;
    public int height;
}
