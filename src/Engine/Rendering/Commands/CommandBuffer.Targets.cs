using System.Numerics;

namespace Engine.Rendering;

public sealed partial class CommandBuffer
{
    internal const int MaxColorTargets = 8;

    /// <summary>Binds a target with its own depth buffer (a depth-format texture binds as depth only).</summary>
    public void SetRenderTarget(RenderTargetIdentifier rt) =>
        AddSetTarget([rt], null, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier rt, RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction) =>
        AddSetTarget([rt], null, loadAction, storeAction, loadAction, storeAction);

    public void SetRenderTarget(RenderTargetIdentifier rt, RenderBufferLoadAction colorLoadAction, RenderBufferStoreAction colorStoreAction,
        RenderBufferLoadAction depthLoadAction, RenderBufferStoreAction depthStoreAction) =>
        AddSetTarget([rt], null, colorLoadAction, colorStoreAction, depthLoadAction, depthStoreAction);

    public void SetRenderTarget(RenderTargetIdentifier rt, int mipLevel) => SetRenderTarget(new RenderTargetIdentifier(rt, mipLevel));

    public void SetRenderTarget(RenderTargetIdentifier rt, int mipLevel, CubemapFace cubemapFace) =>
        SetRenderTarget(new RenderTargetIdentifier(rt, mipLevel, cubemapFace));

    /// <summary>Binds one level, face and slice (-1 for every slice, for layered drawing).</summary>
    public void SetRenderTarget(RenderTargetIdentifier rt, int mipLevel, CubemapFace cubemapFace, int depthSlice) =>
        SetRenderTarget(new RenderTargetIdentifier(rt, mipLevel, cubemapFace, depthSlice));

