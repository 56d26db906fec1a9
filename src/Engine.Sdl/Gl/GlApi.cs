/*
 * Forwards OpenGL calls to Silk.NET and adds one to a shared counter before each. Most methods
 * only adapt types: sizes and counts arrive as int and are cast to the unsigned types of the
 * binding, so they must not be negative. Objects are mostly edited by id (direct state access),
 * without binding them first; the draw, dispatch and pixel read calls instead use whatever
 * program, vertex array, framebuffer and buffers are bound at that moment. Errors are not checked
 * here, so a caller has to ask through GetError or the status queries.
 */
using System.Runtime.CompilerServices;
using Silk.NET.OpenGL;

namespace Engine.Sdl.Gl;

/// <summary>
/// The GL entry points the device uses, each counted in <see cref="Calls"/> so benchmarks can see how many GL calls a
/// draw costs after the state cache. A thin pass-through; the context's thread only.
/// </summary>
internal sealed unsafe class GlApi(GL gl)
{
    private readonly GL gl = gl;

    /// <summary>GL calls made through this wrapper since creation.</summary>
    public long Calls;

    /// <summary>
    /// Calls made directly on this object bypass the counter.
    /// </summary>
    public GL Raw => gl;

    /// <summary>
    /// A plain increment, not an atomic one, which relies on use from a single thread. Inlined
    /// because it runs on each call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Count() => Calls++;

    /// <summary>
    /// Reading an error also clears it, and several may be pending, so a full check repeats until
    /// NoError comes back. The query itself is counted too.
    /// </summary>
    public GLEnum GetError() { Count(); return gl.GetError(); }

    public int GetInteger(GLEnum name) { Count(); return gl.GetInteger(name); }

    public void Enable(GLEnum cap) { Count(); gl.Enable(cap); }

    public void Disable(GLEnum cap) { Count(); gl.Disable(cap); }

    /// <summary>
    /// Switches a capability for one index only, such as blending on a single draw buffer, where
    /// Enable sets it for all of them.
    /// </summary>
    public void Enablei(GLEnum cap, uint index) { Count(); gl.Enable(cap, index); }

    public void Disablei(GLEnum cap, uint index) { Count(); gl.Disable(cap, index); }

    /// <summary>
    /// The origin is the lower left corner of the framebuffer, as it is for Scissor.
    /// </summary>
    public void Viewport(int x, int y, int w, int h) { Count(); gl.Viewport(x, y, (uint)w, (uint)h); }

    public void Scissor(int x, int y, int w, int h) { Count(); gl.Scissor(x, y, (uint)w, (uint)h); }

    /// <summary>
    /// Write masks limit clears as well as draws: a channel switched off here keeps its old value
    /// through a colour clear.
    /// </summary>
    public void ColorMask(bool r, bool g, bool b, bool a) { Count(); gl.ColorMask(r, g, b, a); }

    /// <summary>
    /// While this is off, depth clears have no effect either, so it must be turned on before
    /// clearing depth.
    /// </summary>
    public void DepthMask(bool write) { Count(); gl.DepthMask(write); }

    public void DepthFunc(GLEnum func) { Count(); gl.DepthFunc(func); }

    public void CullFace(GLEnum face) { Count(); gl.CullFace(face); }

    public void FrontFace(GLEnum winding) { Count(); gl.FrontFace(winding); }

