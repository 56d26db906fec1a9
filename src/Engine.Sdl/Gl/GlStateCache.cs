/*
 * Keeps a copy of the GL context's bindings and fixed-function state and skips calls that would
 * change nothing. Bindings are stored as object names, with uint.MaxValue meaning unknown; the
 * Bind methods compare, record, then call GL. Draw state lives in one RenderState copy that Apply,
 * SetMasksForClear, SetDepthBias and SetInvertCulling share, and a flag tells whether that copy
 * can be compared against. Invalidate clears the flag and the names, after which the next Apply
 * sends state without comparing. Forget drops a single name once its object is gone.
 */
using Engine.Rendering;
using Silk.NET.OpenGL;
using StencilOp = Engine.Rendering.StencilOp;
using BlendMode = Engine.Rendering.BlendMode;
using CompareFunction = Engine.Rendering.CompareFunction;

namespace Engine.Sdl.Gl;

/// <summary>
/// What is bound and enabled in the GL context, so that setting a state it already has costs no GL call. Code that
/// changes GL state behind the cache must call <see cref="Invalidate"/>. The context's thread only.
/// </summary>
internal sealed class GlStateCache
{
    /// <summary>
    /// Sizes the unit array; BindTexture indexes it directly, so a unit outside 0 to 31 throws
    /// before GL is reached.
    /// </summary>
    public const int MaxTextureUnits = 32;
    public const int MaxBufferBindings = 32;

    private readonly GlApi gl;
    private readonly uint[] textures = new uint[MaxTextureUnits];
    private readonly (uint Buffer, nint Offset, nint Size)[] uniformBuffers = new (uint, nint, nint)[MaxBufferBindings];
    private readonly uint[] storageBuffers = new uint[MaxBufferBindings];
    /// <summary>
    /// Eight image units; the whole tuple is the key, so the same texture at another level or
    /// format is bound again.
    /// </summary>
    private readonly (uint Texture, int Level, bool Layered, GLEnum Format)[] images = new (uint, int, bool, GLEnum)[8];
    /// <summary>
    /// Covers the RenderState copy only. It goes false in Invalidate and true at the end of Apply;
    /// bindings use their own sentinel values instead.
    /// </summary>
    private bool known;
    private uint program;
    private uint vertexArray;
    private uint drawFramebuffer;
    private uint indirectBuffer;
    private uint dispatchBuffer;
    private RectInt viewport;
    private bool scissorEnabled;
    private RectInt scissor;
    /// <summary>
    /// What GL was last given for draws, including the masks forced by SetMasksForClear, so the
    /// next Apply sees those as differences.
    /// </summary>
    private RenderState state;
    /// <summary>
    /// The global bias, kept apart from the draw's own offset in state because the two are summed
    /// again whenever either changes. Invalidate leaves it alone, as it is a caller's setting.
    /// </summary>
    private float biasFactor;
    private float biasUnits;
    /// <summary>
    /// The summed offset from the last ApplyOffset. Both being zero means polygon offset is off.
    /// </summary>
    private float appliedFactor;
    private float appliedUnits;
    private bool invertCulling;

    public GlStateCache(GlApi gl)
    {
        this.gl = gl;
        // Without this the zeroed fields would claim that name 0 is bound everywhere, and a first
        // bind of 0 would be skipped.
        Invalidate();
    }

    /// <summary>Forgets everything; the next set of each state makes its GL call.</summary>
    public void Invalidate()
    {
        known = false;
        // Name 0 cannot serve as the unknown marker because it is a real argument, the one that
        // unbinds.
        program = vertexArray = drawFramebuffer = indirectBuffer = dispatchBuffer = uint.MaxValue;
        Array.Fill(textures, uint.MaxValue);
        Array.Fill(uniformBuffers, (uint.MaxValue, (nint)0, (nint)0));
        Array.Fill(storageBuffers, uint.MaxValue);
        Array.Fill(images, (uint.MaxValue, 0, false, (GLEnum)0));
        // A negative size never matches a usable viewport, so the next SetViewport goes through.
        viewport = new RectInt(-1, -1, -1, -1);
        scissorEnabled = true;
        scissor = new RectInt(-1, -1, -1, -1);
    }

