using Engine.Rendering;

namespace Engine;

/// <summary>
/// Everything needed to make a render texture. Two equal descriptors make interchangeable textures, which is what the
/// temporary pool keys on. <see cref="depthBufferBits"/>: 0 (none), 16, 24 (depth with an 8-bit stencil) or 32 (float
/// depth with an 8-bit stencil). A <see cref="RenderTextureFormat.Depth"/> or <see cref="RenderTextureFormat.Shadowmap"/>
/// colour format makes a depth-only texture; shadow maps sample with depth comparison.
/// </summary>
public record struct RenderTextureDescriptor
{
    public RenderTextureDescriptor(int width, int height)
        : this(width, height, RenderTextureFormat.Default, 0)
    {
    }

    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat, int depthBufferBits = 0)
        : this(width, height, colorFormat, depthBufferBits, 1)
    {
    }

    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat, int depthBufferBits, int mipCount)
    {
        this.width = width;
        this.height = height;
        this.colorFormat = colorFormat;
        this.depthBufferBits = depthBufferBits;
        this.mipCount = mipCount;
        useMipMap = mipCount != 1;
        msaaSamples = 1;
        volumeDepth = 1;
        dimension = TextureDimension.Tex2D;
        autoGenerateMips = true;
    }

    public int width { get; set; }

    public int height { get; set; }

    /// <summary>1, 2, 4 or 8. Above the device's maximum the device's maximum is used (logged once).</summary>
    public int msaaSamples { get; set; }

    /// <summary>Slices of an array or depth of a volume; 6 is implied for cube maps.</summary>
    public int volumeDepth { get; set; }

    /// <summary>Mip levels when <see cref="useMipMap"/> is set; -1 or 0 for the full chain.</summary>
    public int mipCount { get; set; }

    public RenderTextureFormat colorFormat { get; set; }

    public int depthBufferBits { get; set; }

    public TextureDimension dimension { get; set; }

    /// <summary>Compute kernels may write it as an image.</summary>
    public bool enableRandomWrite { get; set; }

    public bool useMipMap { get; set; }

    /// <summary>With <see cref="useMipMap"/>, the mip chain is rebuilt from level 0 after it was drawn into.</summary>
    public bool autoGenerateMips { get; set; }

    /// <summary>Kept for the pipeline's descriptors; this device has no dynamic resolution scaling.</summary>
    public bool useDynamicScale { get; set; }

    /// <summary>Samples a multisampled texture without resolving it (multisample samplers only).</summary>
    public bool bindMS { get; set; }

    public bool sRGB { get; set; }

    /// <summary>True for the depth-only formats.</summary>
    public readonly bool isDepthFormat => colorFormat is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap;

    /// <summary>The mip levels a texture of this descriptor has.</summary>
    public readonly int ResolvedMipCount()
    {
        if (!useMipMap)
            return 1;
        var full = (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height)))) + 1;
        return mipCount <= 0 ? full : Math.Min(mipCount, full);
    }
}
