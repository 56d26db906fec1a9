using Engine.Rendering;

namespace Engine;

/// <summary>
/// A texture the device draws into: colour, depth or both, optionally multisampled (with a single-sample texture the
/// samples resolve into before sampling), with mips and random write for compute. The device makes the GPU texture on
/// first use (or at <see cref="Create"/>); changing the description releases it and the next use makes a new one.
/// Main thread.
/// </summary>
public partial class RenderTexture : Texture
{
    private RenderTextureDescriptor desc;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth))
    {
    }

    public RenderTexture(RenderTextureDescriptor desc)
    {
        CheckSize(desc.width, desc.height);
        this.desc = Normalise(desc);
        name = string.Empty;
        // Targets are sampled by full-screen passes; repeating would bleed the opposite edge into the border texels.
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>A texture with the same description as <paramref name="other"/> (not its content).</summary>
    public RenderTexture(RenderTexture other)
        : this(other.descriptor)
    {
    }

    /// <summary>The description; setting it releases the GPU texture when the description changes.</summary>
    public RenderTextureDescriptor descriptor
    {
        get => desc;
        set
        {
            CheckSize(value.width, value.height);
            var normal = Normalise(value);
            if (normal == desc)
                return;
            Release();
            desc = normal;
            Touch();
        }
    }

    public override int width
    {
        get => desc.width;
        set => descriptor = desc with { width = value };
    }

    public override int height
    {
        get => desc.height;
        set => descriptor = desc with { height = value };
    }

    /// <summary>Depth buffer bits: 0, 16, 24 or 32.</summary>
    public int depth
    {
        get => desc.depthBufferBits;
        set => descriptor = desc with { depthBufferBits = value };
    }

    public RenderTextureFormat format
    {
        get => desc.colorFormat;
        set => descriptor = desc with { colorFormat = value };
    }

    /// <summary>MSAA samples: 1, 2, 4 or 8.</summary>
    public int antiAliasing
    {
        get => desc.msaaSamples;
        set => descriptor = desc with { msaaSamples = value };
    }

    public bool enableRandomWrite
    {
        get => desc.enableRandomWrite;
        set => descriptor = desc with { enableRandomWrite = value };
    }

    public bool useMipMap
    {
        get => desc.useMipMap;
        set => descriptor = desc with { useMipMap = value };
    }

    public bool autoGenerateMips
    {
        get => desc.autoGenerateMips;
        set => descriptor = desc with { autoGenerateMips = value };
    }

    public int volumeDepth
    {
        get => desc.volumeDepth;
        set => descriptor = desc with { volumeDepth = value };
    }

    public bool bindTextureMS
    {
        get => desc.bindMS;
        set => descriptor = desc with { bindMS = value };
    }

    public bool useDynamicScale
    {
        get => desc.useDynamicScale;
        set => desc = desc with { useDynamicScale = value };
    }

    public bool sRGB => desc.sRGB;

    public override TextureDimension dimension
    {
        get => desc.dimension;
        set => descriptor = desc with { dimension = value };
    }

    public override int mipmapCount => desc.ResolvedMipCount();

    public bool isPowerOfTwo => (desc.width & (desc.width - 1)) == 0 && (desc.height & (desc.height - 1)) == 0;

    /// <summary>True while this texture was handed out by <see cref="GetTemporary(RenderTextureDescriptor)"/> and not yet returned.</summary>
    public bool isTemporary { get; internal set; }

    /// <summary>The target <see cref="Texture2D.ReadPixels(Rect, int, int, bool)"/> reads; null for the back buffer.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Makes the GPU texture now instead of at first use. False when the device cannot make it (logged).</summary>
    public bool Create()
    {
        ObjectDisposedException.ThrowIf(!IsAlive(this), this);
        return Graphics.activeDevice.PrepareTexture(this);
    }

    /// <summary>Frees the GPU texture; the next use makes a new one with undefined content.</summary>
    public void Release() => Graphics.ReleaseGpuResource(this);

    /// <summary>True while the device holds a GPU texture for this object.</summary>
    public bool IsCreated() => Graphics.activeDevice.IsCreated(this);

    /// <summary>The content may be dropped; a hint for tile-based devices, nothing here.</summary>
    public void DiscardContents()
    {
    }

    /// <summary>Rebuilds the mip chain from level 0 (for textures without <see cref="autoGenerateMips"/>).</summary>
    public void GenerateMips()
    {
        if (!desc.useMipMap)
            throw new InvalidOperationException($"Render texture '{name}' has no mip maps to generate.");
        Graphics.activeDevice.GenerateMips(this);
    }

    /// <summary>Resolves the samples of a multisampled texture into its own single-sample texture.</summary>
    public void ResolveAntiAliasedSurface() => Graphics.activeDevice.ResolveAntiAliasing(this, null);

    /// <summary>Resolves the samples into <paramref name="target"/>, a single-sample texture of the same size and format.</summary>
    public void ResolveAntiAliasedSurface(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Graphics.activeDevice.ResolveAntiAliasing(this, target);
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(active, this))
            active = null;
        base.OnDestroyed();
    }

    protected internal override Object CloneObject()
    {
        var copy = (RenderTexture)base.CloneObject();
        copy.isTemporary = false;
        return copy;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentException($"Render texture size {width}x{height} is out of range (1 to 16384).");
    }

    /// <summary>The description as a texture keeps it: sample counts, depth bits and slices rounded to what exists.</summary>
    internal static RenderTextureDescriptor Normalise(RenderTextureDescriptor d)
    {
        d.msaaSamples = d.msaaSamples switch { <= 1 => 1, 2 => 2, <= 4 => 4, _ => 8 };
        d.volumeDepth = d.dimension == TextureDimension.Cube ? 6 : Math.Max(1, d.volumeDepth);
        d.depthBufferBits = d.depthBufferBits switch { <= 0 => 0, <= 16 => 16, <= 24 => 24, _ => 32 };
        if (d.isDepthFormat && d.depthBufferBits == 0)
            d.depthBufferBits = 24;
        if (d.dimension is TextureDimension.None or TextureDimension.Unknown or TextureDimension.Any)
            d.dimension = TextureDimension.Tex2D;
        if (!d.useMipMap)
            d.mipCount = 1;
        return d;
    }
}