    /// <summary>Marks a GL object name as gone, so a new object that reuses the name is bound again.</summary>
    public void Forget(uint name)
    {
        // GL numbers programs, buffers, textures and framebuffers separately, yet the match here
        // is by number alone. Forgetting texture 5 therefore also drops program 5 if it is
        // current; the cost is one repeated bind, never a missed one.
        if (program == name)
            program = uint.MaxValue;
        if (vertexArray == name)
            vertexArray = uint.MaxValue;
        if (drawFramebuffer == name)
            drawFramebuffer = uint.MaxValue;
        if (indirectBuffer == name)
            indirectBuffer = uint.MaxValue;
        if (dispatchBuffer == name)
            dispatchBuffer = uint.MaxValue;
        for (var i = 0; i < textures.Length; i++)
            if (textures[i] == name)
                textures[i] = uint.MaxValue;
        // Several slots can hold ranges of the same buffer, so the search goes on after a match.
        for (var i = 0; i < uniformBuffers.Length; i++)
            if (uniformBuffers[i].Buffer == name)
                uniformBuffers[i] = (uint.MaxValue, 0, 0);
        for (var i = 0; i < storageBuffers.Length; i++)
            if (storageBuffers[i] == name)
                storageBuffers[i] = uint.MaxValue;
        for (var i = 0; i < images.Length; i++)
            if (images[i].Texture == name)
                images[i] = (uint.MaxValue, 0, false, 0);
    }

    /// <summary>
    /// Reads uint.MaxValue, which is no real framebuffer, after Invalidate or Forget until the next
    /// BindDrawFramebuffer.
    /// </summary>
    public uint DrawFramebuffer => drawFramebuffer;

    public void UseProgram(uint name)
    {
        if (program == name)
            return;
        program = name;
        gl.UseProgram(name);
    }

    public void BindVertexArray(uint name)
    {
        if (vertexArray == name)
            return;
        vertexArray = name;
        gl.BindVertexArray(name);
    }

    public void BindDrawFramebuffer(uint name)
    {
        if (drawFramebuffer == name)
            return;
        drawFramebuffer = name;
        // Binds the draw target only; the read framebuffer is not tracked, so a bind to the
        // combined target elsewhere would leave this record stale.
        gl.BindFramebuffer(GLEnum.DrawFramebuffer, name);
    }

    public void BindIndirectBuffer(uint name)
    {
        if (indirectBuffer == name)
            return;
        indirectBuffer = name;
        // This binding belongs to the context and not to the vertex array, so switching vertex
        // arrays leaves the record valid.
        gl.BindBuffer(GLEnum.DrawIndirectBuffer, name);
    }

    public void BindDispatchBuffer(uint name)
    {
        if (dispatchBuffer == name)
            return;
        dispatchBuffer = name;
        gl.BindBuffer(GLEnum.DispatchIndirectBuffer, name);
    }

    public void BindTexture(int unit, uint name)
    {
        if (textures[unit] == name)
            return;
        textures[unit] = name;
        // BindTextureUnit takes the target from the texture itself and ignores the active unit,
        // which is why one name per unit is enough to remember.
        gl.BindTextureUnit((uint)unit, name);
    }

    public void BindUniformBuffer(int index, uint buffer, nint offset, nint size)
    {
        // Offset and size are part of the comparison: moving from bytes 0-255 to bytes 256-511 of
        // one buffer must rebind, although the name is unchanged.
        if (uniformBuffers[index] == (buffer, offset, size))
            return;
        uniformBuffers[index] = (buffer, offset, size);
        gl.BindBufferRange(GLEnum.UniformBuffer, (uint)index, buffer, offset, (nuint)size);
    }

    public void BindStorageBuffer(int index, uint buffer)
    {
        if (storageBuffers[index] == buffer)
            return;
        storageBuffers[index] = buffer;
        gl.BindBufferBase(GLEnum.ShaderStorageBuffer, (uint)index, buffer);
    }

