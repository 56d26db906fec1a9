/// <summary>A rect waiting for a pack; pooled by its <see cref="RectPacker"/>.</summary>
public sealed class RectData
{
    public int id;
    public int width;
    public int height;
}
