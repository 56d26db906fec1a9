/*
 * Turns render target identifiers into attachments and keeps track of what is bound. SetTarget
 * resolves the identifiers of a command, settles which depth goes with the colours, binds the
 * result and then carries out clear load actions. Resolve yields something that can be drawn into,
 * and ResolveTexture yields something that can be read. The remembered colours and depth are what
 * CurrentActive refers to, so a change of target has to go through Bind; setting one on the device
 * directly would leave that memory stale.
 */
namespace Engine.Rendering;

internal sealed partial class CommandExecutor
{
    /// <summary>
    /// New colour attachments are gathered here and not in the remembered colours, because
    /// resolving CurrentActive still reads those while the list is being built. Reusing the array
    /// also avoids an allocation per command.
    /// </summary>
    private readonly TargetAttachment[] scratch = new TargetAttachment[CommandBuffer.MaxColorTargets];

    /// <summary>The colour attachments bound by the last binding.</summary>
    public ReadOnlySpan<TargetAttachment> BoundColors => colors.AsSpan(0, colorCount);

    public TargetAttachment BoundDepth => depth;

    /// <summary>Binds resolved attachments on the device and remembers them.</summary>
    public void Bind(ReadOnlySpan<TargetAttachment> colorAttachments, in TargetAttachment depthAttachment)
    {
        // Entries beyond the new count keep old values, so readers must stop at colorCount. More
        // attachments than MaxColorTargets make CopyTo throw before the count or the device
        // changes.
        colorAttachments.CopyTo(colors);
        colorCount = colorAttachments.Length;
        depth = depthAttachment;
        Device.SetRenderTarget(colorAttachments, depthAttachment);
    }

    private void SetTarget(CommandBuffer buffer, in RenderCommand c)
    {
        // Load and store actions share one integer: the low four bits are the load action and the
        // bits above them the store action, so 18 (0x12) means load 2 and store 1.
        var colorLoad = (RenderBufferLoadAction)(c.i3 & 15);
        var colorStore = (RenderBufferStoreAction)(c.i3 >> 4);
        var depthLoad = (RenderBufferLoadAction)(c.i4 & 15);
        var depthStore = (RenderBufferStoreAction)(c.i4 >> 4);
        var bound = scratch.AsSpan();
        var count = 0;
        var boundDepth = TargetAttachment.None;
        // The i1 colour identifiers start at index i0 of the buffer's target list; a separate
        // depth identifier, when there is one, follows directly after them.
        for (var i = 0; i < c.i1; i++)
        {
            var id = buffer.Target(c.i0 + i);
            var a = Resolve(id, colorLoad, colorStore);
            if (a.kind == TargetAttachmentKind.Texture && a.texture!.descriptor.isDepthFormat)
            {
                // A depth texture named as the colour target is drawn into as depth only.
                boundDepth = a with { loadAction = depthLoad, storeAction = depthStore };
                continue;
            }
            // Colours that resolve to nothing are dropped and later ones move up: if the second of
            // three fails, the third ends in slot 1.
            if (a.kind != TargetAttachmentKind.None)
                bound[count++] = a;
        }
        // With i2 equal to 2 the command has its own depth identifier, but a depth texture found
        // among the colours wins over it. Otherwise a lone colour target lends its own depth
        // buffer, and two or more colours get no depth.
        if (c.i2 == 2)
        {
            var explicitDepth = Resolve(buffer.Target(c.i0 + c.i1), depthLoad, depthStore);
            if (boundDepth.kind == TargetAttachmentKind.None)
                boundDepth = DepthOf(explicitDepth);
        }
        else if (boundDepth.kind == TargetAttachmentKind.None && count == 1)
        {
            boundDepth = DepthOf(bound[0] with { loadAction = depthLoad, storeAction = depthStore });
        }
        // The back buffer is bound alone and with its own depth. Just the first slot is tested
        // here, after unusable colours were dropped.
        if (count > 0 && bound[0].kind == TargetAttachmentKind.BackBuffer)
        {
            if (count > 1)
            {
                ReportOnce("[CommandBuffer] The back buffer cannot be bound with other colour targets; only the back buffer is bound.");
                count = 1;
            }
            if (boundDepth.kind == TargetAttachmentKind.Texture)
            {
                ReportOnce("[CommandBuffer] The back buffer cannot be bound with a depth texture; the back buffer's own depth is used.");
                boundDepth = TargetAttachment.BackBuffer(depthLoad, depthStore);
            }
        }
        else if (boundDepth.kind == TargetAttachmentKind.BackBuffer && count > 0)
        {
            ReportOnce("[CommandBuffer] A render texture cannot be bound with the back buffer's depth; no depth is bound.");
            boundDepth = TargetAttachment.None;
        }
        Bind(bound[..count], boundDepth);
        // The clear acts on what is bound, so it comes after Bind. All colours were resolved with
        // the same load action, so the first speaks for them; a missing colour or depth counts as
        // Load and causes no clear.
        ClearForLoadActions(count > 0 ? bound[0].loadAction : RenderBufferLoadAction.Load, boundDepth.kind != TargetAttachmentKind.None ? boundDepth.loadAction : RenderBufferLoadAction.Load);
    }