    public void BindImage(int unit, uint texture, int level, bool layered, GLEnum format)
    {
        if (images[unit] == (texture, level, layered, format))
            return;
        images[unit] = (texture, level, layered, format);
        gl.BindImageTexture((uint)unit, texture, level, layered, 0, GLEnum.ReadWrite, format);
    }

    public void SetViewport(RectInt rect)
    {
        if (viewport.Equals(rect))
            return;
        viewport = rect;
        gl.Viewport(rect.x, rect.y, rect.width, rect.height);
    }

    public void SetScissor(bool enabled, RectInt rect)
    {
        // The switch and the rectangle are tracked separately, since GL keeps the rectangle while
        // the test is off.
        if (enabled != scissorEnabled)
        {
            scissorEnabled = enabled;
            if (enabled)
                gl.Enable(GLEnum.ScissorTest);
            else
                gl.Disable(GLEnum.ScissorTest);
        }
        // With the test off the rectangle is ignored and not recorded, so it is compared again
        // once scissoring comes back.
        if (enabled && !scissor.Equals(rect))
        {
            scissor = rect;
            // GL rejects negative sizes, so an inside-out rectangle becomes an empty one that lets
            // nothing through. The record keeps the unclamped values, so repeating the same
            // rectangle still compares equal.
            gl.Scissor(rect.x, rect.y, Math.Max(0, rect.width), Math.Max(0, rect.height));
        }
    }

    public void SetDepthBias(float factor, float units)
    {
        biasFactor = factor;
        biasUnits = units;
        // Takes effect at once on top of the last draw's own offset, and later Apply calls add it
        // to theirs.
        ApplyOffset(state.offsetFactor, state.offsetUnits, force: !known);
    }

    public void SetInvertCulling(bool invert)
    {
        if (invertCulling == invert)
            return;
        invertCulling = invert;
        // The cull mode itself has not changed, so without force ApplyCull would return early and
        // GL would keep culling the old face.
        ApplyCull(state.cull, force: true);
    }

    /// <summary>Write masks that clears need: every channel, depth and stencil writable. The next draw puts its own back.</summary>
    public void SetMasksForClear()
    {
        // GL clears obey the write masks, so a draw that had depth writes off would otherwise
        // leave the depth buffer uncleared. Recording the opened masks in state is what makes the
        // next Apply restore the draw's own. The known flag is not set here, so after Invalidate
        // that Apply still sends everything it would have.
        ApplyColorMask(ColorWriteMask.All, !known);
        if (!state.zWrite || !known)
        {
            state.zWrite = true;
            gl.DepthMask(true);
        }
        if (state.stencilWriteMask != 255 || !known)
        {
            state.stencilWriteMask = 255;
            gl.StencilMask(0xFF);
        }
    }

