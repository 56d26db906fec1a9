namespace Engine;

/// <summary>
/// Base of every texture: size, sampling state and a change counter the graphics device watches to know when
/// to upload again. Main thread, unless a member says otherwise.
/// </summary>
public abstract partial class Texture : Object
{
    private TextureWrapMode wrapU = TextureWrapMode.Repeat;
    private TextureWrapMode wrapV = TextureWrapMode.Repeat;
    private TextureWrapMode wrapW = TextureWrapMode.Repeat;
    private FilterMode filter = FilterMode.Bilinear;
    private int aniso = 1;

    protected Texture()
    {
    }

    public abstract int width { get; set; }

    public abstract int height { get; set; }

    /// <summary>Number of mip levels, 1 without a mip chain.</summary>
    public virtual int mipmapCount => 1;

    /// <summary>Whether the pixels are kept in memory for the CPU to read.</summary>
    public virtual bool isReadable => false;

    public FilterMode filterMode
    {
        get => filter;
        set { filter = value; Touch(); }
    }

    public int anisoLevel
    {
        get => aniso;
        set { aniso = value; Touch(); }
    }

    /// <summary>Wrap mode of all axes; reading answers the U axis.</summary>
    public TextureWrapMode wrapMode
    {
        get => wrapU;
        set { wrapU = wrapV = wrapW = value; Touch(); }
    }

    public TextureWrapMode wrapModeU
    {
        get => wrapU;
        set { wrapU = value; Touch(); }
    }

    public TextureWrapMode wrapModeV
    {
        get => wrapV;
        set { wrapV = value; Touch(); }
    }

    public TextureWrapMode wrapModeW
    {
        get => wrapW;
        set { wrapW = value; Touch(); }
    }

    /// <summary>Level-of-detail bias the sampler adds when it picks a mip level (positive: coarser).</summary>
    public float mipMapBias
    {
        get => bias;
        set { bias = value; Touch(); }
    }

    private float bias;

    /// <summary>Grows whenever the pixels or the sampling state change; the device re-uploads when it differs from what it saw.</summary>
    public uint updateCount { get; private set; }

    /// <summary>Texel size: 1/width, 1/height.</summary>
    public System.Numerics.Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    protected void Touch() => updateCount++;
}
