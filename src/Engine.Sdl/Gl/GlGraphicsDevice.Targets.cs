/*
 * Binds the targets that drawing goes to, clears them, and keeps the viewport and the view and
 * projection matrices. SetRenderTarget turns the requested attachments into GL textures, gets a
 * framebuffer object for that exact combination from a cache, and resets viewport and scissor.
 * ClearRenderTarget then works from the framebuffer, colour count, target rectangle and stencil
 * flag left by that call, so it acts on the last target bound. Cached framebuffers are keyed by GL
 * texture names, so PurgeFramebuffers has to drop the matching ones when a texture goes away.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Sdl.Gl;
using Silk.NET.OpenGL;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    /// <summary>One texture level (and layer, -1 for all or for a plain 2D texture) attached to a framebuffer.</summary>
    internal readonly record struct Attachment(uint Texture, int Level, int Layer);

    /// <summary>
    /// Record equality makes this a dictionary key by value. Stencil is part of it because the same
    /// depth texture can be attached with or without its stencil, which gives two different
    /// framebuffers.
    /// </summary>
    private readonly record struct FramebufferKey(
        int Count, Attachment C0, Attachment C1, Attachment C2, Attachment C3, Attachment C4, Attachment C5, Attachment C6, Attachment C7,
        Attachment Depth, bool Stencil);

    private readonly Dictionary<FramebufferKey, uint> framebuffers = new();
    /// <summary>
    /// Reused by each SetRenderTarget call to avoid an allocation. Entries past the current count
    /// are left over from earlier calls, so only the filled slice may be read.
    /// </summary>
    private readonly Attachment[] colorScratch = new Attachment[8];
    /// <summary>
    /// Room for eight colour textures and one depth texture; only the first boundTextureCount
    /// entries belong to the current target.
    /// </summary>
    private readonly GlTexture?[] boundTextures = new GlTexture?[9];
    private int boundTextureCount;
    private uint currentFramebuffer;
    private int currentColorCount;
    /// <summary>
    /// The full area of the bound level. ClearRenderTarget compares the viewport with it to tell a
    /// whole clear from a partial one.
    /// </summary>
    private RectInt currentTargetRect;
    private RectInt currentViewport;
    private bool currentHasStencil;
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;
    private Matrix4x4 viewProjection = Matrix4x4.Identity;
    private Matrix4x4 inverseView = Matrix4x4.Identity;
    private Matrix4x4 inverseProjection = Matrix4x4.Identity;

    /// <summary>Framebuffer objects the device keeps for the target combinations it has bound.</summary>
    public int FramebufferCount => framebuffers.Count;

    public void SetRenderTarget(ReadOnlySpan<TargetAttachment> colors, in TargetAttachment depth)
    {
        ThrowIfDisposed();
        boundTextureCount = 0;
        // The first colour alone decides whether the back buffer is meant; the depth attachment
        // decides only when no colours are given.
        var backBuffer = (colors.Length > 0 && colors[0].kind == TargetAttachmentKind.BackBuffer)
            || (colors.Length == 0 && depth.kind == TargetAttachmentKind.BackBuffer);
        int width, height;
        if (backBuffer)
        {
            currentFramebuffer = 0;
            currentColorCount = colors.Length > 0 ? 1 : 0;
            currentHasStencil = true;
            width = BackBufferWidth;
            height = BackBufferHeight;
        }
        else
        {
            var count = 0;
            width = height = 0;
            foreach (var c in colors)
            {
                // A colour that is not a texture or cannot be made is skipped and the later ones
                // move down: if the second of three fails, the third becomes colour attachment 1.
                if (c.kind != TargetAttachmentKind.Texture || EnsureTexture(c.texture!) is not { } g)
                    continue;
                // Each mip level halves the size but stays at least 1, so 256x64 at mip 7 gives
                // 2x1. With several colours, the last one attached sets the size.
                colorScratch[count++] = AttachmentOf(g, g.ColorAttachment, c);
                boundTextures[boundTextureCount++] = g;
                (width, height) = (Math.Max(1, g.Width >> c.mipLevel), Math.Max(1, g.Height >> c.mipLevel));
            }
            var depthAttachment = default(Attachment);
            var stencil = false;
            if (depth.kind == TargetAttachmentKind.Texture && EnsureTexture(depth.texture!) is { } d && d.DepthAttachment != 0)
            {
                // A colour texture's own depth buffer has one level; a depth texture is attached at the level asked for.
                var level = d.IsDepthFormat ? depth.mipLevel : 0;
                depthAttachment = AttachmentOf(d, d.DepthAttachment, depth with { mipLevel = level });
                stencil = d.HasStencil;
                // A colour texture that only lends its depth buffer is not listed, because its
                // readable image is not drawn into through this attachment.
                if (d.IsDepthFormat)
                    boundTextures[boundTextureCount++] = d;
                // The depth level sets the size only when no colour has set it already.
                if (count == 0)
                    (width, height) = (Math.Max(1, d.Width >> level), Math.Max(1, d.Height >> level));
            }
            currentFramebuffer = Framebuffer(colorScratch.AsSpan(0, count), depthAttachment, stencil);
            currentColorCount = count;
            currentHasStencil = stencil;
        }
        State.BindDrawFramebuffer(currentFramebuffer);
        currentTargetRect = new RectInt(0, 0, width, height);
        currentViewport = currentTargetRect;
        State.SetViewport(currentViewport);
        State.SetScissor(false, default);
        // Pixels may change at any time while the target is bound, so the textures are marked
        // stale now. EnsureSampled reads these flags and does the resolve and mip work only when a
        // texture is about to be sampled.
        for (var i = 0; i < boundTextureCount; i++)
        {
            var g = boundTextures[i]!;
            g.ResolvePending = g.Samples > 1;
            g.MipsPending = true;
        }
        // Has to follow the assignments above, since it reads currentFramebuffer,
        // currentColorCount and currentHasStencil.
        InvalidateForLoad(colors, depth);
        Checked(nameof(SetRenderTarget));
    }

    /// <summary>Clears the bound target inside the viewport; the scissor and write masks do not limit it.</summary>
    public unsafe void ClearRenderTarget(RTClearFlags flags, Color color, float depth, int stencil)
    {
        ThrowIfDisposed();
        // GL clears ignore the viewport but obey the scissor, so the scissor stands in for it.
        // With an 800x600 target and a 400x600 viewport, only that half is cleared.
        var partial = !currentViewport.Equals(currentTargetRect);
        State.SetScissor(partial, currentViewport);
        // Write masks also limit GL clears, so they are set before the first clear call.
        State.SetMasksForClear();
        if ((flags & RTClearFlags.Color) != 0)
        {
            var value = stackalloc float[] { color.r, color.g, color.b, color.a };
            for (var i = 0; i < currentColorCount; i++)
                Api.ClearNamedFramebuffer(currentFramebuffer, GLEnum.Color, i, value);
        }
        var clearDepth = (flags & RTClearFlags.Depth) != 0;
        // A stencil request is dropped when the target has no stencil, which turns a depth and
        // stencil clear into a plain depth clear.
        var clearStencil = (flags & RTClearFlags.Stencil) != 0 && currentHasStencil;
        if (clearDepth && clearStencil)
            Api.ClearNamedFramebuffer(currentFramebuffer, GLEnum.DepthStencil, 0, depth, stencil);
        else if (clearDepth)
            Api.ClearNamedFramebuffer(currentFramebuffer, GLEnum.Depth, 0, &depth);
        else if (clearStencil)
        {
            var value = stencil;
            Api.ClearNamedFramebuffer(currentFramebuffer, GLEnum.Stencil, 0, &value);
        }
        // The scissor is off on return in both cases, so a caller that had set one must set it
        // again.
        if (partial)
            State.SetScissor(false, default);
        Checked(nameof(ClearRenderTarget));
    }

    public void SetViewport(RectInt viewport)
    {
        // Remembered as well as applied, because ClearRenderTarget limits itself to this
        // rectangle.
        currentViewport = viewport;
        State.SetViewport(viewport);
    }

    public void SetScissor(bool enabled, RectInt rect) => State.SetScissor(enabled, rect);

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        this.view = view;
        this.projection = projection;
        // System.Numerics multiplies row vectors from the left, so the view comes first in the
        // product.
        viewProjection = view * projection;
        // A matrix that cannot be inverted gets the identity, since Invert leaves NaN values in
        // its result on failure.
        inverseView = Matrix4x4.Invert(view, out var iv) ? iv : Matrix4x4.Identity;
        inverseProjection = Matrix4x4.Invert(projection, out var ip) ? ip : Matrix4x4.Identity;
    }

    /// <summary>
    /// State takes the slope bias first, the reverse of this method's parameter order.
    /// </summary>
    public void SetDepthBias(float bias, float slopeBias) => State.SetDepthBias(slopeBias, bias);

    public void SetInvertCulling(bool invert) => State.SetInvertCulling(invert);

    private static Attachment AttachmentOf(GlTexture g, uint name, in TargetAttachment a)
    {
        // A multisampled texture has a single level, and CreateRenderTexture allows several
        // samples only for 2D, so mip, slice and face do not apply.
        if (g.Samples > 1)
            return new Attachment(name, 0, -1);
        var layered = g.Target is GLEnum.Texture2DArray or GLEnum.Texture3D or GLEnum.TextureCubeMap or GLEnum.TextureCubeMapArray;
        // A negative slice on a layered texture keeps the layer at -1, which attaches all its
        // layers at once.
        if (!layered || a.depthSlice < 0)
            return new Attachment(name, a.mipLevel, -1);
        var face = Math.Max(0, (int)a.face);
        // A cube array counts faces as layers, six per cube: slice 2 with face 3 is layer 2 * 6 +
        // 3 = 15. A single cube map uses the face alone.
        var layer = g.Target switch
        {
            GLEnum.TextureCubeMap => face,
            GLEnum.TextureCubeMapArray => a.depthSlice * 6 + face,
            _ => a.depthSlice,
        };
        return new Attachment(name, a.mipLevel, layer);
    }

    /// <summary>The framebuffer object for exactly these attachments, made on first use.</summary>
    private unsafe uint Framebuffer(ReadOnlySpan<Attachment> colors, Attachment depth, bool stencil)
    {
        // Slots past colors.Length take part in key equality too, so equal target sets need equal
        // values there for the lookup to hit.
        Span<Attachment> c = stackalloc Attachment[8];
        colors.CopyTo(c);
        var key = new FramebufferKey(colors.Length, c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7], depth, stencil);
        if (framebuffers.TryGetValue(key, out var fbo))
            return fbo;
        fbo = Api.CreateFramebuffer();
        var buffers = stackalloc GLEnum[8];
        for (var i = 0; i < colors.Length; i++)
        {
            Attach(fbo, GLEnum.ColorAttachment0 + i, colors[i]);
            buffers[i] = GLEnum.ColorAttachment0 + i;
        }
        if (colors.Length > 0)
        {
            Api.NamedFramebufferDrawBuffers(fbo, colors.Length, buffers);
            Api.NamedFramebufferReadBuffer(fbo, GLEnum.ColorAttachment0);
        }
        else
        {
            // A new framebuffer object draws to and reads from colour attachment 0 by default, so
            // a depth-only one must have both turned off.
            buffers[0] = GLEnum.None;
            Api.NamedFramebufferDrawBuffers(fbo, 1, buffers);
            Api.NamedFramebufferReadBuffer(fbo, GLEnum.None);
        }
        // GL never gives a texture the name 0, so 0 marks the absence of a depth attachment.
        if (depth.Texture != 0)
            Attach(fbo, stencil ? GLEnum.DepthStencilAttachment : GLEnum.DepthAttachment, depth);
        var status = Api.CheckNamedFramebufferStatus(fbo, GLEnum.DrawFramebuffer);
        if (status != GLEnum.FramebufferComplete)
            ReportOnce($"[GlGraphicsDevice] A render-target binding is incomplete ({status}); drawing into it does nothing.");
        LabelObject(GLEnum.Framebuffer, fbo, $"Target {framebuffers.Count}");
        // Incomplete framebuffers are cached as well, so later bindings of the same combination
        // return at the lookup without another check.
        framebuffers[key] = fbo;
        return fbo;
    }

    private void Attach(uint fbo, GLEnum point, Attachment a)
    {
        if (a.Layer < 0)
            Api.NamedFramebufferTexture(fbo, point, a.Texture, a.Level);
        else
            Api.NamedFramebufferTextureLayer(fbo, point, a.Texture, a.Level, a.Layer);
    }

    private unsafe void InvalidateForLoad(ReadOnlySpan<TargetAttachment> colors, in TargetAttachment depth)
    {
        // Enough for the largest case: eight colours and one depth entry, or three entries for the
        // back buffer.
        var points = stackalloc GLEnum[10];
        var n = 0;
        // GL names the back buffer's parts Color, Depth and Stencil, while a framebuffer object is
        // addressed by attachment points, where depth and stencil can share one.
        var backBuffer = currentFramebuffer == 0;
        // The first colour's load action is applied to all colour attachments; those of the others
        // are not read.
        if (colors.Length > 0 && colors[0].loadAction == RenderBufferLoadAction.DontCare)
        {
            if (backBuffer)
                points[n++] = GLEnum.Color;
            else
                for (var i = 0; i < currentColorCount; i++)
                    points[n++] = GLEnum.ColorAttachment0 + i;
        }
        if (depth.kind != TargetAttachmentKind.None && depth.loadAction == RenderBufferLoadAction.DontCare)
        {
            points[n++] = backBuffer ? GLEnum.Depth : currentHasStencil ? GLEnum.DepthStencilAttachment : GLEnum.DepthAttachment;
            if (backBuffer)
                points[n++] = GLEnum.Stencil;
        }
        if (n > 0)
            Api.InvalidateNamedFramebufferData(currentFramebuffer, n, points);
    }

    /// <summary>Deletes the framebuffers that attach a texture about to be deleted.</summary>
    private void PurgeFramebuffers(uint texture)
    {
        // GL can hand a deleted name to a new texture, which would then match an old key. Matches
        // are gathered first so that the dictionary is not changed while it is being walked.
        List<FramebufferKey>? stale = null;
        foreach (var key in framebuffers.Keys)
        {
            if (key.Depth.Texture == texture || key.C0.Texture == texture || key.C1.Texture == texture || key.C2.Texture == texture
                || key.C3.Texture == texture || key.C4.Texture == texture || key.C5.Texture == texture || key.C6.Texture == texture || key.C7.Texture == texture)
                (stale ??= []).Add(key);
        }
        if (stale is null)
            return;
        foreach (var key in stale)
        {
            var fbo = framebuffers[key];
            framebuffers.Remove(key);
            // Deleting a bound framebuffer makes GL fall back to framebuffer 0, and this field
            // follows.
            if (currentFramebuffer == fbo)
                currentFramebuffer = 0;
            State.Forget(fbo);
            Api.DeleteFramebuffer(fbo);
        }
    }
}