    /// <summary>Applies a draw's fixed-function state, calling GL only for what differs from the last one.</summary>
    public void Apply(in RenderState s)
    {
        // Read once, because known has to stay false until the end: ApplyCull looks at it too.
        var force = !known;
        if (force)
        {
            // Depth testing stays on: "ZTest Always" still writes depth, which a disabled test would not.
            gl.Enable(GLEnum.DepthTest);
            // Front faces wind clockwise on screen, as the engine's meshes are made (left-handed, normals towards the viewer).
            gl.FrontFace(GLEnum.CW);
            state = RenderState.Default;
        }
        if (force || s.blendEnabled != state.blendEnabled)
        {
            if (s.blendEnabled)
                gl.Enable(GLEnum.Blend);
            else
                gl.Disable(GLEnum.Blend);
            state.blendEnabled = s.blendEnabled;
        }
        // Factors matter only while blending is on. A draw without blending neither sends nor
        // records its own, so the copy keeps the earlier ones for the next blended draw to compare
        // with.
        if (s.blendEnabled && (force || s.srcBlend != state.srcBlend || s.dstBlend != state.dstBlend || s.srcBlendAlpha != state.srcBlendAlpha || s.dstBlendAlpha != state.dstBlendAlpha))
        {
            gl.BlendFuncSeparate(Factor(s.srcBlend), Factor(s.dstBlend), Factor(s.srcBlendAlpha), Factor(s.dstBlendAlpha));
            (state.srcBlend, state.dstBlend, state.srcBlendAlpha, state.dstBlendAlpha) = (s.srcBlend, s.dstBlend, s.srcBlendAlpha, s.dstBlendAlpha);
        }
        if (s.blendEnabled && (force || s.blendOp != state.blendOp || s.blendOpAlpha != state.blendOpAlpha))
        {
            gl.BlendEquationSeparate(Equation(s.blendOp), Equation(s.blendOpAlpha));
            (state.blendOp, state.blendOpAlpha) = (s.blendOp, s.blendOpAlpha);
        }
        ApplyCull(s.cull, force);
        if (force || s.zTest != state.zTest)
        {
            gl.DepthFunc(Compare(s.zTest));
            state.zTest = s.zTest;
        }
        if (force || s.zWrite != state.zWrite)
        {
            gl.DepthMask(s.zWrite);
            state.zWrite = s.zWrite;
        }
        ApplyColorMask(s.colorMask, force);
        if (force || s.stencilEnabled != state.stencilEnabled)
        {
            if (s.stencilEnabled)
                gl.Enable(GLEnum.StencilTest);
            else
                gl.Disable(GLEnum.StencilTest);
            state.stencilEnabled = s.stencilEnabled;
        }
        // The same holds here: function and operations are compared only for draws that use the
        // stencil test.
        if (s.stencilEnabled)
        {
            if (force || s.stencilComp != state.stencilComp || s.stencilRef != state.stencilRef || s.stencilReadMask != state.stencilReadMask)
            {
                gl.StencilFunc(Compare(s.stencilComp), s.stencilRef, (uint)s.stencilReadMask);
                (state.stencilComp, state.stencilRef, state.stencilReadMask) = (s.stencilComp, s.stencilRef, s.stencilReadMask);
            }
            if (force || s.stencilFail != state.stencilFail || s.stencilZFail != state.stencilZFail || s.stencilPass != state.stencilPass)
            {
                gl.StencilOp(Stencil(s.stencilFail), Stencil(s.stencilZFail), Stencil(s.stencilPass));
                (state.stencilFail, state.stencilZFail, state.stencilPass) = (s.stencilFail, s.stencilZFail, s.stencilPass);
            }
        }
        // Outside the block above on purpose: clears obey this mask even with the test off, and
        // the 255 left by SetMasksForClear has to be replaced by the draw's value.
        if (force || s.stencilWriteMask != state.stencilWriteMask)
        {
            gl.StencilMask((uint)s.stencilWriteMask);
            state.stencilWriteMask = s.stencilWriteMask;
        }
        ApplyOffset(s.offsetFactor, s.offsetUnits, force);
        if (force || s.alphaToMask != state.alphaToMask)
        {
            if (s.alphaToMask)
                gl.Enable(GLEnum.SampleAlphaToCoverage);
            else
                gl.Disable(GLEnum.SampleAlphaToCoverage);
            state.alphaToMask = s.alphaToMask;
        }
        // Set last, once state matches what was sent, so later calls may rely on comparison.
        known = true;
    }

    private void ApplyCull(CullMode cull, bool force)
    {
        if (!force && cull == state.cull)
            return;
        // Before the first Apply state.cull says nothing about GL, so culling counts as off and
        // gets enabled explicitly. Going from Back to Front skips the Enable and changes the face
        // alone.
        var wasOff = !known || state.cull == CullMode.Off;
        if (cull == CullMode.Off)
        {
            if (!wasOff || force)
                gl.Disable(GLEnum.CullFace);
        }
        else
        {
            if (wasOff || force)
                gl.Enable(GLEnum.CullFace);
            // Equality binds tighter than ^, so this is (cull == Back) flipped by invertCulling.
            // With inversion on, Back gives false and culls front faces, while Front gives true
            // and culls back faces.
            var back = cull == CullMode.Back ^ invertCulling;
            gl.CullFace(back ? GLEnum.Back : GLEnum.Front);
        }
        state.cull = cull;
    }