    public void BlendFuncSeparate(GLEnum srcRgb, GLEnum dstRgb, GLEnum srcAlpha, GLEnum dstAlpha) { Count(); gl.BlendFuncSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha); }

    public void BlendEquationSeparate(GLEnum rgb, GLEnum alpha) { Count(); gl.BlendEquationSeparate(rgb, alpha); }

    /// <summary>
    /// The mask is applied to both the reference and the stored value before they are compared:
    /// with mask 0x0F, 0x13 and 0x23 count as equal. It does not limit writes; StencilMask does.
    /// </summary>
    public void StencilFunc(GLEnum func, int reference, uint mask) { Count(); gl.StencilFunc(func, reference, mask); }

    /// <summary>
    /// The three cases in order: stencil test fails, stencil passes but depth fails, both pass.
    /// </summary>
    public void StencilOp(GLEnum fail, GLEnum zFail, GLEnum pass) { Count(); gl.StencilOp(fail, zFail, pass); }

    public void StencilMask(uint mask) { Count(); gl.StencilMask(mask); }

    /// <summary>
    /// Has no effect until the matching polygon offset capability is enabled.
    /// </summary>
    public void PolygonOffset(float factor, float units) { Count(); gl.PolygonOffset(factor, units); }

    public void UseProgram(uint program) { Count(); gl.UseProgram(program); }

    public void BindVertexArray(uint vao) { Count(); gl.BindVertexArray(vao); }

    public void BindFramebuffer(GLEnum target, uint fbo) { Count(); gl.BindFramebuffer(target, fbo); }

    /// <summary>
    /// Takes a plain unit number starting at 0, not a Texture0-style enum, and leaves the active
    /// unit alone. Texture 0 clears the unit.
    /// </summary>
    public void BindTextureUnit(uint unit, uint texture) { Count(); gl.BindTextureUnit(unit, texture); }

    public void BindBufferBase(GLEnum target, uint index, uint buffer) { Count(); gl.BindBufferBase(target, index, buffer); }

    /// <summary>
    /// For uniform and storage buffers the offset must be a multiple of the alignment the driver
    /// reports: with 256, an offset of 300 is an error and 512 is fine.
    /// </summary>
    public void BindBufferRange(GLEnum target, uint index, uint buffer, nint offset, nuint size) { Count(); gl.BindBufferRange(target, index, buffer, offset, size); }

    /// <summary>
    /// Still needed for targets that calls read implicitly, such as the buffers behind the indirect
    /// draw and dispatch.
    /// </summary>
    public void BindBuffer(GLEnum target, uint buffer) { Count(); gl.BindBuffer(target, buffer); }

    /// <summary>
    /// With layered true all layers are bound and the layer argument is ignored.
    /// </summary>
    public void BindImageTexture(uint unit, uint texture, int level, bool layered, int layer, GLEnum access, GLEnum format) { Count(); gl.BindImageTexture(unit, texture, level, layered, layer, access, format); }

    public uint CreateTexture(GLEnum target) { Count(); return gl.CreateTextures(target, 1); }

    /// <summary>
    /// The parameter is a local copy, so its address can be passed as an array of one. GL ignores
    /// id 0, as it does for the other object deletes of this shape.
    /// </summary>
    public void DeleteTexture(uint texture) { Count(); gl.DeleteTextures(1, &texture); }

    /// <summary>
    /// The storage is immutable: size, format and level count are fixed from here on, so a resize
    /// needs a new texture. The format must be a sized one.
    /// </summary>
    public void TextureStorage2D(uint texture, int levels, GLEnum format, int w, int h) { Count(); gl.TextureStorage2D(texture, (uint)levels, format, (uint)w, (uint)h); }

    public void TextureStorage3D(uint texture, int levels, GLEnum format, int w, int h, int d) { Count(); gl.TextureStorage3D(texture, (uint)levels, format, (uint)w, (uint)h, (uint)d); }

    /// <summary>
    /// The final true asks for fixed sample locations. Attachments of one framebuffer have to agree
    /// on this, so it is the same for each texture made here.
    /// </summary>
    public void TextureStorage2DMultisample(uint texture, int samples, GLEnum format, int w, int h) { Count(); gl.TextureStorage2DMultisample(texture, (uint)samples, format, (uint)w, (uint)h, true); }

    /// <summary>
    /// The pointer is read as client memory, or as a byte offset when a pixel unpack buffer is
    /// bound. Row spacing follows the current PixelStore values.
    /// </summary>
    public void TextureSubImage2D(uint texture, int level, int x, int y, int w, int h, GLEnum format, GLEnum type, void* pixels) { Count(); gl.TextureSubImage2D(texture, level, x, y, (uint)w, (uint)h, format, type, pixels); }

    /// <summary>
    /// For array textures z is the first layer and d the number of layers.
    /// </summary>
    public void TextureSubImage3D(uint texture, int level, int x, int y, int z, int w, int h, int d, GLEnum format, GLEnum type, void* pixels) { Count(); gl.TextureSubImage3D(texture, level, x, y, z, (uint)w, (uint)h, (uint)d, format, type, pixels); }

    public void TextureParameter(uint texture, GLEnum name, int value) { Count(); gl.TextureParameter(texture, name, value); }

    public void TextureParameter(uint texture, GLEnum name, float value) { Count(); gl.TextureParameter(texture, name, value); }

    /// <summary>
    /// Rebuilds the smaller levels from the base level, so it has to run after the base level is
    /// uploaded or rendered.
    /// </summary>
    public void GenerateTextureMipmap(uint texture) { Count(); gl.GenerateTextureMipmap(texture); }

    /// <summary>
    /// The size is the capacity of the target in bytes; GL reports an error instead of writing past
    /// it.
    /// </summary>
    public void GetTextureSubImage(uint texture, int level, int x, int y, int z, int w, int h, int d, GLEnum format, GLEnum type, int size, void* pixels) { Count(); gl.GetTextureSubImage(texture, level, x, y, z, (uint)w, (uint)h, (uint)d, format, type, (uint)size, pixels); }

    /// <summary>
    /// Copies texels bit for bit without scaling or conversion, so both formats must be compatible.
    /// Array layers are addressed through the z values.
    /// </summary>
    public void CopyImageSubData(uint src, GLEnum srcTarget, int srcLevel, int srcX, int srcY, int srcZ, uint dst, GLEnum dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int w, int h, int d)
    {
        Count();
        gl.CopyImageSubData(src, srcTarget, srcLevel, srcX, srcY, srcZ, dst, dstTarget, dstLevel, dstX, dstY, dstZ, (uint)w, (uint)h, (uint)d);
    }

    public uint CreateBuffer() { Count(); return gl.CreateBuffers(1); }

    public void DeleteBuffer(uint buffer) { Count(); gl.DeleteBuffers(1, &buffer); }

    /// <summary>
    /// Fixed-size storage whose flags decide later use: without the dynamic storage flag,
    /// NamedBufferSubData on it fails. Null data leaves the contents undefined.
    /// </summary>
    public void NamedBufferStorage(uint buffer, nint size, void* data, uint flags) { Count(); gl.NamedBufferStorage(buffer, (nuint)size, data, flags); }

    /// <summary>
    /// Unlike NamedBufferStorage this may be called again, which replaces the whole store and may
    /// change its size.
    /// </summary>
    public void NamedBufferData(uint buffer, nint size, void* data, GLEnum usage) { Count(); gl.NamedBufferData(buffer, (nuint)size, data, usage); }

    public void NamedBufferSubData(uint buffer, nint offset, nint size, void* data) { Count(); gl.NamedBufferSubData(buffer, offset, (nuint)size, data); }

    public void GetNamedBufferSubData(uint buffer, nint offset, nint size, void* data) { Count(); gl.GetNamedBufferSubData(buffer, offset, (nuint)size, data); }

    /// <summary>
    /// Source and target ranges must not overlap when both ids are the same buffer.
    /// </summary>
    public void CopyNamedBufferSubData(uint read, uint write, nint readOffset, nint writeOffset, nint size) { Count(); gl.CopyNamedBufferSubData(read, write, readOffset, writeOffset, (nuint)size); }

    /// <summary>
    /// Null data fills the buffer with zeros.
    /// </summary>
    public void ClearNamedBufferData(uint buffer, GLEnum internalFormat, GLEnum format, GLEnum type, void* data) { Count(); gl.ClearNamedBufferData(buffer, internalFormat, format, type, data); }

    public uint CreateVertexArray() { Count(); return gl.CreateVertexArrays(1); }

    public void DeleteVertexArray(uint vao) { Count(); gl.DeleteVertexArrays(1, &vao); }

    /// <summary>
    /// The stride is taken literally: 0 does not mean tightly packed, so three floats per vertex
    /// need 12.
    /// </summary>
    public void VertexArrayVertexBuffer(uint vao, uint binding, uint buffer, nint offset, int stride) { Count(); gl.VertexArrayVertexBuffer(vao, binding, buffer, offset, (uint)stride); }

    /// <summary>
    /// The index buffer is part of the vertex array's state, so indexed draws find it through the
    /// bound vertex array.
    /// </summary>
    public void VertexArrayElementBuffer(uint vao, uint buffer) { Count(); gl.VertexArrayElementBuffer(vao, buffer); }

    /// <summary>
    /// The shader sees floats; with normalized set, an unsigned byte 255 arrives as 1.0, otherwise
    /// as 255.0. The offset counts from the start of the vertex, not of the buffer.
    /// </summary>
    public void VertexArrayAttribFormat(uint vao, uint index, int size, GLEnum type, bool normalized, uint offset) { Count(); gl.VertexArrayAttribFormat(vao, index, size, type, normalized, offset); }

    /// <summary>
    /// Keeps the values as integers, which shader inputs of int or uint type require.
    /// </summary>
    public void VertexArrayAttribIFormat(uint vao, uint index, int size, GLEnum type, uint offset) { Count(); gl.VertexArrayAttribIFormat(vao, index, size, type, offset); }

    /// <summary>
    /// Links an attribute to a buffer slot. Several attributes may share one slot, which is how
    /// interleaved vertices are described.
    /// </summary>
    public void VertexArrayAttribBinding(uint vao, uint index, uint binding) { Count(); gl.VertexArrayAttribBinding(vao, index, binding); }

    public void EnableVertexArrayAttrib(uint vao, uint index) { Count(); gl.EnableVertexArrayAttrib(vao, index); }

    public uint CreateFramebuffer() { Count(); return gl.CreateFramebuffers(1); }

    public void DeleteFramebuffer(uint fbo) { Count(); gl.DeleteFramebuffers(1, &fbo); }

    public void NamedFramebufferTexture(uint fbo, GLEnum attachment, uint texture, int level) { Count(); gl.NamedFramebufferTexture(fbo, attachment, texture, level); }

    /// <summary>
    /// Attaches a single layer, whereas NamedFramebufferTexture attaches an array or cube texture
    /// as a whole for layered rendering.
    /// </summary>
    public void NamedFramebufferTextureLayer(uint fbo, GLEnum attachment, uint texture, int level, int layer) { Count(); gl.NamedFramebufferTextureLayer(fbo, attachment, texture, level, layer); }

    /// <summary>
    /// Entry i of the array says which attachment receives fragment output i.
    /// </summary>
    public void NamedFramebufferDrawBuffers(uint fbo, int count, GLEnum* buffers) { Count(); gl.NamedFramebufferDrawBuffers(fbo, (uint)count, buffers); }

    public void NamedFramebufferReadBuffer(uint fbo, GLEnum buffer) { Count(); gl.NamedFramebufferReadBuffer(fbo, buffer); }

    public GLEnum CheckNamedFramebufferStatus(uint fbo, GLEnum target) { Count(); return gl.CheckNamedFramebufferStatus(fbo, target); }

    /// <summary>
    /// The rectangles are given by corners, not sizes, and swapping two ends mirrors the image.
    /// Depth and stencil can only be copied with the nearest filter.
    /// </summary>
    public void BlitNamedFramebuffer(uint read, uint draw, int x0, int y0, int x1, int y1, int dx0, int dy0, int dx1, int dy1, uint mask, GLEnum filter)
    {
        Count();
        gl.BlitNamedFramebuffer(read, draw, x0, y0, x1, y1, dx0, dy0, dx1, dy1, mask, filter);
    }

    /// <summary>
    /// The contents become undefined afterwards, so it is only for attachments whose pixels are no
    /// longer needed.
    /// </summary>
    public void InvalidateNamedFramebufferData(uint fbo, int count, GLEnum* attachments) { Count(); gl.InvalidateNamedFramebufferData(fbo, (uint)count, attachments); }

    /// <summary>
    /// For colour the pointer must lead to four values, for depth to one. The index is a position
    /// in the draw buffer list, not an attachment. The scissor box and write masks apply.
    /// </summary>
    public void ClearNamedFramebuffer(uint fbo, GLEnum buffer, int drawBuffer, float* value) { Count(); gl.ClearNamedFramebuffer(fbo, buffer, drawBuffer, value); }

    public void ClearNamedFramebuffer(uint fbo, GLEnum buffer, int drawBuffer, int* value) { Count(); gl.ClearNamedFramebuffer(fbo, buffer, drawBuffer, value); }

    /// <summary>
    /// Clears depth and stencil together; the draw buffer index must be 0 in this form.
    /// </summary>
    public void ClearNamedFramebuffer(uint fbo, GLEnum buffer, int drawBuffer, float depth, int stencil) { Count(); gl.ClearNamedFramebuffer(fbo, buffer, drawBuffer, depth, stencil); }

    /// <summary>
    /// Reads from the bound read framebuffer, bottom row first.
    /// </summary>
    public void ReadPixels(int x, int y, int w, int h, GLEnum format, GLEnum type, void* pixels) { Count(); gl.ReadPixels(x, y, (uint)w, (uint)h, format, type, pixels); }

    /// <summary>
    /// Stays in force for later uploads and reads. With an alignment of 4, a row of three RGB byte
    /// pixels takes 12 bytes instead of 9, so tightly packed rows need an alignment of 1.
    /// </summary>
    public void PixelStore(GLEnum name, int value) { Count(); gl.PixelStore(name, value); }

    public uint CreateShader(GLEnum type) { Count(); return gl.CreateShader(type); }

    public void ShaderSource(uint shader, string source) { Count(); gl.ShaderSource(shader, source); }

    /// <summary>
    /// Returns nothing about success: the compile status comes from GetShader and the messages from
    /// GetShaderInfoLog.
    /// </summary>
    public void CompileShader(uint shader) { Count(); gl.CompileShader(shader); }

    public int GetShader(uint shader, GLEnum name) { Count(); return gl.GetShader(shader, name); }

    public string GetShaderInfoLog(uint shader) { Count(); return gl.GetShaderInfoLog(shader); }

    /// <summary>
    /// A shader still attached to a program is only marked and goes away once it is detached.
    /// </summary>
    public void DeleteShader(uint shader) { Count(); gl.DeleteShader(shader); }

    public uint CreateProgram() { Count(); return gl.CreateProgram(); }

    public void AttachShader(uint program, uint shader) { Count(); gl.AttachShader(program, shader); }

    public void DetachShader(uint program, uint shader) { Count(); gl.DetachShader(program, shader); }

    /// <summary>
    /// Uses the shaders attached at this moment. Failure shows only in the link status from
    /// GetProgram, and a successful relink resets the uniforms to their initial values.
    /// </summary>
    public void LinkProgram(uint program) { Count(); gl.LinkProgram(program); }

    public int GetProgram(uint program, GLEnum name) { Count(); return gl.GetProgram(program, name); }

    public string GetProgramInfoLog(uint program) { Count(); return gl.GetProgramInfoLog(program); }

    public void DeleteProgram(uint program) { Count(); gl.DeleteProgram(program); }

    public int GetProgramInterface(uint program, GLEnum programInterface, GLEnum name)
    {
        Count();
        int value;
        gl.GetProgramInterface(program, programInterface, name, &value);
        return value;
    }

    /// <summary>
    /// Results come in the order of the requested properties, so for properties with one value each
    /// the two spans should be equally long. Both are pinned for the call; the null pointer means
    /// the number of written values is not asked for.
    /// </summary>
    public void GetProgramResource(uint program, GLEnum programInterface, uint index, ReadOnlySpan<GLEnum> props, Span<int> values)
    {
        Count();
        fixed (GLEnum* p = props)
        fixed (int* v = values)
            gl.GetProgramResource(program, programInterface, index, (uint)props.Length, p, (uint)values.Length, (uint*)null, v);
    }

    public string GetProgramResourceName(uint program, GLEnum programInterface, uint index, int length)
    {
        Count();
        // The length includes the terminating zero, while the written count does not: "color"
        // needs 6 and reports 5. At least one byte is reserved, so there is a real buffer even for
        // length 0.
        var buffer = stackalloc byte[Math.Max(1, length)];
        uint written;
        gl.GetProgramResourceName(program, programInterface, index, (uint)length, &written, buffer);
        return System.Text.Encoding.UTF8.GetString(buffer, (int)written);
    }

    /// <summary>
    /// Joins a block of the program to a binding number, the same number BindBufferBase or
    /// BindBufferRange is given as index.
    /// </summary>
    public void UniformBlockBinding(uint program, uint index, uint binding) { Count(); gl.UniformBlockBinding(program, index, binding); }

    public void ShaderStorageBlockBinding(uint program, uint index, uint binding) { Count(); gl.ShaderStorageBlockBinding(program, index, binding); }

    /// <summary>
    /// Writes to the named program whether or not it is in use. Location -1 is silently ignored.
    /// </summary>
    public void ProgramUniformInt(uint program, int location, int value) { Count(); gl.ProgramUniform1(program, location, value); }

    /// <summary>
    /// The count is in array elements, not floats: ProgramUniform3 with count 2 reads six values.
    /// The pointer type picks the overload and has to match the uniform's declared type.
    /// </summary>
    public void ProgramUniform1(uint program, int location, int count, float* value) { Count(); gl.ProgramUniform1(program, location, (uint)count, value); }

    public void ProgramUniform2(uint program, int location, int count, float* value) { Count(); gl.ProgramUniform2(program, location, (uint)count, value); }

    public void ProgramUniform3(uint program, int location, int count, float* value) { Count(); gl.ProgramUniform3(program, location, (uint)count, value); }

    public void ProgramUniform4(uint program, int location, int count, float* value) { Count(); gl.ProgramUniform4(program, location, (uint)count, value); }

    public void ProgramUniform1(uint program, int location, int count, int* value) { Count(); gl.ProgramUniform1(program, location, (uint)count, value); }

    public void ProgramUniform2(uint program, int location, int count, int* value) { Count(); gl.ProgramUniform2(program, location, (uint)count, value); }

    public void ProgramUniform3(uint program, int location, int count, int* value) { Count(); gl.ProgramUniform3(program, location, (uint)count, value); }

    public void ProgramUniform4(uint program, int location, int count, int* value) { Count(); gl.ProgramUniform4(program, location, (uint)count, value); }

    public void ProgramUniform1(uint program, int location, int count, uint* value) { Count(); gl.ProgramUniform1(program, location, (uint)count, value); }

    public void ProgramUniform2(uint program, int location, int count, uint* value) { Count(); gl.ProgramUniform2(program, location, (uint)count, value); }

    public void ProgramUniform3(uint program, int location, int count, uint* value) { Count(); gl.ProgramUniform3(program, location, (uint)count, value); }

    public void ProgramUniform4(uint program, int location, int count, uint* value) { Count(); gl.ProgramUniform4(program, location, (uint)count, value); }

    /// <summary>
    /// The false means no transposing, so the nine floats of each matrix are read column by column
    /// without padding.
    /// </summary>
    public void ProgramUniformMatrix3(uint program, int location, int count, float* value) { Count(); gl.ProgramUniformMatrix3(program, location, (uint)count, false, value); }

    public void ProgramUniformMatrix4(uint program, int location, int count, float* value) { Count(); gl.ProgramUniformMatrix4(program, location, (uint)count, false, value); }

    public void DrawArraysInstanced(GLEnum mode, int first, int count, int instances) { Count(); gl.DrawArraysInstanced(mode, first, (uint)count, (uint)instances); }

    public void DrawArrays(GLEnum mode, int first, int count) { Count(); gl.DrawArrays(mode, first, (uint)count); }

    /// <summary>
    /// The offset is in bytes into the bound vertex array's index buffer, cast because GL takes it
    /// as a pointer: index 6 of a 16-bit buffer is offset 12. The base vertex is added to each
    /// index after it is read.
    /// </summary>
    public void DrawElementsBaseVertex(GLEnum mode, int count, GLEnum type, nint offset, int baseVertex) { Count(); gl.DrawElementsBaseVertex(mode, (uint)count, type, (void*)offset, baseVertex); }

    public void DrawElementsInstancedBaseVertex(GLEnum mode, int count, GLEnum type, nint offset, int instances, int baseVertex) { Count(); gl.DrawElementsInstancedBaseVertex(mode, (uint)count, type, (void*)offset, (uint)instances, baseVertex); }

    /// <summary>
    /// Count, instances and offsets come from the buffer bound for indirect draws, at this byte
    /// offset.
    /// </summary>
    public void DrawElementsIndirect(GLEnum mode, GLEnum type, nint offset) { Count(); gl.DrawElementsIndirect(mode, type, (void*)offset); }

    /// <summary>
    /// Counts work groups, not invocations: 64 items with a local size of 8 need 8 groups.
    /// </summary>
    public void DispatchCompute(uint x, uint y, uint z) { Count(); gl.DispatchCompute(x, y, z); }

    public void DispatchComputeIndirect(nint offset) { Count(); gl.DispatchComputeIndirect(offset); }

    /// <summary>
    /// Needed between shader writes to images or storage buffers and later use of the data. The
    /// bits name how the data is used next, not how it was written.
    /// </summary>
    public void MemoryBarrier(uint bits) { Count(); gl.MemoryBarrier(bits); }

    /// <summary>
    /// The handle belongs to the caller, who releases it with DeleteSync.
    /// </summary>
    public nint FenceSync() { Count(); return gl.FenceSync(GLEnum.SyncGpuCommandsComplete, 0u); }

    /// <summary>
    /// The timeout is in nanoseconds, and 0 only polls. Flushing makes sure the fence is actually
    /// sent to the GPU; without it a wait could run out on commands that were never submitted. The
    /// result tells a timeout from a signalled fence.
    /// </summary>
    public GLEnum ClientWaitSync(nint sync, bool flush, ulong timeout) { Count(); return gl.ClientWaitSync(sync, flush ? 1u : 0u, timeout); }

    public void DeleteSync(nint sync) { Count(); gl.DeleteSync(sync); }

    public void Flush() { Count(); gl.Flush(); }

    /// <summary>
    /// The length is in UTF-8 bytes, not characters: "é" is one char but two bytes, so the string's
    /// own length would cut the label short.
    /// </summary>
    public void ObjectLabel(GLEnum kind, uint name, string label) { Count(); gl.ObjectLabel(kind, name, (uint)System.Text.Encoding.UTF8.GetByteCount(label), label); }

    /// <summary>
    /// Each push needs a matching PopDebugGroup, or later commands are shown inside this group.
    /// </summary>
    public void PushDebugGroup(string message) { Count(); gl.PushDebugGroup(GLEnum.DebugSourceApplication, 0, (uint)System.Text.Encoding.UTF8.GetByteCount(message), message); }

    public void PopDebugGroup() { Count(); gl.PopDebugGroup(); }

    public long GetInternalformat(GLEnum target, GLEnum internalFormat, GLEnum name) { Count(); return gl.GetInternalformat(target, internalFormat, name); }
}