    private void ClearForLoadActions(RenderBufferLoadAction colorLoad, RenderBufferLoadAction depthLoad)
    {
        // Colour and depth are cleared in one call and just for the parts whose action is Clear:
        // to transparent colour, depth 1 and stencil 0.
        var flags = (colorLoad == RenderBufferLoadAction.Clear ? RTClearFlags.Color : 0) | (depthLoad == RenderBufferLoadAction.Clear ? RTClearFlags.DepthStencil : 0);
        if (flags != 0)
            Device.ClearRenderTarget(flags, Color.clear, 1f, 0);
    }

    /// <summary>The depth attachment a target gives: its own depth buffer, itself for a depth texture, nothing without depth.</summary>
    private static TargetAttachment DepthOf(in TargetAttachment a) => a.kind switch
    {
        TargetAttachmentKind.BackBuffer => a,
        TargetAttachmentKind.Texture when a.texture!.depth > 0 => a,
        _ => TargetAttachment.None,
    };

    /// <summary>An identifier as an attachment: the back buffer, a render texture, or none (logged) when it names nothing drawable.</summary>
    public TargetAttachment Resolve(in RenderTargetIdentifier id, RenderBufferLoadAction load, RenderBufferStoreAction store)
    {
        switch (id.type)
        {
            case BuiltinRenderTextureType.None:
                return TargetAttachment.None;
            case BuiltinRenderTextureType.CameraTarget:
                // Without a live camera texture the target is the back buffer. ResolveTexture
                // returns null in the same case, since there is no texture object to read.
                return CameraTarget is { } camera && Object.IsAlive(camera)
                    ? TargetAttachment.Of(camera, id.mipLevel, id.cubeFace, id.depthSlice, load, store)
                    : TargetAttachment.BackBuffer(load, store);
            case BuiltinRenderTextureType.CurrentActive:
                // Gives the first bound colour, or the bound depth when no colour is bound, with
                // new load and store actions. Mip level, face and slice come from the existing
                // binding and not from the identifier.
                return colorCount > 0 ? colors[0] with { loadAction = load, storeAction = store } : depth with { loadAction = load, storeAction = store };
        }
        var texture = ResolveTexture(id);
        if (texture is RenderTexture rt)
            return TargetAttachment.Of(rt, id.mipLevel, id.cubeFace, id.depthSlice, load, store);
        if (texture is not null)
            ReportOnce($"[CommandBuffer] {texture.GetType().Name} '{texture.name}' cannot be drawn into; only render textures are targets.");
        else
            ReportOnce($"[CommandBuffer] Target {id} names no texture (no temporary target or global texture of that name).");
        return TargetAttachment.None;
    }

    /// <summary>The texture an identifier names (a temporary target, a global texture, a texture object), or null.</summary>
    public Texture? ResolveTexture(in RenderTargetIdentifier id)
    {
        switch (id.type)
        {
            case BuiltinRenderTextureType.PropertyName:
                // A live temporary target goes before a global texture of the same name; if the
                // temporary was destroyed, the lookup falls through to the global one.
                if (temporaries.TryGetValue(id.nameID, out var temp) && Object.IsAlive(temp))
                    return temp;
                return Shader.GetGlobalTexture(id.nameID);
            case BuiltinRenderTextureType.RenderTexture:
                return Object.IsAlive(id.texture) ? id.texture : null;
            case BuiltinRenderTextureType.CameraTarget:
                return CameraTarget is { } camera && Object.IsAlive(camera) ? camera : null;
            case BuiltinRenderTextureType.CurrentActive:
                // Follows the same choice as Resolve, first colour and then depth, so
                // CurrentActive means one target for reading and for drawing.
                return colorCount > 0 ? colors[0].texture : depth.texture;
            default:
                return null;
        }
    }
}