    private void ApplyColorMask(ColorWriteMask mask, bool force)
    {
        if (!force && mask == state.colorMask)
            return;
        gl.ColorMask((mask & ColorWriteMask.Red) != 0, (mask & ColorWriteMask.Green) != 0, (mask & ColorWriteMask.Blue) != 0, (mask & ColorWriteMask.Alpha) != 0);
        state.colorMask = mask;
    }

    private void ApplyOffset(float factor, float units, bool force)
    {
        // Stores the draw's own offset without the bias, so SetDepthBias can pass it back in
        // without adding the bias twice.
        state.offsetFactor = factor;
        state.offsetUnits = units;
        var f = factor + biasFactor;
        var u = units + biasUnits;
        // The sum decides: a draw offset of -1 with a bias of 1 cancels to 0 and turns the feature
        // off.
        var on = f != 0 || u != 0;
        var wasOn = appliedFactor != 0 || appliedUnits != 0;
        if (force || on != wasOn)
        {
            if (on)
                gl.Enable(GLEnum.PolygonOffsetFill);
            else
                gl.Disable(GLEnum.PolygonOffsetFill);
        }
        // Turning on always sends the values as well: off was recorded as 0 and 0, and on means at
        // least one of the two is not 0.
        if (on && (force || f != appliedFactor || u != appliedUnits))
            gl.PolygonOffset(f, u);
        appliedFactor = f;
        appliedUnits = u;
    }

    /// <summary>
    /// Values outside the list map to One.
    /// </summary>
    public static GLEnum Factor(BlendMode mode) => mode switch
    {
        BlendMode.Zero => GLEnum.Zero,
        BlendMode.One => GLEnum.One,
        BlendMode.DstColor => GLEnum.DstColor,
        BlendMode.SrcColor => GLEnum.SrcColor,
        BlendMode.OneMinusDstColor => GLEnum.OneMinusDstColor,
        BlendMode.SrcAlpha => GLEnum.SrcAlpha,
        BlendMode.OneMinusSrcColor => GLEnum.OneMinusSrcColor,
        BlendMode.DstAlpha => GLEnum.DstAlpha,
        BlendMode.OneMinusDstAlpha => GLEnum.OneMinusDstAlpha,
        BlendMode.SrcAlphaSaturate => GLEnum.SrcAlphaSaturate,
        BlendMode.OneMinusSrcAlpha => GLEnum.OneMinusSrcAlpha,
        _ => GLEnum.One,
    };

    public static GLEnum Equation(BlendOp op) => op switch
    {
        BlendOp.Subtract => GLEnum.FuncSubtract,
        BlendOp.ReverseSubtract => GLEnum.FuncReverseSubtract,
        BlendOp.Min => GLEnum.Min,
        BlendOp.Max => GLEnum.Max,
        _ => GLEnum.FuncAdd,
    };

    /// <summary>
    /// Always is the fallback, so a value not listed lets every fragment pass.
    /// </summary>
    public static GLEnum Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => GLEnum.Never,
        CompareFunction.Less => GLEnum.Less,
        CompareFunction.Equal => GLEnum.Equal,
        CompareFunction.LessEqual => GLEnum.Lequal,
        CompareFunction.Greater => GLEnum.Greater,
        CompareFunction.NotEqual => GLEnum.Notequal,
        CompareFunction.GreaterEqual => GLEnum.Gequal,
        _ => GLEnum.Always,
    };

    /// <summary>
    /// The saturating and wrapping kinds differ only at the ends: in an 8-bit buffer, incrementing
    /// 255 gives 255 with Incr and 0 with IncrWrap. Unlisted values keep the stored stencil.
    /// </summary>
    public static GLEnum Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => GLEnum.Zero,
        StencilOp.Replace => GLEnum.Replace,
        StencilOp.IncrementSaturate => GLEnum.Incr,
        StencilOp.DecrementSaturate => GLEnum.Decr,
        StencilOp.Invert => GLEnum.Invert,
        StencilOp.IncrementWrap => GLEnum.IncrWrap,
        StencilOp.DecrementWrap => GLEnum.DecrWrap,
        _ => GLEnum.Keep,
    };
}
