using Engine;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>Textures of one size, format and mip count that become one texture array, slice by slice.</summary>
public sealed class ClusterTextureAtlas
{
    public TextureWrapMode wrapMode;
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>Written by the bake; the array takes the first sub-texture's mip count.</summary>
    public int mipmapCount;

    /// <summary>Per slice, the built-in texture that stands in when the slice's texture is missing ("" for none).</summary>
    public List<string> defaultTextureNames = new();

    public List<Texture2D?> subTextures = new();
}
