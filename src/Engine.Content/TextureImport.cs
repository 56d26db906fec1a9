using Engine.Assets.Codecs;

namespace Engine.Assets.Building;

/// <summary>How an image file becomes a texture in a bundle, and which sprites are cut from it.</summary>
public sealed class TextureImport
{
    public bool mipmaps = true;
    public bool linear;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapModeU = TextureWrapMode.Repeat;
    public TextureWrapMode wrapModeV = TextureWrapMode.Repeat;
    public int anisoLevel = 1;

    /// <summary>Whether the loaded texture keeps its pixels readable from the CPU.</summary>
    public bool readable = true;

    /// <summary>Sprites stored as sub-assets of the texture.</summary>
    public List<SpriteImport> sprites = [];

    internal Texture2DEncoder.ImageSettings Settings => new(mipmaps, linear, filterMode, wrapModeU, wrapModeV, anisoLevel, readable);
}
