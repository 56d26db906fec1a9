/*
 * Keeps the cube's pixels in one six-layer TexelStore and forwards reads and writes to it, using
 * the face as the layer index. Pixel calls pass RequireReadable and then Face before they reach
 * the store, which checks the mip level. Writes change only the store; Apply then rebuilds the
 * mips on request and grows the change counter that tells the device to upload.
 */
using Engine.Rendering;

namespace Engine;

/// <summary>Six square faces sampled by direction (samplerCube). Pixels in memory, rows bottom first. Main thread.</summary>
public sealed class Cubemap : Texture
{
    private TexelStore store;
    private bool readable = true;

    public Cubemap(int width, TextureFormat textureFormat, bool mipChain)
        : this(width, textureFormat, mipChain ? -1 : 1)
    {
    }

    public Cubemap(int width, TextureFormat textureFormat, int mipCount)
    {
        // The one width serves both axes, so faces are square. A negative mip count gives the full
        // chain, 0 gives one level, and a count beyond the full chain is cut to it.
        store = new TexelStore(textureFormat, width, width, 6, mipCount, volume: false);
        name = string.Empty;
    }

    public override int width
    {
        get => store.Width;
        set => throw new NotSupportedException("A cube map keeps its size.");
    }

    public override int height
    {
        get => store.Height;
        set => throw new NotSupportedException("A cube map keeps its size.");
    }

    public TextureFormat format => store.Format;

    public override int mipmapCount => store.MipCount;

    public override bool isReadable => readable;

    public override TextureDimension dimension
    {
        get => TextureDimension.Cube;
        set => base.dimension = value;
    }

    internal override int layerCount => 6;

    internal TexelStore Store => store;

    public Color GetPixel(CubemapFace face, int x, int y, int mip = 0)
    {
        RequireReadable();
        return store.GetPixel(x, y, mip, Face(face));
    }

    public void SetPixel(CubemapFace face, int x, int y, Color color, int mip = 0)
    {
        RequireReadable();
        store.SetPixel(x, y, color, mip, Face(face));
    }

    public Color[] GetPixels(CubemapFace face, int miplevel = 0)
    {
        RequireReadable();
        return store.GetPixels(miplevel, Face(face));
    }

    public void SetPixels(Color[] colors, CubemapFace face, int miplevel = 0)
    {
        ArgumentNullException.ThrowIfNull(colors);
        RequireReadable();
        store.SetPixels(colors, miplevel, Face(face));
    }

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        // Level 0 overwrites the smaller levels here, so pass false to keep mips set by hand.
        if (updateMipmaps && readable)
            store.RebuildMips();
        // Nothing in this class turns readability back on, so later pixel calls throw.
        if (makeNoLongerReadable)
            readable = false;
        MarkChanged();
    }

    protected internal override Object CloneObject()
    {
        var copy = (Cubemap)base.CloneObject();
        // The copy needs its own pixels and no device object, or the two cube maps would share
        // state.
        copy.store = store.Clone();
        copy.gpuResource = null;
        return copy;
    }

    /// <summary>
    /// The enum value is the layer number, so NegativeY is layer 3; Unknown (-1) throws.
    /// </summary>
    private static int Face(CubemapFace face) =>
        face is >= CubemapFace.PositiveX and <= CubemapFace.NegativeZ ? (int)face : throw new ArgumentOutOfRangeException(nameof(face), $"{face} is not a cube face.");

    private void RequireReadable()
    {
        if (!readable)
            throw new InvalidOperationException($"Cube map '{name}' is not readable.");
    }
}
