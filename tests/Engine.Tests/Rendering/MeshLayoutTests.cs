/*
 * Checks meshes whose vertex and index buffers are described and written directly, alongside the
 * classic channels such as vertices, uv and colors. Data goes in through one side and is read back
 * through the other or from GetUploadData, so the tests pin how the two views stay in step, in
 * which order writes win, and that instantiated copies stay separate. Most tests start from
 * PackedMesh, whose 20-byte vertex gives the byte offsets and lengths they expect. Byte-level
 * reads are little-endian.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshLayoutTests
{
    /// <summary>
    /// Mirrors the layout array below byte for byte: 12 for the position, 2 + 2 for the halves and
    /// 4 for the colour, 20 in all. Reordering or resizing a field here without changing the layout
    /// would put values in the wrong attributes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Packed(Vector3 position, Half u, Half v, uint color)
    {
        public Vector3 Position = position;
        public Half U = u;
        public Half V = v;
        public uint Color = color;
    }

    private static readonly VertexAttributeDescriptor[] layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float16, 2),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
    ];

    /// <summary>
    /// Declares each buffer before filling it, and sets the sub-mesh last because its range is
    /// checked against the indices and vertices already there. The colours are packed with red in
    /// the lowest byte, so 0xFF0000FF is opaque red.
    /// </summary>
    private static Mesh PackedMesh()
    {
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(3, layout);
        mesh.SetVertexBufferData(new[]
        {
            new Packed(new Vector3(0, 0, 0), (Half)0.5f, (Half)0.25f, 0xFF0000FF),
            new Packed(new Vector3(1, 0, 0), (Half)1f, (Half)0f, 0xFF00FF00),
            new Packed(new Vector3(0, 1, 0), (Half)0f, (Half)1f, 0xFFFF0000),
        }, 0, 0, 3);
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        mesh.SetIndexBufferData(new ushort[] { 0, 1, 2 }, 0, 0, 3);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3));
        return mesh;
    }

    [Fact]
    public void PackedFormatsReadBackThroughTheChannelsAndStayPackedForTheGpu()
    {
        var mesh = PackedMesh();
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(new Vector2(0.5f, 0.25f), mesh.uv[0]);
        Assert.Equal(new Color(1, 0, 0, 1), mesh.colors[0]);
        Assert.Equal([0, 1, 2], mesh.triangles);
        // The helper never calls RecalculateBounds, so this centre of the corners (0, 0, 0) and
        // (1, 1, 0) has to come from its buffer and sub-mesh calls.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
        // The texture coordinate follows the 12-byte position, the colour follows its two halves
        // at 16, and the stride ends at 20.
        Assert.Equal((20, 12, 16), (mesh.GetVertexBufferStride(0), mesh.GetVertexAttributeOffset(VertexAttribute.TexCoord0), mesh.GetVertexAttributeOffset(VertexAttribute.Color)));
        var data = mesh.GetUploadData();
        // Three vertices of 20 bytes each; the data for upload is not widened to floats.
        Assert.Equal(60, data.Layout.Streams[0].Length);
        Assert.Equal((Half)0.5f, BinaryPrimitives.ReadHalfLittleEndian(data.Layout.Streams[0].AsSpan(12)));
        // Each 16-bit index shows as two bytes, low byte first.
        Assert.Equal([0, 0, 1, 0, 2, 0], data.Indices);
    }

    /// <summary>
    /// The two colour formats take 4 and 16 bytes, so the attributes behind the colour sit at
    /// different offsets: the stride is 56 with UNorm8 and 68 with Float32.
    /// </summary>
    [Theory]
    [InlineData(VertexAttributeFormat.UNorm8)]
    [InlineData(VertexAttributeFormat.Float32)]
    public void WrittenVertexBytesReadBackThroughEveryClassicChannel(VertexAttributeFormat colorFormat)
    {
        VertexAttributeDescriptor[] attributes =
        [
            new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
            new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
            new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
            new(VertexAttribute.Color, colorFormat, 4),
            new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
            new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float16, 2),
        ];
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(3, attributes);
        var stride = mesh.GetVertexBufferStride(0);
        var bytes = new byte[3 * stride];
        for (var v = 0; v < 3; v++)
        {
            var o = v * stride;
            // Ten consecutive floats cover position, normal and tangent. Each gets its own value,
            // v * 10 + k + 0.5, so a mixed-up offset shows: the second vertex's normal starts at
            // 13.5.
            for (var k = 0; k < 10; k++, o += 4)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o), v * 10 + k + 0.5f);
            if (colorFormat == VertexAttributeFormat.UNorm8)
            {
                // Gives 51, 101 and 151 for the three vertices; the float branch writes the same
                // numbers over 255, so one expected colour serves both formats.
                bytes.AsSpan(o, 4).Fill((byte)(v * 50 + 51));
                o += 4;
            }
            else
            {
                for (var k = 0; k < 4; k++, o += 4)
                    BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o), (v * 50 + 51) / 255f);
            }
            // By now o stands just past the colour, whichever format was used. The first texture
            // coordinate takes 8 bytes as floats, the second 4 bytes as halves.
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o), v + 0.25f);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o + 4), v + 0.75f);
            BinaryPrimitives.WriteHalfLittleEndian(bytes.AsSpan(o + 8), (Half)(v + 0.5f));
            BinaryPrimitives.WriteHalfLittleEndian(bytes.AsSpan(o + 10), (Half)(v + 1.5f));
        }
        // The middle vertex is written last and alone: a part write reads back only what it wrote.
        mesh.SetVertexBufferData(bytes, 0, 0, stride);
        // Starts and counts are in elements of the array passed, so for bytes they are multiples
        // of the stride.
        mesh.SetVertexBufferData(bytes, 2 * stride, 2 * stride, stride);
        mesh.SetVertexBufferData(bytes, stride, stride, stride);

        for (var v = 0; v < 3; v++)
        {
            var b = v * 10 + 0.5f;
            Assert.Equal(new Vector3(b, b + 1, b + 2), mesh.vertices[v]);
            Assert.Equal(new Vector3(b + 3, b + 4, b + 5), mesh.normals[v]);
            Assert.Equal(new Vector4(b + 6, b + 7, b + 8, b + 9), mesh.tangents[v]);
            var c = (v * 50 + 51) / 255f;
            Assert.Equal(new Color(c, c, c, c), mesh.colors[v]);
            Assert.Equal(new Vector2(v + 0.25f, v + 0.75f), mesh.uv[v]);
            Assert.Equal(new Vector2(v + 0.5f, v + 1.5f), mesh.uv2[v]);
        }
    }

    [Fact]
    public void AClassicChannelEditIsStoredInTheLayoutsFormat()
    {
        var mesh = PackedMesh();
        mesh.uv = [new Vector2(0.75f, 0.75f), Vector2.Zero, Vector2.One];
        var bytes = mesh.GetUploadData().Layout.Streams[0];
        // 0.75 is exact as a half, so the value can be compared without a tolerance; offset 12 is
        // the first vertex's texture coordinate.
        Assert.Equal((Half)0.75f, BinaryPrimitives.ReadHalfLittleEndian(bytes.AsSpan(12)));
        // The colour, untouched, keeps its bytes.
        Assert.Equal(0xFF0000FFu, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)));
        // More vertices grow every stream.
        mesh.vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY];
        // Four vertices of 20 bytes each.
        Assert.Equal(80, mesh.GetUploadData().Layout.Streams[0].Length);
    }

    [Fact]
    public void ACopyOfAMeshDoesNotShareItsVertexBytes()
    {
        var mesh = PackedMesh();
        var copy = Object.Instantiate(mesh);
        // Overwrites only the first vertex of the copy; the original is then checked both through
        // its channel and in its upload bytes, where offset 0 holds the position's x.
        copy.SetVertexBufferData(new[] { new Packed(new Vector3(5, 5, 5), (Half)0f, (Half)0f, 0) }, 0, 0, 1);
        Assert.Equal(new Vector3(5, 5, 5), copy.vertices[0]);
        Assert.Equal(Vector3.Zero, mesh.vertices[0]);
        Assert.Equal(0f, BinaryPrimitives.ReadSingleLittleEndian(mesh.GetUploadData().Layout.Streams[0]));

        // And the other way: the original's later writes stay out of a copy that never wrote.
        var second = Object.Instantiate(mesh);
        mesh.SetVertexBufferData(new[] { new Packed(new Vector3(7, 7, 7), (Half)0f, (Half)0f, 0) }, 0, 0, 1);
        Assert.Equal(new Vector3(7, 7, 7), mesh.vertices[0]);
        Assert.Equal(Vector3.Zero, second.vertices[0]);
        Assert.Equal(new Vector3(5, 5, 5), copy.vertices[0]);
    }

    [Fact]
    public void StreamWritesAndChannelSetsTakeEffectInTheOrderMade()
    {
        var mesh = PackedMesh();
        // Two stream writes, then a channel set: the set wins where it wrote, the writes hold elsewhere.
        mesh.SetVertexBufferData(new[] { new Packed(new Vector3(4, 4, 4), (Half)0f, (Half)0f, 0) }, 0, 0, 1);
        // The start of 2 counts Packed elements, so this reaches the third vertex and leaves the
        // second as it was.
        mesh.SetVertexBufferData(new[] { new Packed(new Vector3(6, 6, 6), (Half)0f, (Half)0f, 0) }, 0, 2, 1);
        // Only the first position really changes, from 4 to 9; the other two repeat what the
        // buffer holds by then.
        mesh.vertices = [new Vector3(9, 9, 9), Vector3.UnitX, new Vector3(6, 6, 6)];
        Assert.Equal([new Vector3(9, 9, 9), Vector3.UnitX, new Vector3(6, 6, 6)], mesh.vertices);
        Assert.Equal(9f, BinaryPrimitives.ReadSingleLittleEndian(mesh.GetUploadData().Layout.Streams[0]));

        // A channel set, then a stream write: the write wins, and the set's other values stay.
        mesh.colors = [Color.red, Color.green, Color.blue];
        // Writes the whole second vertex, colour included, so white replaces the green set just
        // before, while the third vertex stays blue.
        mesh.SetVertexBufferData(new[] { new Packed(new Vector3(1, 2, 3), (Half)0f, (Half)0f, 0xFFFFFFFF) }, 0, 1, 1);
        Assert.Equal(new Vector3(1, 2, 3), mesh.vertices[1]);
        Assert.Equal(Color.white, mesh.colors[1]);
        Assert.Equal(Color.blue, mesh.colors[2]);

        // A copy taken after a write that nobody read back sees it, and its own later writes stay its own.
        mesh.SetVertexBufferData(new[] { new Packed(new Vector3(8, 8, 8), (Half)0f, (Half)0f, 0) }, 0, 0, 1);
        // Nothing reads the mesh between the write and this copy, so a write still waiting to be
        // applied to the channels must be carried over too.
        var copy = Object.Instantiate(mesh);
        copy.SetVertexBufferData(new[] { new Packed(new Vector3(2, 2, 2), (Half)0f, (Half)0f, 0) }, 0, 2, 1);
        Assert.Equal(new Vector3(8, 8, 8), copy.vertices[0]);
        Assert.Equal(new Vector3(8, 8, 8), mesh.vertices[0]);
        Assert.Equal(new Vector3(2, 2, 2), copy.vertices[2]);
        Assert.Equal(new Vector3(6, 6, 6), mesh.vertices[2]);
    }

    [Fact]
    public void LayoutAndIndexMistakesAreErrors()
    {
        var mesh = new Mesh();
        // Three halves take 6 bytes, which is not a multiple of four.
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferParams(3, new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float16, 3)));
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferParams(3, layout[0], layout[0]));
        // Both layouts above were refused, so the mesh still has no vertex buffer to write to.
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertexBufferData(new float[3], 0, 0, 3));
        mesh.SetVertexBufferParams(2, layout[0]);
        // The buffer was declared for two vertices and this writes three.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData(new Vector3[3], 0, 0, 3));
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        // 70000 is above 65535, the largest value a 16-bit index can hold.
        Assert.Throws<ArgumentException>(() => mesh.SetIndexBufferData(new uint[] { 70000 }, 0, 0, 1));
        // Index 5 points past the two vertices, yet the write is accepted; the mistake surfaces
        // when a sub-mesh uses the range, unless the flags turn validation off.
        mesh.SetIndexBufferData(new ushort[] { 0, 1, 5 }, 0, 0, 3);
        Assert.Throws<ArgumentException>(() => mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3)));
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3), MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds);
        Assert.Equal(3u, mesh.GetIndexCount(0));
    }

    [Fact]
    public void ReleasingTheCpuCopyKeepsCountsAndRanges()
    {
        var mesh = PackedMesh();
        // Passing true gives up CPU access, which ReleaseCpuCopy needs before it drops anything;
        // the second mesh skips this step and keeps its data.
        mesh.UploadMeshData(true);
        mesh.ReleaseCpuCopy();
        Assert.True(mesh.cpuCopyReleased);
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(3u, mesh.GetIndexCount(0));
        Assert.Empty(mesh.uv);
        var readable = PackedMesh();
        readable.ReleaseCpuCopy();
        Assert.False(readable.cpuCopyReleased);
    }
}