    /// <summary>Binds the colour buffer of <paramref name="color"/> with the depth buffer of <paramref name="depth"/>.</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        AddSetTarget([color], depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth, int mipLevel) =>
        SetRenderTarget(new RenderTargetIdentifier(color, mipLevel), new RenderTargetIdentifier(depth, mipLevel));

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth, int mipLevel, CubemapFace cubemapFace, int depthSlice) =>
        SetRenderTarget(new RenderTargetIdentifier(color, mipLevel, cubemapFace, depthSlice), new RenderTargetIdentifier(depth, mipLevel, cubemapFace, depthSlice));

    public void SetRenderTarget(RenderTargetIdentifier color, RenderBufferLoadAction colorLoadAction, RenderBufferStoreAction colorStoreAction,
        RenderTargetIdentifier depth, RenderBufferLoadAction depthLoadAction, RenderBufferStoreAction depthStoreAction) =>
        AddSetTarget([color], depth, colorLoadAction, colorStoreAction, depthLoadAction, depthStoreAction);

    /// <summary>Binds several colour targets (at most 8) with one depth buffer.</summary>
    public void SetRenderTarget(RenderTargetIdentifier[] colors, RenderTargetIdentifier depth)
    {
        ArgumentNullException.ThrowIfNull(colors);
        AddSetTarget(colors, depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
    }

    public void SetRenderTarget(RenderTargetIdentifier[] colors, RenderTargetIdentifier depth, int mipLevel, CubemapFace cubemapFace, int depthSlice)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var levelled = Array.ConvertAll(colors, c => new RenderTargetIdentifier(c, mipLevel, cubemapFace, depthSlice));
        AddSetTarget(levelled, new RenderTargetIdentifier(depth, mipLevel, cubemapFace, depthSlice),
            RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
    }

    /// <summary>Clears the bound target: depth to <paramref name="depth"/>, colour to <paramref name="backgroundColor"/>, stencil to 0.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        ClearRenderTarget((clearColor ? RTClearFlags.Color : 0) | (clearDepth ? RTClearFlags.DepthStencil : 0), backgroundColor, depth, 0);

    public void ClearRenderTarget(RTClearFlags clearFlags, Color backgroundColor, float depth = 1f, uint stencil = 0) =>
        Add(new RenderCommand
        {
            type = RenderCommandType.ClearRenderTarget,
            i0 = (int)clearFlags,
            i1 = BitConverter.SingleToInt32Bits(depth),
            i2 = (int)(stencil & 255),
            f0 = backgroundColor.r,
            f1 = backgroundColor.g,
            f2 = backgroundColor.b,
            f3 = backgroundColor.a,
        });

    /// <summary>Pixel rectangle of the bound target to draw into, from its bottom-left corner. Reset by the next target binding.</summary>
    public void SetViewport(Rect pixelRect) =>
        Add(new RenderCommand { type = RenderCommandType.SetViewport, f0 = pixelRect.x, f1 = pixelRect.y, f2 = pixelRect.width, f3 = pixelRect.height });

    /// <summary>Limits drawing to a pixel rectangle of the bound target (from its bottom-left corner).</summary>
    public void EnableScissorRect(Rect scissor) =>
        Add(new RenderCommand { type = RenderCommandType.EnableScissor, f0 = scissor.x, f1 = scissor.y, f2 = scissor.width, f3 = scissor.height });

    public void DisableScissorRect() => Add(new RenderCommand { type = RenderCommandType.DisableScissor });

    /// <summary>The view and projection matrices later draws use ("_MatrixV", "_MatrixP", "_MatrixVP", "_ObjectToClip").</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 proj) =>
        Add(new RenderCommand { type = RenderCommandType.SetViewProjection, i0 = AddMatrix(view), i1 = AddMatrix(proj) });

    public void SetViewMatrix(Matrix4x4 view) => Add(new RenderCommand { type = RenderCommandType.SetViewMatrix, i0 = AddMatrix(view) });

    public void SetProjectionMatrix(Matrix4x4 proj) => Add(new RenderCommand { type = RenderCommandType.SetProjectionMatrix, i0 = AddMatrix(proj) });

    /// <summary>Depth bias added to every later draw (shadow casters).</summary>
    public void SetGlobalDepthBias(float bias, float slopeBias) =>
        Add(new RenderCommand { type = RenderCommandType.SetDepthBias, f0 = bias, f1 = slopeBias });

    public void SetInvertCulling(bool invertCulling) => Add(new RenderCommand { type = RenderCommandType.SetInvertCulling, i0 = invertCulling ? 1 : 0 });

    /// <summary>
    /// Takes a temporary render texture for the property id; the id also names it as a global texture. It is
    /// released by <see cref="ReleaseTemporaryRT"/>, else at the end of the camera (or of the immediate execution).
    /// </summary>
    public void GetTemporaryRT(int nameID, RenderTextureDescriptor desc, FilterMode filter = FilterMode.Point)
    {
        descriptors.Add(desc);
        Add(new RenderCommand { type = RenderCommandType.GetTemporaryRT, i0 = nameID, i1 = descriptors.Count - 1, i2 = (int)filter });
    }

    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1, bool enableRandomWrite = false) =>
        GetTemporaryRT(nameID, new RenderTextureDescriptor(width, height, format, depthBuffer) { msaaSamples = antiAliasing, enableRandomWrite = enableRandomWrite }, filter);

    /// <summary>Takes a temporary texture array of <paramref name="slices"/> slices.</summary>
    public void GetTemporaryRTArray(int nameID, int width, int height, int slices, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1, bool enableRandomWrite = false) =>
        GetTemporaryRT(nameID, new RenderTextureDescriptor(width, height, format, depthBuffer)
        {
            dimension = TextureDimension.Tex2DArray,
            volumeDepth = slices,
            msaaSamples = antiAliasing,
            enableRandomWrite = enableRandomWrite,
        }, filter);

    public void ReleaseTemporaryRT(int nameID) => Add(new RenderCommand { type = RenderCommandType.ReleaseTemporaryRT, i0 = nameID });

    /// <summary>Draws <paramref name="source"/> into <paramref name="dest"/> with the built-in blit shader.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest) => AddBlit(source, dest, null, -1, null);

    /// <summary>Draws a full-screen triangle into <paramref name="dest"/> with every pass of <paramref name="mat"/>, the source bound as "_MainTex".</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material mat) => AddBlit(source, dest, mat, -1, null);

    /// <summary>As <see cref="Blit(RenderTargetIdentifier, RenderTargetIdentifier, Material)"/> with one pass (-1 for all).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material mat, int pass) => AddBlit(source, dest, mat, pass, null);

    /// <summary>Blits with "_MainTex_ST" = (scale, offset).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Vector2 scale, Vector2 offset) =>
        AddBlit(source, dest, null, -1, new Vector4(scale, offset.X, offset.Y));

    public void Blit(Texture source, RenderTargetIdentifier dest) => AddBlit(source, dest, null, -1, null);

    public void Blit(Texture source, RenderTargetIdentifier dest, Material mat, int pass = -1) => AddBlit(source, dest, mat, pass, null);

    /// <summary>Copies a whole texture on the GPU (same size, compatible formats).</summary>
    public void CopyTexture(RenderTargetIdentifier src, RenderTargetIdentifier dst) => AddCopy(src, dst, -1, -1, -1, -1, null);

    /// <summary>Copies every mip of one slice (or face).</summary>
    public void CopyTexture(RenderTargetIdentifier src, int srcElement, RenderTargetIdentifier dst, int dstElement) =>
        AddCopy(src, dst, srcElement, -1, dstElement, -1, null);

    /// <summary>Copies one mip of one slice.</summary>
    public void CopyTexture(RenderTargetIdentifier src, int srcElement, int srcMip, RenderTargetIdentifier dst, int dstElement, int dstMip) =>
        AddCopy(src, dst, srcElement, srcMip, dstElement, dstMip, null);

    /// <summary>Copies a rectangle of one mip of one slice to a position in another.</summary>
    public void CopyTexture(RenderTargetIdentifier src, int srcElement, int srcMip, int srcX, int srcY, int srcWidth, int srcHeight,
        RenderTargetIdentifier dst, int dstElement, int dstMip, int dstX, int dstY) =>
        AddCopy(src, dst, srcElement, srcMip, dstElement, dstMip, [srcX, srcY, srcWidth, srcHeight, dstX, dstY]);

    /// <summary>Rebuilds the mip chain of a render texture from level 0.</summary>
    public void GenerateMips(RenderTargetIdentifier rt) => Add(new RenderCommand { type = RenderCommandType.GenerateMips, i0 = AddTarget(rt) });

    public void GenerateMips(RenderTexture rt) => GenerateMips(new RenderTargetIdentifier(rt));

    /// <summary>Resolves a multisampled texture into its own single-sample texture, or into <paramref name="target"/>.</summary>
    public void ResolveAntiAliasedSurface(RenderTexture rt, RenderTexture? target = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        Add(new RenderCommand { type = RenderCommandType.ResolveAntiAliasing, o0 = rt, o1 = target });
    }

    private void AddSetTarget(ReadOnlySpan<RenderTargetIdentifier> colors, RenderTargetIdentifier? depth,
        RenderBufferLoadAction colorLoad, RenderBufferStoreAction colorStore, RenderBufferLoadAction depthLoad, RenderBufferStoreAction depthStore)
    {
        if (colors.Length > MaxColorTargets)
            throw new ArgumentException($"At most {MaxColorTargets} colour targets can be bound, got {colors.Length}.", nameof(colors));
        var first = targets.Count;
        foreach (var c in colors)
            targets.Add(c);
        if (depth is { } d)
            targets.Add(d);
        Add(new RenderCommand
        {
            type = RenderCommandType.SetRenderTarget,
            i0 = first,
            i1 = colors.Length,
            i2 = depth is null ? 1 : 2,
            i3 = (int)colorLoad | ((int)colorStore << 4),
            i4 = (int)depthLoad | ((int)depthStore << 4),
        });
    }

    internal void AddBlit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat, int pass, Vector4? scaleOffset)
    {
        var s = scaleOffset ?? new Vector4(1, 1, 0, 0);
        Add(new RenderCommand
        {
            type = RenderCommandType.Blit,
            i0 = AddTarget(source),
            i1 = AddTarget(dest),
            i2 = pass,
            o0 = mat,
            f0 = s.X,
            f1 = s.Y,
            f2 = s.Z,
            f3 = s.W,
        });
    }

    private void AddCopy(RenderTargetIdentifier src, RenderTargetIdentifier dst, int srcElement, int srcMip, int dstElement, int dstMip, int[]? region)
    {
        Add(new RenderCommand
        {
            type = RenderCommandType.CopyTexture,
            i0 = AddTarget(src),
            i1 = AddTarget(dst),
            i2 = srcElement,
            i3 = srcMip,
            i4 = dstElement,
            i5 = dstMip,
            o0 = region,
        });
    }
}
