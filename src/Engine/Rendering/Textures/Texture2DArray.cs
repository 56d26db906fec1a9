using Engine.Rendering;

namespace Engine;

/// <summary>
/// Slices of 2D textures of one size and format sampled as one texture (sampler2DArray). Pixels live in memory until
/// <see cref="Apply"/> with <c>makeNoLongerReadable</c>; GPU copies (<see cref="Graphics.CopyTexture(Texture, int, int, Texture, int, int)"/>)
/// write the GPU texture only. Main thread.
/// </summary>
public sealed class Texture2DArray : Texture
{
    private TexelStore store;
    private bool readable = true;

    public Texture2DArray(int width, int height, int depth, TextureFormat textureFormat, bool mipChain, bool linear = false)
        : this(width, height, depth, textureFormat, mipChain ? -1 : 1, linear)
    {
    }

    /// <summary>An array of <paramref name="depth"/> slices with <paramref name="mipCount"/> levels (-1 for the full chain).</summary>
    public Texture2DArray(int width, int height, int depth, TextureFormat textureFormat, int mipCount, bool linear)
    {
        store = new TexelStore(textureFormat, width, height, depth, mipCount, volume: false);
        isLinear = linear;
        name = string.Empty;
    }

    public override int width
    {
        get => store.Width;
        set => throw new NotSupportedException("A texture array keeps its size.");
    }

    public override int height
    {
        get => store.Height;
        set => throw new NotSupportedException("A texture array keeps its size.");
    }

    /// <summary>Number of slices.</summary>
    public int depth => store.Layers;

    public TextureFormat format => store.Format;

    public bool isLinear { get; }

    public override int mipmapCount => store.MipCount;

    public override bool isReadable => readable;

    public override TextureDimension dimension
    {
        get => TextureDimension.Tex2DArray;
        set => base.dimension = value;
    }

    internal override int layerCount => store.Layers;

    internal TexelStore Store => store;

    public Color[] GetPixels(int arrayElement, int miplevel = 0)
    {
        RequireReadable();
        return store.GetPixels(miplevel, arrayElement);
    }

    public Color32[] GetPixels32(int arrayElement, int miplevel = 0) => Array.ConvertAll(GetPixels(arrayElement, miplevel), c => (Color32)c);

    /// <summary>Sets one slice of one level; the colours are rows bottom first.</summary>
    public void SetPixels(Color[] colors, int arrayElement, int miplevel = 0)
    {
        ArgumentNullException.ThrowIfNull(colors);
        RequireReadable();
        store.SetPixels(colors, miplevel, arrayElement);
    }

    public void SetPixels32(Color32[] colors, int arrayElement, int miplevel = 0)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels(Array.ConvertAll(colors, c => (Color)c), arrayElement, miplevel);
    }

    /// <summary>Sets one slice of one level from raw data in the texture's format.</summary>
    public void SetPixelData<T>(T[] data, int mipLevel, int element, int sourceDataStartIndex = 0) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        RequireReadable();
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan(sourceDataStartIndex));
        var size = store.Layer(mipLevel, element).Length;
        if (bytes.Length < size)
            throw new ArgumentException($"Slice data of level {mipLevel} takes {size} bytes, got {bytes.Length}.", nameof(data));
        store.SetRaw(bytes[..size], mipLevel, element);
    }

    /// <summary>Makes the pixel edits visible to drawing, optionally rebuilding the mips and dropping the CPU copy's readability.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps && readable)
            store.RebuildMips();
        if (makeNoLongerReadable)
            readable = false;
        MarkChanged();
    }

    protected internal override Object CloneObject()
    {
        var copy = (Texture2DArray)base.CloneObject();
        copy.store = store.Clone();
        copy.gpuResource = null;
        return copy;
    }

    private void RequireReadable()
    {
        if (!readable)
            throw new InvalidOperationException($"Texture array '{name}' is not readable.");
    }
}
