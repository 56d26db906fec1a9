/*
 * Keeps an optional explicit GPU vertex layout, held as raw byte streams, beside the classic
 * channel arrays and converts between the two. SetVertexBufferParams creates the layout and must
 * run before SetVertexBufferData; likewise SetIndexBufferParams sizes the index buffer that
 * SetIndexBufferData fills and SetSubMesh divides into ranges. Bytes and channels match while
 * layout.RawVersion equals version: a classic edit raises version, so SyncRaw encodes the channels
 * again on next use, whereas a raw write passes the changed vertices to DeferDecode and stamps
 * RawVersion itself. Queries go through CurrentLayout, which builds a float layout from the
 * channels when no explicit one is set.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Null while no explicit layout is set. After cloning it may still belong to the other mesh,
    /// so code that changes its bytes must get it from OwnLayout and not from this field.
    /// </summary>
    private MeshVertexLayout? layout;

    /// <summary>
    /// Sets the vertex count and the layout the GPU stores: attributes with their formats (half floats, 8-bit
    /// normalised colours...) and streams. Channels outside the layout are dropped, channels in it keep their values
    /// for the vertices that remain. The classic channel setters keep working and are stored in these formats.
    /// </summary>
    public void SetVertexBufferParams(int vertexCount, params VertexAttributeDescriptor[] attributes)
    {
        // The checks come before the first channel assignment, so a rejected call leaves the mesh
        // as it was.
        ArgumentNullException.ThrowIfNull(attributes);
        if (vertexCount < 0)
            throw new ArgumentOutOfRangeException(nameof(vertexCount));
        MeshVertexLayout.Validate(attributes);
        // A 16-bit index reaches vertices 0 to 65535, which is 65536 vertices. Without indices the
        // larger count is accepted, and the format can still be switched before indices are
        // written.
        if (format == IndexFormat.UInt16 && vertexCount > 65536 && indexList.Count > 0)
            throw new ArgumentException($"Mesh '{name}' would have {vertexCount} vertices; 16-bit indices cannot address them.");
        bool Has(VertexAttribute a) => Array.Exists(attributes, d => d.attribute == a);
        // Positions are kept even when the layout has no Position attribute, because their length
        // is the mesh's vertex count. Going from 100 to 60 vertices keeps the first 60; going from
        // 60 to 100 adds 40 zero positions.
        positions = Resized(positions, vertexCount, true);
        normalChannel = Resized(normalChannel, vertexCount, Has(VertexAttribute.Normal));
        tangentChannel = Resized(tangentChannel, vertexCount, Has(VertexAttribute.Tangent));
        colorChannel = Resized(colorChannel, vertexCount, Has(VertexAttribute.Color));
        // Relies on the four TexCoord values being consecutive, so that TexCoord0 + 2 is the
        // attribute of UV channel 2.
        for (var c = 0; c < 4; c++)
            uvChannels[c] = Resized(uvChannels[c], vertexCount, Has(VertexAttribute.TexCoord0 + c));
        // Bone weights and bone indices live in the same BoneWeight entries, so either attribute
        // is enough to keep the array.
        weights = Resized(weights, vertexCount, Has(VertexAttribute.BlendWeight) || Has(VertexAttribute.BlendIndices));
        // The descriptors are cloned because the params array may be the caller's own, and a later
        // edit there would put the layout at odds with its bytes.
        layout = new MeshVertexLayout(GetInstanceID(), (VertexAttributeDescriptor[])attributes.Clone(), vertexCount);
        EncodeClassic(layout, 0, vertexCount);
        // Version must rise before RawVersion is stamped with it. In the other order the fresh
        // bytes would count as stale and SyncRaw would encode the mesh a second time.
        Changed();
        layout.RawVersion = version;
    }

    /// <summary>
    /// Writes vertex data in the layout's format into a stream: <paramref name="count"/> elements of
    /// <paramref name="data"/> from <paramref name="dataStart"/>, to element <paramref name="meshBufferStart"/> of the stream
    /// (elements are <typeparamref name="T"/>, usually a struct of one vertex).
    /// </summary>
    public void SetVertexBufferData<T>(T[] data, int dataStart, int meshBufferStart, int count, int stream = 0,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
    {
        // A null array with start 0 and count 0 would otherwise turn into an empty span and pass
        // unnoticed. Ranges outside the array are rejected by AsSpan.
        ArgumentNullException.ThrowIfNull(data);
        SetVertexBufferData<T>(data.AsSpan(dataStart, count), meshBufferStart, stream, flags);
    }

    /// <summary>
    /// Works on the list's own storage without copying it. The span is used up before the call
    /// returns, so a later resize of the list does no harm.
    /// </summary>
    public void SetVertexBufferData<T>(List<T> data, int dataStart, int meshBufferStart, int count, int stream = 0,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        SetVertexBufferData<T>(CollectionsMarshal.AsSpan(data).Slice(dataStart, count), meshBufferStart, stream, flags);
    }

    /// <summary>
    /// The array and list overloads end here. The bytes go straight into the stream, and the
    /// classic channels follow through DeferDecode for just the vertices touched.
    /// </summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int meshBufferStart, int stream = 0, MeshUpdateFlags flags = MeshUpdateFlags.Default)
        where T : unmanaged
    {
        var own = OwnLayout() ?? throw new InvalidOperationException($"Mesh '{name}' has no vertex layout; call SetVertexBufferParams first.");
        // A stride of 0 marks a stream that no attribute uses, so there is nothing to write to.
        if (stream is < 0 or >= MeshVertexLayout.MaxStreams || own.Strides[stream] == 0)
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Mesh '{name}' has no vertex stream {stream}.");
        // Classic edits made since the last encode must reach the bytes first. This call may
        // overwrite only part of the stream, and the stamp at the end declares the whole of it
        // current.
        SyncRaw(own);
        var bytes = MemoryMarshal.AsBytes(data);
        // The start counts elements of T, not vertices: with float data, start 6 is byte 24, which
        // is vertex 2 in a 12-byte stride. The long arithmetic keeps a large start from
        // overflowing before the range check.
        var offset = (long)meshBufferStart * Marshal.SizeOf<T>();
        var target = own.Streams[stream];
        if (meshBufferStart < 0 || offset + bytes.Length > target.Length)
            throw new ArgumentOutOfRangeException(nameof(meshBufferStart), $"Bytes {offset} to {offset + bytes.Length} are outside stream {stream} ({target.Length} bytes).");
        bytes.CopyTo(target.AsSpan((int)offset));
        var stride = own.Strides[stream];
        // The first vertex is rounded down and the end rounded up, so partly written vertices are
        // included. With stride 12, offset 18 and 12 bytes, first is 1 and end is 41 / 12 = 3,
        // giving vertices 1 and 2.
        var first = (int)(offset / stride);
        var end = (int)((offset + bytes.Length + stride - 1) / stride);
        DeferDecode(own, stream, first, end);
        // Only a write to the stream that holds the positions can move the bounds. Without a
        // Position attribute the stream of attribute 0 is used for the test.
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0 && stream == own.Attributes[Math.Max(0, own.IndexOf(VertexAttribute.Position))].stream)
            RecalculateBounds();
        Changed();
        // Stamped last, because both RecalculateBounds and Changed raise version. Otherwise the
        // next query would encode the channels over bytes that are already current.
        own.RawVersion = version;
    }

    /// <summary>Sets the index count and width; the indices become zero until written with <see cref="SetIndexBufferData{T}(T[], int, int, int, MeshUpdateFlags)"/>.</summary>
    /// <summary>Indices the index buffer holds (what <see cref="SetIndexBufferParams"/> last made room for).</summary>
    internal int IndexBufferLength => indexList.Count;

    /// <summary>
    /// Entries below the new count keep their values; only those added at the end are zero.
    /// Sub-meshes are cut to fit, not removed.
    /// </summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        if (indexCount < 0)
            throw new ArgumentOutOfRangeException(nameof(indexCount));
        // Unlike the indexFormat setter, this also refuses when the mesh has no indices yet, since
        // the call is about to make room for them.
        if (format == IndexFormat.UInt16 && positions.Length > 65536)
            throw new ArgumentException($"Mesh '{name}' has {positions.Length} vertices; 16-bit indices cannot address them.");
        this.format = format;
        if (indexList.Count > indexCount)
            indexList.RemoveRange(indexCount, indexList.Count - indexCount);
        while (indexList.Count < indexCount)
            indexList.Add(0);
        // Keeps the ranges inside the shortened buffer. With a new count of 100, a range at 90 of
        // 30 indices becomes 90 with 10, and one at 120 of 30 becomes 100 with 0. Both expressions
        // read the old start from s, so their order does not matter.
        for (var i = 0; i < subMeshes.Count; i++)
        {
            var s = subMeshes[i];
            if (s.indexStart + s.indexCount > indexCount)
                subMeshes[i] = s with { indexStart = Math.Min(s.indexStart, indexCount), indexCount = Math.Max(0, Math.Min(s.indexCount, indexCount - s.indexStart)) };
        }
        IndicesChanged();
    }

    /// <summary>Writes indices (<see cref="ushort"/>, <see cref="uint"/> or <see cref="int"/>) into the index buffer at <paramref name="meshBufferStart"/>.</summary>
    public void SetIndexBufferData<T>(T[] data, int dataStart, int meshBufferStart, int count, MeshUpdateFlags flags = MeshUpdateFlags.Default)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        if (dataStart < 0 || count < 0 || dataStart + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        // The buffer does not grow here; SetIndexBufferParams must have made enough room before.
        if (meshBufferStart < 0 || meshBufferStart + count > indexList.Count)
            throw new ArgumentOutOfRangeException(nameof(meshBufferStart), $"Indices {meshBufferStart} to {meshBufferStart + count} are outside the {indexList.Count} of mesh '{name}'.");
        var span = data.AsSpan(dataStart, count);
        // The span is reinterpreted as its real element type rather than converted. The type test
        // sits in the loop, so an unsupported T is reported only when count is above 0.
        for (var i = 0; i < count; i++)
        {
            long value = typeof(T) == typeof(ushort) ? MemoryMarshal.Cast<T, ushort>(span)[i]
                : typeof(T) == typeof(uint) ? MemoryMarshal.Cast<T, uint>(span)[i]
                : typeof(T) == typeof(int) ? MemoryMarshal.Cast<T, int>(span)[i]
                : throw new ArgumentException($"Indices are ushort, uint or int, not {typeof(T).Name}.");
            // Held as a long so that a uint above int.MaxValue is seen and refused, as the list
            // stores int. The value 70000 fails in the 16-bit format and passes in the 32-bit one.
            // Whether the vertex exists is checked in SetSubMesh, not here.
            if (value < 0 || (format == IndexFormat.UInt16 && value > ushort.MaxValue) || value > int.MaxValue)
                throw new ArgumentException($"Index {value} does not fit the {format} format of mesh '{name}'.");
            indexList[meshBufferStart + i] = (int)value;
        }
        IndicesChanged();
    }

    /// <summary>Describes sub-mesh <paramref name="index"/> over the index buffer; index may be the current count to add one.</summary>
    public void SetSubMesh(int index, SubMeshDescriptor desc, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        // An index equal to the count appends, so sub-meshes must be added in order without gaps.
        if (index < 0 || index > subMeshes.Count)
            throw new IndexOutOfRangeException($"Mesh '{name}' has {subMeshes.Count} sub-meshes; {index} cannot be set.");
        if (desc.indexStart < 0 || desc.indexCount < 0 || desc.indexStart + desc.indexCount > indexList.Count)
            throw new ArgumentException($"Sub-mesh indices {desc.indexStart} to {desc.indexStart + desc.indexCount} are outside the {indexList.Count} of mesh '{name}'.");
        // The base vertex is part of the check: index 5 with base vertex 10 needs at least 16
        // vertices. With DontValidateIndices the caller answers for this, and RecalculateBounds
        // below still looks up positions by the same sum.
        if ((flags & MeshUpdateFlags.DontValidateIndices) == 0)
        {
            for (var i = desc.indexStart; i < desc.indexStart + desc.indexCount; i++)
            {
                var v = indexList[i] + desc.baseVertex;
                if (v < 0 || v >= positions.Length)
                    throw new ArgumentException($"Mesh '{name}': index {indexList[i]} (base vertex {desc.baseVertex}) is outside the {positions.Length} vertices.");
            }
        }
        var info = new SubMeshInfo(desc.indexStart, desc.indexCount, desc.topology, desc.baseVertex);
        if (index == subMeshes.Count)
            subMeshes.Add(info);
        else
            subMeshes[index] = info;
        // Runs after the sub-mesh is stored, because RecalculateBounds walks the sub-mesh list.
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
            RecalculateBounds();
        IndicesChanged();
    }

    /// <summary>The attributes the GPU stores, in layout order: the explicit layout, or the one made from the channels that have data.</summary>
    public VertexAttributeDescriptor[] GetVertexAttributes() => (VertexAttributeDescriptor[])CurrentLayout().Attributes.Clone();

    /// <summary>
    /// On a mesh without an explicit layout, this and the other queries encode the whole mesh into
    /// a temporary layout per call. Code that needs several answers should take CurrentLayout once.
    /// </summary>
    public int vertexAttributeCount => CurrentLayout().Attributes.Length;

    public bool HasVertexAttribute(VertexAttribute attr) => CurrentLayout().IndexOf(attr) >= 0;

    public VertexAttributeFormat GetVertexAttributeFormat(VertexAttribute attr) => Attribute(attr).format;

    public int GetVertexAttributeDimension(VertexAttribute attr) => Attribute(attr).dimension;

    /// <summary>Stream of the attribute, or -1 when the layout does not have it.</summary>
    public int GetVertexAttributeStream(VertexAttribute attr)
    {
        var l = CurrentLayout();
        var i = l.IndexOf(attr);
        return i < 0 ? -1 : l.Attributes[i].stream;
    }

    /// <summary>Byte offset of the attribute in its stream's vertex, or -1.</summary>
    public int GetVertexAttributeOffset(VertexAttribute attr)
    {
        var l = CurrentLayout();
        var i = l.IndexOf(attr);
        return i < 0 ? -1 : l.Offsets[i];
    }

    /// <summary>Bytes per vertex of a stream; 0 for an unused one.</summary>
    public int GetVertexBufferStride(int stream) =>
        stream is >= 0 and < MeshVertexLayout.MaxStreams ? CurrentLayout().Strides[stream] : 0;

    /// <summary>
    /// One more than the highest stream in use, so gaps count too: a layout using streams 0 and 2
    /// gives 3.
    /// </summary>
    public int vertexBufferCount
    {
        get
        {
            var strides = CurrentLayout().Strides;
            var n = 0;
            for (var s = 0; s < strides.Length; s++)
                if (strides[s] > 0)
                    n = s + 1;
            return n;
        }
    }

    /// <summary>
    /// Throws for a missing attribute, because a format or dimension has no value to stand for
    /// "none"; the stream and offset queries return -1 instead.
    /// </summary>
    private VertexAttributeDescriptor Attribute(VertexAttribute attr)
    {
        var l = CurrentLayout();
        var i = l.IndexOf(attr);
        return i >= 0 ? l.Attributes[i] : throw new ArgumentException($"Mesh '{name}' has no {attr} attribute.");
    }

    /// <summary>The explicit layout with its bytes matching the channels, or a layout made from the channels (float formats, one stream).</summary>
    internal MeshVertexLayout CurrentLayout()
    {
        // An explicit layout wins even when its formats are not float. SyncRaw brings its bytes up
        // to date before the caller reads them.
        if (OwnLayout() is { } own)
        {
            SyncRaw(own);
            return own;
        }
        // Position is listed even for an empty mesh, so the made layout has at least one
        // attribute. Other channels join only when they hold data; with normals and one UV channel
        // a vertex has 3 + 3 + 2 floats.
        var attributes = new List<VertexAttributeDescriptor> { new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3) };
        if (normalChannel.Length > 0)
            attributes.Add(new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3));
        if (tangentChannel.Length > 0)
            attributes.Add(new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4));
        if (colorChannel.Length > 0)
            attributes.Add(new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4));
        for (var c = 0; c < 4; c++)
            if (uvChannels[c].Length > 0)
                attributes.Add(new(VertexAttribute.TexCoord0 + c, VertexAttributeFormat.Float32, 2));
        // The single weights array feeds two attributes, the indices being stored as integers.
        if (weights.Length > 0)
        {
            attributes.Add(new(VertexAttribute.BlendWeight, VertexAttributeFormat.Float32, 4));
            attributes.Add(new(VertexAttribute.BlendIndices, VertexAttributeFormat.SInt32, 4));
        }
        // The result is not kept in the layout field, so the mesh still counts as having no
        // explicit layout and later channel edits need no syncing. Version stays as it is, since
        // the mesh did not change.
        var made = new MeshVertexLayout(GetInstanceID(), attributes.ToArray(), positions.Length);
        EncodeClassic(made, 0, positions.Length);
        made.RawVersion = version;
        return made;
    }

    /// <summary>The explicit layout, copied first when this mesh shares it with the mesh it was copied from.</summary>
    private MeshVertexLayout? OwnLayout()
    {
        // Copying on first use keeps a clone cheap until then, and stops a write in one mesh from
        // changing the bytes of the other.
        if (layout is not null && layout.Owner != GetInstanceID())
            layout = layout.CopyFor(GetInstanceID());
        return layout;
    }

    /// <summary>A change of indices or sub-meshes only: vertex bytes that matched the channels still do.</summary>
    private void IndicesChanged()
    {
        // Must be read before Changed raises version. The owner test is needed because the
        // RawVersion of a shared layout follows the other mesh's version and says nothing about
        // this one.
        var synced = layout is not null && layout.Owner == GetInstanceID() && layout.RawVersion == version;
        Changed();
        if (synced)
            layout!.RawVersion = version;
    }

    /// <summary>After classic channel edits, stores the classic channels into the raw bytes again (other attributes keep theirs).</summary>
    private void SyncRaw(MeshVertexLayout own)
    {
        // Equal versions mean nothing changed since the last encode or raw write, so the usual
        // query costs one comparison.
        if (own.RawVersion == version)
            return;
        // A classic position setter may have changed the vertex count. The streams must fit it
        // before the encode, which writes up to positions.Length.
        if (own.VertexCount != positions.Length)
            own.Resize(positions.Length);
        EncodeClassic(own, 0, positions.Length);
        own.RawVersion = version;
    }

    /// <summary>
    /// Writes the classic attributes of vertices first to end - 1 into the target's streams.
    /// Attributes that are not classic are skipped, which leaves their bytes alone.
    /// </summary>
    private void EncodeClassic(MeshVertexLayout target, int first, int end)
    {
        Span<float> c = stackalloc float[4];
        for (var i = 0; i < target.Attributes.Length; i++)
        {
            var a = target.Attributes[i];
            if (!MeshVertexLayout.IsClassic(a))
                continue;
            var stream = target.Streams[a.stream];
            var stride = target.Strides[a.stream];
            for (var v = first; v < end; v++)
            {
                // A layout may ask for a channel the mesh does not have; those vertices are
                // written as zeros.
                if (!ClassicComponents(a.attribute, v, c))
                    c.Clear();
                // The attribute starts at v * stride + offset: vertex 2 with stride 32 and offset
                // 24 is at byte 88.
                VertexLayoutCodec.Write(stream.AsSpan(v * stride + target.Offsets[i], a.size), a.format, c[..a.dimension]);
            }
        }
    }

    /// <summary>
    /// The reverse of EncodeClassic for a single stream: copies the written vertex range into the
    /// channel arrays and leaves channels fed by other streams alone.
    /// </summary>
    private void DecodeClassic(MeshVertexLayout source, int stream, int first, int end)
    {
        // Copies of a mesh share its channel arrays, so shared ones are replaced rather than written in place.
        if (channelsShared)
        {
            // One flag covers the whole set of channels, so they must be separated together before
            // it is cleared.
            positions = (Vector3[])positions.Clone();
            normalChannel = (Vector3[])normalChannel.Clone();
            tangentChannel = (Vector4[])tangentChannel.Clone();
            colorChannel = (Color[])colorChannel.Clone();
            uvChannels = uvChannels.Select(u => (Vector2[])u.Clone()).ToArray();
            weights = (BoneWeight[])weights.Clone();
            channelsShared = false;
        }
        Span<float> c = stackalloc float[4];
        // Keeps the loops inside the channels when the range reaches past the present vertex
        // count.
        end = Math.Min(end, positions.Length);
        for (var i = 0; i < source.Attributes.Length; i++)
        {
            var a = source.Attributes[i];
            if (a.stream != stream || !MeshVertexLayout.IsClassic(a))
                continue;
            var bytes = source.Streams[stream];
            var stride = source.Strides[stream];
            // False means the format has no direct path, and the loop below converts the
            // components through the codec.
            if (DecodeDirect(a, bytes, stride, source.Offsets[i], first, end))
                continue;
            for (var v = first; v < end; v++)
            {
                VertexLayoutCodec.Read(bytes.AsSpan(v * stride + source.Offsets[i], a.size), a.format, c[..a.dimension]);
                SetClassicComponents(a.attribute, v, c);
            }
        }
    }

    // The common formats, read straight into the channel: dynamic meshes rewritten every frame spent most of their
    // time in the per-component reader.
    private bool DecodeDirect(VertexAttributeDescriptor a, byte[] bytes, int stride, int offset, int first, int end)
    {
        // ReadRun takes the bytes in the machine's own order, which is right only where that is
        // little-endian. Elsewhere the codec does the work.
        if (!BitConverter.IsLittleEndian)
            return false;
        switch (a.attribute, a.format, a.dimension)
        {
            // A run can be read directly only when the channel type has exactly the attribute's
            // memory form, here three floats for a Vector3. A new case needs the same match.
            case (VertexAttribute.Position, VertexAttributeFormat.Float32, 3):
                ReadRun(bytes, stride, offset, first, end, positions);
                return true;
            case (VertexAttribute.Normal, VertexAttributeFormat.Float32, 3):
                ReadRun(bytes, stride, offset, first, end, normalChannel);
                return true;
            case (VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4):
                ReadRun(bytes, stride, offset, first, end, tangentChannel);
                return true;
            case (VertexAttribute.Color, VertexAttributeFormat.Float32, 4):
                ReadRun(bytes, stride, offset, first, end, colorChannel);
                return true;
            // Each byte maps 0 to 255 onto 0 to 1, so 51 becomes 0.2.
            case (VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4):
                for (var v = first; v < end; v++)
                {
                    var p = bytes.AsSpan(v * stride + offset, 4);
                    colorChannel[v] = new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
                }
                return true;
            case (>= VertexAttribute.TexCoord0 and <= VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 2):
                ReadRun(bytes, stride, offset, first, end, uvChannels[a.attribute - VertexAttribute.TexCoord0]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Copies one T per vertex and steps over the other attributes between them: with stride 32 and
    /// offset 12, vertex 2 is read from byte 76.
    /// </summary>
    private static void ReadRun<T>(byte[] bytes, int stride, int offset, int first, int end, T[] channel) where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        for (var v = first; v < end; v++)
            channel[v] = MemoryMarshal.Read<T>(bytes.AsSpan(v * stride + offset, size));
    }

    /// <summary>
    /// Loads one vertex's value into c and returns false when the channel has no entry for it. The
    /// length tests let an empty channel fall through to the default case.
    /// </summary>
    private bool ClassicComponents(VertexAttribute attribute, int v, Span<float> c)
    {
        switch (attribute)
        {
            case VertexAttribute.Position when v < positions.Length:
                (c[0], c[1], c[2]) = (positions[v].X, positions[v].Y, positions[v].Z);
                return true;
            case VertexAttribute.Normal when v < normalChannel.Length:
                (c[0], c[1], c[2]) = (normalChannel[v].X, normalChannel[v].Y, normalChannel[v].Z);
                return true;
            case VertexAttribute.Tangent when v < tangentChannel.Length:
                (c[0], c[1], c[2], c[3]) = (tangentChannel[v].X, tangentChannel[v].Y, tangentChannel[v].Z, tangentChannel[v].W);
                return true;
            case VertexAttribute.Color when v < colorChannel.Length:
                (c[0], c[1], c[2], c[3]) = (colorChannel[v].r, colorChannel[v].g, colorChannel[v].b, colorChannel[v].a);
                return true;
            case >= VertexAttribute.TexCoord0 and <= VertexAttribute.TexCoord3 when v < uvChannels[attribute - VertexAttribute.TexCoord0].Length:
                var uv = uvChannels[attribute - VertexAttribute.TexCoord0][v];
                (c[0], c[1]) = (uv.X, uv.Y);
                return true;
            case VertexAttribute.BlendWeight when v < weights.Length:
                (c[0], c[1], c[2], c[3]) = (weights[v].weight0, weights[v].weight1, weights[v].weight2, weights[v].weight3);
                return true;
            // Bone indices pass through float, which holds whole numbers exactly up to 16777216.
            case VertexAttribute.BlendIndices when v < weights.Length:
                (c[0], c[1], c[2], c[3]) = (weights[v].boneIndex0, weights[v].boneIndex1, weights[v].boneIndex2, weights[v].boneIndex3);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Has no length tests, unlike ClassicComponents: the channel must already have an entry for v.
    /// </summary>
    private void SetClassicComponents(VertexAttribute attribute, int v, ReadOnlySpan<float> c)
    {
        switch (attribute)
        {
            case VertexAttribute.Position:
                positions[v] = new Vector3(c[0], c[1], c[2]);
                break;
            case VertexAttribute.Normal:
                normalChannel[v] = new Vector3(c[0], c[1], c[2]);
                break;
            case VertexAttribute.Tangent:
                tangentChannel[v] = new Vector4(c[0], c[1], c[2], c[3]);
                break;
            case VertexAttribute.Color:
                colorChannel[v] = new Color(c[0], c[1], c[2], c[3]);
                break;
            case >= VertexAttribute.TexCoord0 and <= VertexAttribute.TexCoord3:
                uvChannels[attribute - VertexAttribute.TexCoord0][v] = new Vector2(c[0], c[1]);
                break;
            // Weights and indices arrive as separate attributes, so each case sets just its own
            // four fields and keeps the others.
            case VertexAttribute.BlendWeight:
                weights[v].weight0 = c[0];
                weights[v].weight1 = c[1];
                weights[v].weight2 = c[2];
                weights[v].weight3 = c[3];
                break;
            case VertexAttribute.BlendIndices:
                weights[v].boneIndex0 = (int)c[0];
                weights[v].boneIndex1 = (int)c[1];
                weights[v].boneIndex2 = (int)c[2];
                weights[v].boneIndex3 = (int)c[3];
                break;
        }
    }

    /// <summary>
    /// Returns a new array even when the length already fits, so a channel shared with a clone is
    /// not carried over. Without keep the channel becomes empty, which means absent.
    /// </summary>
    private static T[] Resized<T>(T[] channel, int count, bool keep)
    {
        if (!keep)
            return [];
        if (channel.Length == count)
            return (T[])channel.Clone();
        var result = new T[count];
        channel.AsSpan(0, Math.Min(count, channel.Length)).CopyTo(result);
        return result;
    }
}
