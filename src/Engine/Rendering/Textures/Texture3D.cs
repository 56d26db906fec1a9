/*
 * Keeps a volume texture's pixels in a TexelStore and tracks whether they may still be accessed.
 * Size, format and level count come straight from the store, and GetPixels and SetPixels walk one
 * level through it slice by slice. Edits stay in memory until Apply, which can rebuild the mips
 * and then calls MarkChanged. Once Apply has ended readability, both pixel methods throw.
 */
using Engine.Rendering;

namespace Engine;

/// <summary>A volume texture (sampler3D). Pixels in memory, slice after slice, rows bottom first. Main thread.</summary>
public sealed class Texture3D : Texture
{
    private TexelStore store;
    private bool readable = true;

    public Texture3D(int width, int height, int depth, TextureFormat textureFormat, bool mipChain)
        : this(width, height, depth, textureFormat, mipChain ? -1 : 1)
    {
    }

    /// <summary>
    /// A mipCount of -1, which the bool overload passes for true, asks for the full chain.
    /// </summary>
    public Texture3D(int width, int height, int depth, TextureFormat textureFormat, int mipCount)
    {
        store = new TexelStore(textureFormat, width, height, depth, mipCount, volume: true);
        name = string.Empty;
    }

    public override int width
    {
        get => store.Width;
        set => throw new NotSupportedException("A volume texture keeps its size.");
    }

    public override int height
    {
        get => store.Height;
        set => throw new NotSupportedException("A volume texture keeps its size.");
    }

    public int depth => store.Layers;

    public TextureFormat format => store.Format;

    public override int mipmapCount => store.MipCount;

    public override bool isReadable => readable;

    public override TextureDimension dimension
    {
        get => TextureDimension.Tex3D;
        set => base.dimension = value;
    }

    internal override int layerCount => store.Layers;

    internal TexelStore Store => store;

    /// <summary>Every voxel of a level: width x height per slice, slice after slice.</summary>
    public Color[] GetPixels(int miplevel = 0)
    {
        RequireReadable();
        var result = new List<Color>();
        // Slices are counted for this level, since a volume's depth can shrink along its mip
        // chain.
        for (var z = 0; z < store.LevelLayers(miplevel); z++)
            result.AddRange(store.GetPixels(miplevel, z));
        return result.ToArray();
    }

    public void SetPixels(Color[] colors, int miplevel = 0)
    {
        ArgumentNullException.ThrowIfNull(colors);
        RequireReadable();
        var perSlice = store.LevelWidth(miplevel) * store.LevelHeight(miplevel);
        var slices = store.LevelLayers(miplevel);
        // Checked before any slice is written, so a short array changes nothing. A 4x4 level with
        // 2 slices needs 32 colours, slice 1 taking 16 to 31; extra colours are ignored.
        if (colors.Length < perSlice * slices)
            throw new ArgumentException($"Mip level {miplevel} needs {perSlice * slices} colours, got {colors.Length}.", nameof(colors));
        for (var z = 0; z < slices; z++)
            store.SetPixels(colors.AsSpan(z * perSlice, perSlice), miplevel, z);
    }

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        // Tested before the flag is cleared, so one call can rebuild the mips and end readability.
        if (updateMipmaps && readable)
            store.RebuildMips();
        if (makeNoLongerReadable)
            readable = false;
        MarkChanged();
    }

    protected internal override Object CloneObject()
    {
        var copy = (Texture3D)base.CloneObject();
        // The copy gets its own store and no GPU resource, so edits to it stay apart from this
        // texture.
        copy.store = store.Clone();
        copy.gpuResource = null;
        return copy;
    }

    private void RequireReadable()
    {
        if (!readable)
            throw new InvalidOperationException($"Volume texture '{name}' is not readable.");
    }
}
