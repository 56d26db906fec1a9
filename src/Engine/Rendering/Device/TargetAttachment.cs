namespace Engine.Rendering;

/// <summary>What a binding attaches to one colour or the depth slot of the target.</summary>
public enum TargetAttachmentKind
{
    None = 0,

    /// <summary>The window's default framebuffer.</summary>
    BackBuffer = 1,

    Texture = 2,
}

/// <summary>
/// One resolved attachment of a render-target binding: the back buffer or a render texture at a mip level, cube face
/// and slice (-1 for all slices), with its load and store actions. Made by the command executor for the device.
/// </summary>
public readonly record struct TargetAttachment(
    TargetAttachmentKind kind,
    RenderTexture? texture,
    int mipLevel,
    CubemapFace face,
    int depthSlice,
    RenderBufferLoadAction loadAction,
    RenderBufferStoreAction storeAction)
{
    public static TargetAttachment None => default;

    public static TargetAttachment BackBuffer(RenderBufferLoadAction load = RenderBufferLoadAction.Load, RenderBufferStoreAction store = RenderBufferStoreAction.Store) =>
        new(TargetAttachmentKind.BackBuffer, null, 0, CubemapFace.Unknown, 0, load, store);

    public static TargetAttachment Of(RenderTexture texture, int mip = 0, CubemapFace face = CubemapFace.Unknown, int slice = 0,
        RenderBufferLoadAction load = RenderBufferLoadAction.Load, RenderBufferStoreAction store = RenderBufferStoreAction.Store) =>
        new(TargetAttachmentKind.Texture, texture, mip, face, slice, load, store);

    /// <summary>Width of the attached level in pixels (the back buffer's for <see cref="TargetAttachmentKind.BackBuffer"/>).</summary>
    public int Width(IGraphicsDevice device) => kind switch
    {
        TargetAttachmentKind.Texture => Math.Max(1, texture!.width >> mipLevel),
        TargetAttachmentKind.BackBuffer => device.BackBufferWidth,
        _ => 0,
    };

    public int Height(IGraphicsDevice device) => kind switch
    {
        TargetAttachmentKind.Texture => Math.Max(1, texture!.height >> mipLevel),
        TargetAttachmentKind.BackBuffer => device.BackBufferHeight,
        _ => 0,
    };
}
