/*
 * Turns draw requests into OpenGL calls, and compiles and caches the program for each shader
 * variant. Control runs from Draw to DrawCore, which finds the program, applies render state,
 * uploads uniforms, binds textures and buffers, then picks one kind of draw call. BuildValues
 * resolves material, compute, global and default values into a cached GlValues, and a property
 * block overrides them at bind time. The binding helpers serve draws and compute alike: a null
 * compute shader with kernel -1 means a draw. The scratch array and the instance ring are shared
 * between calls without locks.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Sdl.Gl;
using Silk.NET.OpenGL;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes. One chunk's block must fit in this, since DrawChunks
    /// restarts at offset 0 when the next block would pass the end.
    /// </summary>
    private const int InstanceRingBytes = 4 << 20;

    /// <summary>
    /// Keyed weakly by pass and then by keyword mask, so the table does not keep a pass alive. The
    /// list below holds the programs strongly, which lets ReleasePrograms reach them without
    /// walking passes.
    /// </summary>
    private readonly ConditionalWeakTable<ShaderPass, Dictionary<ulong, GlProgram>> passPrograms = new();
    private readonly List<GlProgram> programs = new();
    /// <summary>
    /// Reused for property block values. Its content lasts only until the next Scratch call, so
    /// ApplyUniforms copies it out before moving to the next uniform.
    /// </summary>
    private float[] scratch = new float[64];
    private uint instanceBuffer;
    /// <summary>
    /// Byte offset just past the last block written to the ring. It carries over from draw to draw
    /// and is aligned only when the next block is placed.
    /// </summary>
    private int instanceOffset;

    /// <summary>Programs compiled so far (pass variants and compute kernels).</summary>
    public int ProgramCount => programs.Count;

    /// <summary>
    /// The GL program of one pass with exactly these keywords (others off), compiling it if needed; 0 when it does not
    /// compile (the errors are logged). For tests and warm-up.
    /// </summary>
    public uint GetProgramHandle(Shader shader, int passIndex, params string[] keywords)
    {
        ArgumentNullException.ThrowIfNull(shader);
        var space = shader.GetPassRuntime(passIndex).Keywords;
        var mask = space.SelectExact(keywords);
        // Goes through the same cache as draws, so a variant compiled here is found by the first
        // draw that uses the same mask.
        var program = PassProgram(shader, shader.GetPass(passIndex), mask, space.KeywordsOf(mask));
        return program.Failed ? 0 : program.Handle;
    }

    /// <remarks>A GL program does not depend on the vertex layout (the vertex arrays are bound per mesh), so the layout is not used.</remarks>
    public void WarmupShader(Shader shader, int passIndex, string[] keywords, ReadOnlySpan<VertexAttributeDescriptor> layout)
    {
        GetProgramHandle(shader, passIndex, keywords);
        Checked(nameof(WarmupShader));
    }

    public void Draw(in DrawRequest draw)
    {
        DrawCore(draw);
        Checked(nameof(Draw));
    }

    private void DrawCore(in DrawRequest draw)
    {
        ThrowIfDisposed();
        // A program that failed to compile makes the draw a no-op, before any GL state is touched.
        var program = PassProgram(draw.pass);
        if (program.Failed)
            return;
        GlMesh? mesh = null;
        if (draw.mesh is not null)
        {
            // EnsureMesh may upload, which creates and binds data, so it runs before the state for
            // this draw is set up.
            mesh = EnsureMesh(draw.mesh);
            if (draw.subMesh >= mesh.SubMeshes.Length)
                return;
        }
        State.UseProgram(program.Handle);
        State.Apply(draw.pass.renderState);
        // The base values come from the material and globals. The three calls below lay
        // draw.properties over them, so a property block never changes the cached values.
        var values = Values(program, draw.pass, draw.material);
        ApplyUniforms(program, values, draw.properties, draw.material, draw.pass.shader, null, draw.objectToWorld, 0);
        BindSamplers(program, values, draw.properties, draw.material, draw.pass.shader, null, -1);
        BindBlocks(program, values, draw.properties, draw.material, null, -1);
        State.BindVertexArray(mesh?.VertexArray ?? defaultVertexArray);
        // Without a mesh the vertices have no buffers behind them: the default vertex array is
        // bound and the shader works from the vertex index. An instance count of 0 selects the
        // plain, non-instanced call.
        if (mesh is null)
        {
            var mode = GlFormats.Topology(draw.topology);
            if (draw.instanceCount > 0)
                Api.DrawArraysInstanced(mode, 0, draw.vertexCount, draw.instanceCount);
            else
                Api.DrawArrays(mode, 0, draw.vertexCount);
            return;
        }
        var range = mesh.SubMeshes[draw.subMesh];
        // The counts come from the argument buffer, so this branch precedes the test for an empty
        // range. The mesh supplies only the topology and index type, and argumentsOffset is a byte
        // offset into the bound buffer.
        if (draw.arguments is not null)
        {
            State.BindIndirectBuffer(EnsureBuffer(draw.arguments).Handle);
            Api.DrawElementsIndirect(range.Mode, mesh.IndexType, draw.argumentsOffset);
            return;
        }
        // Nothing to draw for an empty sub-mesh; returning here also avoids filling the instance
        // ring for it.
        if (range.Count == 0)
            return;
        if (draw.instanceMatrices is not null)
        {
            DrawChunks(program, mesh, range, draw);
            return;
        }
        if (draw.instanceCount > 0)
            Api.DrawElementsInstancedBaseVertex(range.Mode, range.Count, mesh.IndexType, range.ByteOffset, draw.instanceCount, range.BaseVertex);
        else
            Api.DrawElementsBaseVertex(range.Mode, range.Count, mesh.IndexType, range.ByteOffset, range.BaseVertex);
    }

    /// <summary>Instances in chunks the instance block holds: each chunk's matrices go into a ring buffer bound as "_InstanceBuffer".</summary>
    private unsafe void DrawChunks(GlProgram program, GlMesh mesh, GlMesh.Range range, in DrawRequest draw)
    {
        // A matrix takes 16 floats, or 64 bytes, so a chunk of 256 would need a 16,384-byte block.
        // With that chunk size, 600 instances become draws of 256, 256 and 88, starting at 0, 256
        // and 512.
        var chunk = InstanceChunkSize;
        var blockBytes = chunk * 64;
        for (var start = 0; start < draw.instanceCount; start += chunk)
        {
            var n = Math.Min(chunk, draw.instanceCount - start);
            if (program.InstanceBinding >= 0)
            {
                // Created on the first instanced draw that needs it, so a program without the
                // instance block allocates nothing.
                if (instanceBuffer == 0)
                {
                    instanceBuffer = NewBuffer(InstanceRingBytes);
                    LabelObject(GLEnum.Buffer, instanceBuffer, "Instance matrices");
                }
                // GL accepts uniform buffer ranges only at multiples of the alignment, so the
                // offset is rounded up: with an alignment of 256, 100 becomes 256 and 512 stays
                // 512.
                var aligned = (instanceOffset + UniformBufferAlignment - 1) / UniformBufferAlignment * UniformBufferAlignment;
                if (aligned + blockBytes > InstanceRingBytes)
                    aligned = 0;
                // Only n matrices are copied, but the full block is bound and reserved, because
                // the range must cover the block the shader declares. After a short last chunk the
                // rest of the block holds older data that no instance of this draw indexes.
                fixed (Matrix4x4* p = &draw.instanceMatrices![draw.instanceStart + start])
                    Api.NamedBufferSubData(instanceBuffer, aligned, n * 64, p);
                State.BindUniformBuffer(program.InstanceBinding, instanceBuffer, aligned, blockBytes);
                instanceOffset = aligned + blockBytes;
            }
            // The instance index restarts at 0 in each draw call, so later chunks pass their start
            // for the shader to add. The first chunk needs no call, because ApplyUniforms has
            // already written 0.
            if (start > 0)
                SetInstanceOffset(program, start);
            Api.DrawElementsInstancedBaseVertex(range.Mode, range.Count, mesh.IndexType, range.ByteOffset, n, range.BaseVertex);
        }
        // Puts the offset back to 0 once more than one chunk was drawn, so the program does not
        // keep the last chunk's start.
        if (draw.instanceCount > chunk)
            SetInstanceOffset(program, 0);
    }

    /// <summary>
    /// Sets the instance offset uniform alone, without another pass over all values. It must keep
    /// Known and Current in step with GL, or ApplyUniforms would later skip an upload that is
    /// needed. A program without this uniform is left unchanged.
    /// </summary>
    private unsafe void SetInstanceOffset(GlProgram program, int offset)
    {
        for (var i = 0; i < program.Uniforms.Length; i++)
        {
            var u = program.Uniforms[i];
            if (u.Builtin != GlBuiltin.InstanceOffset)
                continue;
            // Current is a float array, so integers are stored by bit pattern, not converted: 256
            // is kept as the float whose bits are 256.
            var bits = BitConverter.Int32BitsToSingle(offset);
            if (program.Known[i] && BitConverter.SingleToInt32Bits(program.Current[u.Offset]) == offset)
                return;
            program.Current[u.Offset] = bits;
            program.Known[i] = true;
            Api.ProgramUniform1(program.Handle, u.Location, 1, &offset);
            return;
        }
    }

    /// <summary>
    /// Fast path for draws: the program is remembered on the pass state. Only the device is
    /// compared here, not the mask, so a state whose variantMask changes needs deviceProgram
    /// cleared for the new variant to be picked up.
    /// </summary>
    private GlProgram PassProgram(MaterialPassState state)
    {
        if (state.deviceProgram is GlProgram known && ReferenceEquals(known.Device, this))
            return known;
        var program = PassProgram(state.shader, state.pass, state.variantMask, state.keywords);
        state.deviceProgram = program;
        return program;
    }

    /// <summary>
    /// Looks up the variant by mask and compiles it on a miss. A failed program is cached like a
    /// good one, so a broken shader is compiled once and not again on every draw.
    /// </summary>
    private GlProgram PassProgram(Shader shader, ShaderPass pass, ulong mask, IReadOnlyList<string> keywords)
    {
        var variants = passPrograms.GetOrCreateValue(pass);
        if (variants.TryGetValue(mask, out var program))
            return program;
        program = GlShaderCompiler.CompilePass(this, shader, pass, keywords);
        variants[mask] = program;
        programs.Add(program);
        return program;
    }

    /// <summary>
    /// Deletes through the list, then empties both caches together so that no lookup can return a
    /// deleted program.
    /// </summary>
    private void ReleasePrograms()
    {
        foreach (var p in programs)
            p.Delete();
        programs.Clear();
        passPrograms.Clear();
    }

    /// <summary>The material's values for the program, resolved again only when the material or the globals changed.</summary>
    private GlValues Values(GlProgram program, MaterialPassState state, Material material)
    {
        // The cached set is reused only when it was built for this very program and the stamp
        // still matches. The arrays in GlValues are laid out by the program's own offsets, so a
        // set built for another variant would be read at the wrong places.
        if (state.deviceValues is GlValues v && ReferenceEquals(v.Program, program) && v.Stamp == state.stamp)
            return v;
        v = BuildValues(program, material, state.shader, null, -1);
        v.Stamp = state.stamp;
        state.deviceValues = v;
        return v;
    }

    /// <summary>
    /// Resolves everything the program reads, in arrays parallel to its uniforms, samplers and
    /// blocks. Numbers come from the compute shader or the material, then from the globals, then
    /// from the shader's default. Property blocks are left out, because they vary per draw while
    /// the result is cached.
    /// </summary>
    private static GlValues BuildValues(GlProgram program, Material? material, Shader? shader, ComputeShader? compute, int kernel)
    {
        var values = new float[program.ValueCount];
        foreach (var u in program.Uniforms)
        {
            // Built-in values depend on the camera, object or draw, so ApplyUniforms computes them
            // each time and their slots here stay zero.
            if (u.Builtin != GlBuiltin.None)
                continue;
            var target = values.AsSpan(u.Offset, u.Count);
            var found = compute is not null
                ? GlValues.TryRead(u, GlValues.Source.Compute, null, null, compute, target)
                : material is not null && GlValues.TryRead(u, GlValues.Source.Material, null, material, null, target);
            if (!found && !GlValues.TryRead(u, GlValues.Source.Global, null, null, null, target))
                GlValues.WriteDefault(u, shader, target);
        }
        var textures = new Texture?[program.Samplers.Length];
        for (var i = 0; i < textures.Length; i++)
        {
            var s = program.Samplers[i];
            textures[i] = compute is not null ? ComputeTexture(compute, kernel, s.NameId) : ShaderValues.Texture(null, material, shader, s.NameId);
        }
        var storage = new ComputeBuffer?[program.StorageBlocks.Length];
        for (var i = 0; i < storage.Length; i++)
        {
            var b = program.StorageBlocks[i];
            // A block with CounterOf set is the counter of another buffer. It is looked up under
            // that buffer's id, and BindBlocks then binds the counter instead of the contents.
            var id = b.CounterOf >= 0 ? b.CounterOf : b.NameId;
            storage[i] = compute is not null ? ComputeBufferOf(compute, kernel, id) : ShaderValues.Buffer(null, material, id);
        }
        var constants = new ConstantBufferBinding?[program.UniformBlocks.Length];
        for (var i = 0; i < constants.Length; i++)
        {
            var id = program.UniformBlocks[i].NameId;
            constants[i] = compute is not null && compute.TryGetConstantBufferValue(id, out var c) ? c : ShaderValues.ConstantBuffer(null, material, id);
        }
        return new GlValues { Program = program, Values = values, Textures = textures, Storage = storage, Constants = constants };
    }

    /// <summary>
    /// Picks each uniform's value, from built-ins, then the property block, then the resolved
    /// values, and uploads it only if it differs from what the program already holds. GL keeps
    /// uniforms per program, so Known and Current stay valid across switches to other programs.
    /// </summary>
    private unsafe void ApplyUniforms(GlProgram program, GlValues values, MaterialPropertyBlock? block, Material? material, Shader? shader,
        ComputeShader? compute, in Matrix4x4 objectToWorld, int firstInstance)
    {
        var uniforms = program.Uniforms;
        // Sixteen floats hold the largest built-in, a 4x4 matrix. The buffer is reused for each
        // uniform, which works because the value is copied to Current before the next one is
        // computed.
        Span<float> builtin = stackalloc float[16];
        for (var i = 0; i < uniforms.Length; i++)
        {
            var u = uniforms[i];
            scoped ReadOnlySpan<float> v;
            if (u.Builtin != GlBuiltin.None)
            {
                Builtin(u, objectToWorld, firstInstance, block, material, shader, builtin);
                v = builtin[..Math.Min(16, u.Count)];
            }
            else if (block is not null && u.Count <= 4096 && GlValues.TryRead(u, GlValues.Source.Block, block, null, null, Scratch(u.Count)))
                v = scratch.AsSpan(0, u.Count);
            else
                v = values.Values.AsSpan(u.Offset, u.Count);
            var current = program.Current.AsSpan(u.Offset, v.Length);
            // Compares bits, not floats. Integers travel as float bit patterns, NaN would never
            // equal itself and so always upload again, and -0 would count as equal to +0 though
            // the bits differ.
            if (program.Known[i] && MemoryMarshal.Cast<float, int>(v).SequenceEqual(MemoryMarshal.Cast<float, int>(current)))
                continue;
            v.CopyTo(current);
            program.Known[i] = true;
            Upload(program.Handle, u, v);
        }
    }

    /// <summary>
    /// Grows to at least double the old length, so rising sizes do not allocate each time: from 64,
    /// a request for 100 gives 128 and one for 300 gives 300. Old content is dropped.
    /// </summary>
    private Span<float> Scratch(int count)
    {
        if (scratch.Length < count)
            scratch = new float[Math.Max(count, scratch.Length * 2)];
        return scratch.AsSpan(0, count);
    }

    /// <summary>
    /// Writes one built-in value into target, whose 16 floats are reused from uniform to uniform.
    /// The camera matrices are read from the device's fields, so they must be set before the draw.
    /// </summary>
    private void Builtin(GlUniform u, in Matrix4x4 objectToWorld, int firstInstance, MaterialPropertyBlock? block, Material? material, Shader? shader, Span<float> target)
    {
        switch (u.Builtin)
        {
            case GlBuiltin.ObjectToWorld: GlValues.WriteMatrix(objectToWorld, target[..u.Components]); break;
            // An object matrix without an inverse, such as one with a zero scale, gives the
            // identity instead of invalid numbers.
            case GlBuiltin.WorldToObject: GlValues.WriteMatrix(Matrix4x4.Invert(objectToWorld, out var inv) ? inv : Matrix4x4.Identity, target[..u.Components]); break;
            case GlBuiltin.MatrixV: GlValues.WriteMatrix(view, target[..u.Components]); break;
            case GlBuiltin.MatrixInvV: GlValues.WriteMatrix(inverseView, target[..u.Components]); break;
            case GlBuiltin.MatrixP: GlValues.WriteMatrix(projection, target[..u.Components]); break;
            case GlBuiltin.MatrixInvP: GlValues.WriteMatrix(inverseProjection, target[..u.Components]); break;
            case GlBuiltin.MatrixVP: GlValues.WriteMatrix(viewProjection, target[..u.Components]); break;
            // System.Numerics uses row vectors, so the object transform stands on the left and is
            // applied first.
            case GlBuiltin.ObjectToClip: GlValues.WriteMatrix(objectToWorld * viewProjection, target[..u.Components]); break;
            case GlBuiltin.InstanceOffset: target[0] = BitConverter.Int32BitsToSingle(firstInstance); break;
            case GlBuiltin.TexelSize:
            {
                var t = ShaderValues.Texture(block, material, shader, u.TextureId);
                // A 256 by 128 texture gives (1/256, 1/128, 256, 128). A missing texture counts as
                // 1 by 1, and sizes are held to at least 1, so the division never meets zero.
                var (w, h) = t is null ? (1f, 1f) : (Math.Max(1, t.width), Math.Max(1, t.height));
                (target[0], target[1], target[2], target[3]) = (1f / w, 1f / h, w, h);
                break;
            }
        }
    }

    /// <summary>
    /// Sends one uniform or uniform array, choosing the GL call by type and component count.
    /// Integer values already lie in the floats as bits, so the pointer is reinterpreted and
    /// nothing is converted. The calls name the program, so it need not be the one in use.
    /// </summary>
    private unsafe void Upload(uint program, GlUniform u, ReadOnlySpan<float> v)
    {
        fixed (float* f = v)
        {
            var count = u.ArraySize;
            if (u.IsInteger)
            {
                if (u.IsUnsigned)
                {
                    var p = (uint*)f;
                    switch (u.Components)
                    {
                        case 1: Api.ProgramUniform1(program, u.Location, count, p); break;
                        case 2: Api.ProgramUniform2(program, u.Location, count, p); break;
                        case 3: Api.ProgramUniform3(program, u.Location, count, p); break;
                        default: Api.ProgramUniform4(program, u.Location, count, p); break;
                    }
                }
                else
                {
                    var p = (int*)f;
                    switch (u.Components)
                    {
                        case 1: Api.ProgramUniform1(program, u.Location, count, p); break;
                        case 2: Api.ProgramUniform2(program, u.Location, count, p); break;
                        case 3: Api.ProgramUniform3(program, u.Location, count, p); break;
                        default: Api.ProgramUniform4(program, u.Location, count, p); break;
                    }
                }
                return;
            }
            switch (u.Components)
            {
                case 1: Api.ProgramUniform1(program, u.Location, count, f); break;
                case 2: Api.ProgramUniform2(program, u.Location, count, f); break;
                case 3: Api.ProgramUniform3(program, u.Location, count, f); break;
                case 4: Api.ProgramUniform4(program, u.Location, count, f); break;
                // Nine components mean a 3x3 matrix; whatever is left falls through to 4x4.
                case 9: Api.ProgramUniformMatrix3(program, u.Location, count, f); break;
                default: Api.ProgramUniformMatrix4(program, u.Location, count, f); break;
            }
        }
    }

    /// <summary>
    /// Binds a texture for each sampler, in the order of values.Textures. A property block's
    /// texture wins only when it is not null. Storage images take their own path, since they are
    /// bound to image units with a mip level and format.
    /// </summary>
    private void BindSamplers(GlProgram program, GlValues values, MaterialPropertyBlock? block, Material? material, Shader? shader, ComputeShader? compute, int kernel)
    {
        var samplers = program.Samplers;
        for (var i = 0; i < samplers.Length; i++)
        {
            var s = samplers[i];
            var texture = values.Textures[i];
            if (block is not null && block.Sheet.TryGetTextureValue(s.NameId, out var own) && own is not null)
                texture = own;
            if (s.IsImage)
            {
                BindImage(program, s, texture, compute, kernel);
                continue;
            }
            // A missing texture is replaced by the default one for the sampler's target, so the
            // unit does not keep what an earlier draw bound there.
            var g = texture is null ? null : EnsureSampled(texture);
            uint handle;
            if (g is null)
                handle = DefaultTexture(s.Target);
            else if (s.Target == GLEnum.Texture2DMultisample)
                handle = g.Samples > 1 ? g.MsColor : DefaultTexture(GLEnum.Texture2D);
            else if (g.Target != s.Target)
            {
                ReportOnce($"[GlGraphicsDevice] '{program.Label}' samples '{s.Name}' as {s.Target}, but '{texture!.name}' is {g.Target}; white is bound instead.", warning: true);
                handle = DefaultTexture(s.Target);
            }
            else
                handle = g.Handle;
            State.BindTexture(s.Unit, handle);
        }
    }

    /// <summary>
    /// Binds a texture the shader writes to. It must be a live render texture with random write
    /// enabled and a format GL allows for images; otherwise the problem is reported and nothing is
    /// bound.
    /// </summary>
    private void BindImage(GlProgram program, GlSampler s, Texture? texture, ComputeShader? compute, int kernel)
    {
        // The mip comes from the kernel's own binding. Draws, and textures the kernel did not bind
        // itself, use level 0.
        var mip = compute is not null && compute.Kernel(kernel).Textures.TryGetValue(s.NameId, out var bound) ? bound.Mip : 0;
        if (texture is not RenderTexture rt || EnsureTexture(rt) is not { } g || !rt.enableRandomWrite || !GlFormats.IsImageFormat(g.InternalFormat))
        {
            ReportOnce($"[GlGraphicsDevice] '{program.Label}' writes image '{s.Name}', which needs a render texture with random write in an image format.");
            return;
        }
        // The shader is about to change the contents, so the texture is marked before the binding
        // is made.
        g.MipsPending = true;
        // Arrays, volumes and cube maps are bound with all their layers, so the shader picks the
        // layer or face itself.
        var layered = g.Target is GLEnum.Texture2DArray or GLEnum.Texture3D or GLEnum.TextureCubeMap;
        State.BindImage(s.Unit, g.Handle, mip, layered, g.InternalFormat);
    }

    /// <summary>
    /// Binds storage buffers, then uniform buffers. The property block is asked first, and a
    /// counter block is looked up by the id of the buffer it counts for, as in BuildValues.
    /// </summary>
    private void BindBlocks(GlProgram program, GlValues values, MaterialPropertyBlock? block, Material? material, ComputeShader? compute, int kernel)
    {
        var storage = program.StorageBlocks;
        for (var i = 0; i < storage.Length; i++)
        {
            var b = storage[i];
            var buffer = values.Storage[i];
            if (block is not null && block.Sheet.TryGetBufferValue(b.CounterOf >= 0 ? b.CounterOf : b.NameId, out var own) && own is not null)
                buffer = own;
            if (buffer is null || !buffer.IsValid())
            {
                // Binding 0 clears the slot, so the shader cannot reach a buffer left there by an
                // earlier draw or dispatch.
                State.BindStorageBuffer(b.Binding, 0);
                continue;
            }
            var g = EnsureBuffer(buffer);
            State.BindStorageBuffer(b.Binding, b.CounterOf >= 0 ? g.Counter : g.Handle);
        }
        var uniforms = program.UniformBlocks;
        for (var i = 0; i < uniforms.Length; i++)
        {
            var b = uniforms[i];
            // The instance block is bound by DrawChunks, with a new range for each chunk.
            if (b.Binding == program.InstanceBinding)
                continue;
            var binding = values.Constants[i];
            if (block is not null && block.Sheet.TryGetConstantBufferValue(b.NameId, out var own))
                binding = own;
            if (binding is not { } c || !c.buffer.IsValid())
                continue;
            // A size of 0 means the rest of the buffer: 1024 bytes with an offset of 256 bind 768.
            State.BindUniformBuffer(b.Binding, EnsureBuffer(c.buffer).Handle, c.offset, c.size > 0 ? c.size : c.buffer.sizeInBytes - c.offset);
        }
    }

    /// <summary>
    /// A live texture set on the kernel wins, then the global the kernel was told to follow, then
    /// the global with the sampler's own id. A destroyed texture counts as not set.
    /// </summary>
    private static Texture? ComputeTexture(ComputeShader compute, int kernel, int id)
    {
        var k = compute.Kernel(kernel);
        if (k.Textures.TryGetValue(id, out var t) && Object.IsAlive(t.Texture))
            return t.Texture;
        if (k.TexturesFromGlobal.TryGetValue(id, out var global))
            return Shader.GetGlobalTexture(global);
        return Shader.GetGlobalTexture(id);
    }

    /// <summary>
    /// A buffer set on the kernel is used while it is valid; a released one gives way to the global
    /// buffer of the same id.
    /// </summary>
    private static ComputeBuffer? ComputeBufferOf(ComputeShader compute, int kernel, int id)
    {
        var k = compute.Kernel(kernel);
        if (k.Buffers.TryGetValue(id, out var b) && b?.IsValid() == true)
            return b;
        return Shader.GetGlobalBuffer(id);
    }
}
