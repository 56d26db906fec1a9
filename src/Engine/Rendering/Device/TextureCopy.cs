namespace Engine.Rendering;

/// <summary>
/// A GPU copy between textures of compatible formats. Element -1 copies every slice (face), mip -1 every level;
/// a width of -1 copies the whole level from (0, 0).
/// </summary>
public readonly record struct TextureCopy(
    Texture source,
    int sourceElement,
    int sourceMip,
    int sourceX,
    int sourceY,
    int width,
    int height,
    Texture destination,
    int destinationElement,
    int destinationMip,
    int destinationX,
    int destinationY)
{
    public static TextureCopy Whole(Texture source, Texture destination) => new(source, -1, -1, 0, 0, -1, -1, destination, -1, -1, 0, 0);
}
