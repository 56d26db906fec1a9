/*
 * Creates, fills, labels and frees the GL objects behind meshes and compute buffers. Each engine
 * object keeps its GL object in gpuResource; the Ensure methods return it if it belongs to this
 * device and is up to date, and otherwise create or upload it. Freeing goes three ways: Release
 * for one object, DrainDeletions for names queued from elsewhere, and ReleaseAll when the device
 * ends. Names are dropped from State before GL deletes them, and BufferCount follows buffer
 * creation and deletion.
 */
using System.Buffers.Binary;
using Engine.Rendering;
using Engine.Sdl.Gl;
using Silk.NET.OpenGL;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    /// <summary>
    /// GL's flag that lets NamedBufferSubData write to storage of fixed size. Without it
    /// WriteBuffer, SetBufferCounter and the instance ring could not update their buffers.
    /// </summary>
    private const uint DynamicStorageBit = 0x0100;

    /// <summary>Buffers the device made and has not freed (meshes, compute buffers, staging).</summary>
    public int BufferCount { get; private set; }

    /// <summary>
    /// Detaches an engine object from its GL object. GL may be called only on the thread that owns
    /// the context, so on another thread just the reference is dropped. Objects belonging to
    /// another device are left as they are.
    /// </summary>
    public void Release(object resource)
    {
        if (disposed)
            return;
        switch (resource)
        {
            case Texture texture when Own(texture) is { } g:
                if (OnOwnerThread)
                    g.Delete();
                texture.gpuResource = null;
                break;
            case Mesh mesh when OwnMesh(mesh) is { } m:
                if (OnOwnerThread)
                    m.Delete();
                mesh.gpuResource = null;
                break;
            case ComputeBuffer buffer when buffer.gpuResource is GlBuffer b && ReferenceEquals(b.Device, this):
                if (OnOwnerThread)
                    b.Delete();
                buffer.gpuResource = null;
                break;
        }
    }

    /// <summary>
    /// The counter lives in a 4-byte buffer of its own, so the contents keep their full size and
    /// the counter can be bound as a separate block. Without a counter its name stays 0.
    /// </summary>
    public void CreateBuffer(ComputeBuffer buffer)
    {
        ThrowIfDisposed();
        var b = new GlBuffer(this) { Size = buffer.sizeInBytes };
        b.Handle = NewBuffer(buffer.sizeInBytes);
        if (buffer.hasCounter)
            b.Counter = NewBuffer(4);
        buffer.gpuResource = b;
        LabelBuffer(buffer);
    }

    public void LabelBuffer(ComputeBuffer buffer)
    {
        if (buffer.gpuResource is not GlBuffer b || !ReferenceEquals(b.Device, this) || buffer.name.Length == 0)
            return;
        LabelObject(GLEnum.Buffer, b.Handle, buffer.name);
        LabelObject(GLEnum.Buffer, b.Counter, buffer.name + " counter");
    }

    public unsafe void WriteBuffer(ComputeBuffer buffer, ReadOnlySpan<byte> data, int offset)
    {
        var b = EnsureBuffer(buffer);
        fixed (byte* p = data)
            Api.NamedBufferSubData(b.Handle, offset, data.Length, p);
    }

    /// <summary>
    /// Waits until the GPU has finished the commands that write this buffer, so the calling thread
    /// can stall here.
    /// </summary>
    public unsafe void ReadBuffer(ComputeBuffer buffer, Span<byte> data, int offset)
    {
        var b = EnsureBuffer(buffer);
        fixed (byte* p = data)
            Api.GetNamedBufferSubData(b.Handle, offset, data.Length, p);
    }

    /// <summary>
    /// Needs a buffer created with a counter, since the name is 0 otherwise.
    /// </summary>
    public unsafe void SetBufferCounter(ComputeBuffer buffer, uint value)
    {
        var b = EnsureBuffer(buffer);
        Api.NamedBufferSubData(b.Counter, 0, 4, &value);
    }

    /// <summary>
    /// Copies the 4-byte counter on the GPU, without a trip through the CPU. With an offset of 4
    /// into indexed indirect arguments it replaces the second value, the instance count.
    /// </summary>
    public void CopyBufferCounter(ComputeBuffer source, ComputeBuffer destination, int destinationOffset)
    {
        var s = EnsureBuffer(source);
        var d = EnsureBuffer(destination);
        Api.CopyNamedBufferSubData(s.Counter, d.Handle, 0, destinationOffset, 4);
    }

    /// <summary>The GL buffer of a compute buffer; one made on another device gets storage here (its content is not carried over).</summary>
    internal GlBuffer EnsureBuffer(ComputeBuffer buffer)
    {
        if (buffer.gpuResource is GlBuffer b && ReferenceEquals(b.Device, this) && !b.IsDeleted)
            return b;
        // A released buffer throws here and is not quietly created anew. What gets past this line
        // is a live buffer without usable storage on this device.
        buffer.ThrowIfReleased();
        ReportOnce($"[GlGraphicsDevice] Compute buffer '{buffer.name}' was made on another device; its content starts empty here.", warning: true);
        CreateBuffer(buffer);
        return (GlBuffer)buffer.gpuResource!;
    }

    /// <summary>
    /// The storage cannot be resized later, and GL rejects a size of 0, so callers must pass a
    /// positive one.
    /// </summary>
    private unsafe uint NewBuffer(int size)
    {
        var handle = Api.CreateBuffer();
        Api.NamedBufferStorage(handle, size, null, DynamicStorageBit);
        // New buffers read as zeros here, whatever the driver leaves in fresh storage.
        var zero = 0u;
        // A null data pointer at creation leaves the contents undefined, so the whole buffer is
        // filled with a zero word.
        Api.ClearNamedBufferData(handle, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, &zero);
        BufferCount++;
        return handle;
    }

    /// <summary>
    /// State is told first, because GL may give the same number to a new object and a remembered
    /// binding would then match it wrongly. Zero means no object and is ignored, so the count stays
    /// right for buffers without a counter.
    /// </summary>
    internal void DeleteBufferName(uint name)
    {
        if (name == 0)
            return;
        State.Forget(name);
        Api.DeleteBuffer(name);
        BufferCount--;
    }

    internal void DeleteVertexArrayName(uint name)
    {
        if (name == 0)
            return;
        State.Forget(name);
        Api.DeleteVertexArray(name);
    }

    internal void DeleteProgramName(uint name)
    {
        if (name == 0)
            return;
        State.Forget(name);
        Api.DeleteProgram(name);
    }

    /// <summary>
    /// The owner's instance ID is compared too, so a mesh object that holds another mesh's GlMesh
    /// does not count as its owner and gets its own.
    /// </summary>
    private GlMesh? OwnMesh(Mesh mesh) =>
        mesh.gpuResource is GlMesh g && ReferenceEquals(g.Device, this) && !g.IsDeleted && g.Owner == mesh.GetInstanceID() ? g : null;

    /// <summary>The GL buffers of a mesh, uploaded when its version changed.</summary>
    internal GlMesh EnsureMesh(Mesh mesh)
    {
        var g = OwnMesh(mesh);
        if (g is not null && g.Uploaded == mesh.version)
            return g;
        // There is no data left to upload. Taking over the new version number stops this branch
        // from running again on each draw.
        if (g is not null && mesh.cpuCopyReleased)
        {
            ReportOnce($"[GlGraphicsDevice] Mesh '{mesh.name}' changed after its CPU copy was released; the GPU keeps the uploaded data.", warning: true);
            g.Uploaded = mesh.version;
            return g;
        }
        if (g is null && mesh.cpuCopyReleased)
        {
            // Its data went to another device and was dropped: there is nothing to upload here, and drawing its
            // sub-mesh ranges over empty buffers would read outside them.
            ReportOnce($"[GlGraphicsDevice] Mesh '{mesh.name}' was uploaded to another device and its CPU copy released; it is not drawn on this one.", warning: false);
            g = new GlMesh(this, mesh.GetInstanceID());
            mesh.gpuResource = g;
            g.Uploaded = mesh.version;
            return g;
        }
        g ??= new GlMesh(this, mesh.GetInstanceID());
        mesh.gpuResource = g;
        // Upload reads the mesh's CPU data, so the copy may be released only after it. Uploaded is
        // set once the upload has returned, so one that throws is tried again.
        Upload(mesh, g);
        g.Uploaded = mesh.version;
        mesh.ReleaseCpuCopy();
        return g;
    }

    /// <summary>
    /// Sends vertex streams, attribute layout and indices to GL. Buffers are reused from an earlier
    /// upload, while the vertex array is made anew so that attributes of the old layout do not stay
    /// enabled.
    /// </summary>
    private unsafe void Upload(Mesh mesh, GlMesh g)
    {
        var data = mesh.GetUploadData();
        var layout = data.Layout;
        var usage = mesh.isDynamic ? GLEnum.DynamicDraw : GLEnum.StaticDraw;
        if (g.VertexArray != 0)
            DeleteVertexArrayName(g.VertexArray);
        g.VertexArray = Api.CreateVertexArray();
        LabelObject(GLEnum.VertexArray, g.VertexArray, mesh.name);
        for (var s = 0; s < MeshVertexLayout.MaxStreams; s++)
        {
            var bytes = layout.Streams[s];
            // An unused stream gets no buffer and no binding.
            if (layout.Strides[s] == 0 || bytes.Length == 0)
                continue;
            if (g.Streams[s] == 0)
            {
                g.Streams[s] = Api.CreateBuffer();
                BufferCount++;
                LabelObject(GLEnum.Buffer, g.Streams[s], $"{mesh.name} vertices {s}");
            }
            fixed (byte* p = bytes)
            {
                // A dynamic mesh whose stream kept its length is overwritten in place; in other
                // cases the buffer is allocated again with the new size.
                if (g.StreamSizes[s] == bytes.Length && mesh.isDynamic)
                    Api.NamedBufferSubData(g.Streams[s], 0, bytes.Length, p);
                else
                    Api.NamedBufferData(g.Streams[s], bytes.Length, p, usage);
            }
            g.StreamSizes[s] = bytes.Length;
            Api.VertexArrayVertexBuffer(g.VertexArray, (uint)s, g.Streams[s], 0, layout.Strides[s]);
        }
        for (var i = 0; i < layout.Attributes.Length; i++)
        {
            var a = layout.Attributes[i];
            // An attribute in a stream without a stride has nothing to read, so it stays disabled.
            if (layout.Strides[a.stream] == 0)
                continue;
            // The attribute's enum value is its shader location, so the vertex inputs of a program
            // must use the same numbers.
            var location = (uint)a.attribute;
            Api.EnableVertexArrayAttrib(g.VertexArray, location);
            var type = GlFormats.VertexType(a.format);
            if (VertexLayoutCodec.IsInteger(a.format))
                Api.VertexArrayAttribIFormat(g.VertexArray, location, a.dimension, type, (uint)layout.Offsets[i]);
            else
                Api.VertexArrayAttribFormat(g.VertexArray, location, a.dimension, type, VertexLayoutCodec.IsNormalized(a.format), (uint)layout.Offsets[i]);
            Api.VertexArrayAttribBinding(g.VertexArray, location, (uint)a.stream);
        }
        var (indices, ranges) = Indices(mesh, data);
        // The ranges must come from the same Indices call as the bytes, because expanding quads
        // moves the sub-meshes.
        g.SubMeshes = ranges;
        g.VertexCount = layout.VertexCount;
        g.IndexType = data.IndexFormat == IndexFormat.UInt32 ? GLEnum.UnsignedInt : GLEnum.UnsignedShort;
        if (indices.Length > 0)
        {
            if (g.Indices == 0)
            {
                g.Indices = Api.CreateBuffer();
                BufferCount++;
                LabelObject(GLEnum.Buffer, g.Indices, mesh.name + " indices");
            }
            fixed (byte* p = indices)
                Api.NamedBufferData(g.Indices, indices.Length, p, usage);
            g.IndexBytes = indices.Length;
            // The index buffer is part of the vertex array's state, so it is attached again to
            // each new array.
            Api.VertexArrayElementBuffer(g.VertexArray, g.Indices);
        }
    }

    /// <summary>The index buffer as drawn, with quads turned into triangle pairs, and where each sub-mesh lies in it.</summary>
    private static (byte[] Bytes, GlMesh.Range[] Ranges) Indices(Mesh mesh, MeshUploadData data)
    {
        var size = data.IndexFormat == IndexFormat.UInt32 ? 4 : 2;
        var subs = mesh.SubMeshList;
        var ranges = new GlMesh.Range[subs.Count];
        // Without quads the indices go up unchanged, and only the start is converted from an index
        // position to a byte offset: with 16-bit indices, start 6 becomes 12.
        if (!subs.Any(s => s.topology == MeshTopology.Quads))
        {
            for (var i = 0; i < subs.Count; i++)
                ranges[i] = new GlMesh.Range(GlFormats.Topology(subs[i].topology), subs[i].indexStart * size, subs[i].indexCount, subs[i].baseVertex);
            return (data.Indices, ranges);
        }
        // One quad sub-mesh is enough to rebuild the whole buffer, since each 4 indices become 6
        // and shift what follows. With 16-bit indices, 8 quad indices become 12, so the next
        // sub-mesh starts at byte 24.
        var expanded = new List<uint>();
        uint Read(int index) => size == 4 ? BinaryPrimitives.ReadUInt32LittleEndian(data.Indices.AsSpan(index * 4)) : BinaryPrimitives.ReadUInt16LittleEndian(data.Indices.AsSpan(index * 2));
        for (var i = 0; i < subs.Count; i++)
        {
            var s = subs[i];
            var start = expanded.Count;
            if (s.topology == MeshTopology.Quads)
            {
                // One to three indices left over at the end are dropped: 10 indices give two
                // quads, or 12 indices.
                for (var q = 0; q + 3 < s.indexCount; q += 4)
                {
                    var (a, b, c, d) = (Read(s.indexStart + q), Read(s.indexStart + q + 1), Read(s.indexStart + q + 2), Read(s.indexStart + q + 3));
                    // Quad 0, 1, 2, 3 becomes triangles 0, 1, 2 and 2, 3, 0, which share a
                    // diagonal and keep the winding. Index values do not change, so baseVertex
                    // still applies.
                    expanded.AddRange([a, b, c, c, d, a]);
                }
            }
            else
            {
                for (var k = 0; k < s.indexCount; k++)
                    expanded.Add(Read(s.indexStart + k));
            }
            ranges[i] = new GlMesh.Range(GlFormats.Topology(s.topology), start * size, expanded.Count - start, s.baseVertex);
        }
        var bytes = new byte[expanded.Count * size];
        for (var i = 0; i < expanded.Count; i++)
        {
            if (size == 4)
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), expanded[i]);
            else
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)expanded[i]);
        }
        return (bytes, ranges);
    }

    /// <summary>Deletes the GL names whose owners were collected. Context thread, once per frame.</summary>
    private void DrainDeletions()
    {
        // Empties the queue completely, including entries added while the loop runs.
        while (Deletions.TryDequeue(out var entry))
        {
            var name = (uint)entry.Name;
            switch (entry.Kind)
            {
                case GlObjectKind.Texture:
                    DeleteTextureName(name);
                    break;
                case GlObjectKind.Buffer:
                    DeleteBufferName(name);
                    break;
                case GlObjectKind.VertexArray:
                    DeleteVertexArrayName(name);
                    break;
                case GlObjectKind.Framebuffer:
                    State.Forget(name);
                    Api.DeleteFramebuffer(name);
                    break;
                case GlObjectKind.Program:
                    DeleteProgramName(name);
                    break;
                case GlObjectKind.Sync:
                    // A sync object is a pointer in GL, not a 32-bit name, so the full value is
                    // passed instead of the shortened one.
                    Api.DeleteSync(entry.Name);
                    break;
            }
        }
    }

    /// <summary>Frees what the device itself holds; engine objects' GPU objects die with the context.</summary>
    private void ReleaseAll()
    {
        // Needs the context to be current still. Names waiting in the queue go first, then the
        // device's own objects, and the tables are cleared so that no deleted name can be looked
        // up.
        DrainDeletions();
        foreach (var fbo in framebuffers.Values)
            Api.DeleteFramebuffer(fbo);
        framebuffers.Clear();
        foreach (var texture in defaultTextures.Values)
            Api.DeleteTexture(texture);
        defaultTextures.Clear();
        ReleasePrograms();
        ReleaseReadbacks();
        if (instanceBuffer != 0)
        {
            Api.DeleteBuffer(instanceBuffer);
            instanceBuffer = 0;
        }
    }
}
