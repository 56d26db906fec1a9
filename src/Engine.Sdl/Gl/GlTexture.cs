using Silk.NET.OpenGL;

namespace Engine.Sdl.Gl;

/// <summary>
/// The GL side of one engine texture: the sampled texture and, for render textures, the depth buffer and the
/// multisampled buffers that resolve into them. Context thread only, except the finaliser.
/// </summary>
internal sealed class GlTexture(GlGraphicsDevice device, int owner) : GlResource(device)
{
    public int Owner { get; } = owner;

    /// <summary>The sampled texture: colour, or depth for a depth-format render texture.</summary>
    public uint Handle;
    public GLEnum Target;
    public GLEnum InternalFormat;
    public int Width;
    public int Height;

    /// <summary>Slices, faces (6) or depth.</summary>
    public int Layers = 1;
    public int Levels = 1;

    /// <summary>Depth buffer of a colour render texture (0 when it has none).</summary>
    public uint DepthHandle;
    public GLEnum DepthFormat;

    /// <summary>Multisampled colour and depth a multisampled target draws into; resolved into the handles above.</summary>
    public uint MsColor;
    public uint MsDepth;
    public int Samples = 1;

    public bool IsRenderTexture;
    public bool IsDepthFormat;
    public bool IsShadowMap;

    /// <summary>Drawn into since the samples were last resolved.</summary>
    public bool ResolvePending;

    /// <summary>Drawn into since the mips were last made.</summary>
    public bool MipsPending;
    public bool AutoMips;

    /// <summary>The texture's update count the GL side matches; -1 before the first upload.</summary>
    public long Uploaded = -1;

    /// <summary>The description the render texture was made with.</summary>
    public RenderTextureDescriptor Descriptor;

    public bool HasStencil => GlFormats.HasStencil(IsDepthFormat ? InternalFormat : DepthFormat);

    /// <summary>The texture a depth attachment uses: the multisampled depth, the depth buffer, or the depth-format texture itself.</summary>
    public uint DepthAttachment => Samples > 1 ? MsDepth : IsDepthFormat ? Handle : DepthHandle;

    public uint ColorAttachment => Samples > 1 ? MsColor : Handle;

    public IEnumerable<uint> Names()
    {
        foreach (var n in new[] { Handle, DepthHandle, MsColor, MsDepth })
            if (n != 0)
                yield return n;
    }

    protected override void DeleteNow(GlGraphicsDevice device)
    {
        foreach (var name in Names())
            device.DeleteTextureName(name);
        Handle = DepthHandle = MsColor = MsDepth = 0;
    }

    protected override void QueueNames(GlDeletionQueue target)
    {
        foreach (var name in Names())
            target.Enqueue(GlObjectKind.Texture, (nint)name);
    }
}
