/*
 * Checks the GPU buffers that ClusterBuffers builds from a cluster asset: their contents, element
 * counts, strides and types, and when they are rebuilt or released. A ClusterContext is given an
 * asset made by the fixture, and its buffers are filled by TryUpdateBuffer, which does its work
 * while the dirty flag is set. Read copies a buffer back for comparing contents, while Shape
 * compares only its layout. The record sizes are checked separately, since the strides depend on
 * them.
 */
using Engine;
using Tev.Rendering.SRP.Cluster;

namespace Client.Tests.Scene.Cluster;

/// <summary>
/// The shared collection keeps these tests from running in parallel with the other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class ClusterBuffersTests : IDisposable
{
    private readonly ClusterFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The array length comes from the buffer's size in bytes, not its element count, so a buffer
    /// of structs can be read as plain numbers: three batch records of two ints are 24 bytes and
    /// come back as 6 ints.
    /// </summary>
    private static T[] Read<T>(ComputeBuffer? buffer) where T : unmanaged
    {
        Assert.NotNull(buffer);
        var data = new T[buffer.sizeInBytes / System.Runtime.InteropServices.Marshal.SizeOf<T>()];
        buffer.GetData(data);
        return data;
    }

    [Fact]
    public void AHundredClustersInThreeBatchesGetEveryBufferWithItsInitialContents()
    {
        // The batches are offset and count pairs that cover the 100 cluster slots without gaps: 0
        // to 40, 40 to 75 and 75 to 100.
        var context = new ClusterContext { clusterData = fixture.Asset(ClusterFixture.ClusterFile(100), 100, (0, 40), (40, 35), (75, 25)) };
        var buffers = context.buffers!;
        Assert.True(buffers.isDirty);
        Assert.True(buffers.TryUpdateBuffer(null, context));
        Assert.False(buffers.isDirty);
        Assert.Equal(3, buffers.batchCount);

        // Five values per batch, 15 in all. Only the first is set, to the 192 indices of one
        // cluster; the rest start at zero.
        uint[] args = [192, 0, 0, 0, 0, 192, 0, 0, 0, 0, 192, 0, 0, 0, 0];
        Assert.Equal(args, Read<uint>(buffers.indirectBufferWithArgs));
        Assert.Equal(args, Read<uint>(buffers.triangleIndirectBufferWithArgs));
        Assert.Equal(args, buffers.bufferWithArgsData);
        Assert.Equal([1u, 1u, 1u], Read<uint>(buffers.dispatchIndirectBufferWithArgs));
        Assert.Equal([0u, 0u], Read<uint>(buffers.countersBuffer));
        // Each of the 100 cluster slots starts at -1, which cannot be mistaken for a cluster
        // index.
        Assert.Equal(Enumerable.Repeat(-1, 100), Read<int>(buffers.clustertResultVisibleBuffer));
        Assert.Equal([0, 40, 40, 35, 75, 25], Read<int>(buffers.batchBuffer));
        Assert.Equal(192 * 100, Read<int>(buffers.indicesBuffer).Length);

        // 192 indices per cluster make 64 triangles, so 100 clusters need room for 6400. The
        // strides of 20 and 16 equal the sizes of TriangleDataCS and TriangleDataVS.
        Assert.Equal((6400, 20, ComputeBufferType.Append), Shape(buffers.triangleGPUCulingAppendBuffer));
        Assert.Equal((6400, 16, ComputeBufferType.Structured), Shape(buffers.triangleResultVisibleBuffer));
        Assert.Equal((100, 4, ComputeBufferType.Append), Shape(buffers.clusterGPUCulingAppendBuffer));
        Assert.Equal((100, 56, ComputeBufferType.Structured), Shape(buffers.clusterDataBuffer));
        Assert.Equal((100, 4, ComputeBufferType.Structured), Shape(buffers.clustertResultVisibleCompactionBuffer));
        Assert.Equal((1, 76, ComputeBufferType.Structured), Shape(buffers.clusterPerObjectDataCSBuffer));
        Assert.Equal((1, 96, ComputeBufferType.Structured), Shape(buffers.clusterPerObjectDataVSBuffer));
        Assert.Equal((2, 4, ComputeBufferType.IndirectArguments), Shape(buffers.countersBuffer));
        Assert.Equal((15, 4, ComputeBufferType.IndirectArguments), Shape(buffers.indirectBufferWithArgs));

        // An update while clean still returns true but keeps the same buffer objects. After
        // SetDirty the next update creates new ones and releases the old, so a reference held
        // across a rebuild becomes invalid.
        var first = buffers.verticesBuffer!;
        Assert.True(buffers.TryUpdateBuffer(null, context));
        Assert.Same(first, buffers.verticesBuffer);
        buffers.SetDirty();
        Assert.True(buffers.TryUpdateBuffer(null, context));
        Assert.NotSame(first, buffers.verticesBuffer);
        Assert.False(first.IsValid());

        // The references are collected before clearing, because ClearCpBuffers also nulls the
        // properties and the released buffers could not be reached afterwards.
        var all = AllBuffers(buffers);
        buffers.ClearCpBuffers();
        Assert.All(all, b => Assert.False(b.IsValid()));
        Assert.Null(buffers.verticesBuffer);
        Assert.Empty(buffers.bufferWithArgsData);
    }

    [Fact]
    public void AnInvalidAssetMakesNoBuffers()
    {
        var context = new ClusterContext { clusterData = fixture.Asset(null, 1, (0, 1)) };
        Assert.False(context.buffers!.TryUpdateBuffer(null, context));
        Assert.Null(context.buffers!.verticesBuffer);
        // The flag is cleared even though the update failed, so a clean state does not mean that
        // buffers exist.
        Assert.False(context.buffers!.isDirty);
    }

    [Fact]
    public void RecordsHaveTheirGpuSizes()
    {
        Assert.Equal(56, System.Runtime.InteropServices.Marshal.SizeOf<ClusterPerClusterDataCS>());
        Assert.Equal(76, System.Runtime.InteropServices.Marshal.SizeOf<ClusterPerObjectDataCS>());
        Assert.Equal(96, System.Runtime.InteropServices.Marshal.SizeOf<ClusterPerObjectDataVS>());
        Assert.Equal(20, System.Runtime.InteropServices.Marshal.SizeOf<ClusterBuffers.TriangleDataCS>());
        Assert.Equal(16, System.Runtime.InteropServices.Marshal.SizeOf<ClusterBuffers.TriangleDataVS>());
        // Marshal.SizeOf gives the marshalled size and Unsafe.SizeOf the size in managed memory.
        // These can differ, for instance with bool fields, so both must be 76 for the record to be
        // copied as raw bytes.
        Assert.Equal(76, System.Runtime.CompilerServices.Unsafe.SizeOf<ClusterPerObjectDataCS>());
    }

    private static (int, int, ComputeBufferType) Shape(ComputeBuffer? buffer) => (buffer!.count, buffer.stride, buffer.type);

    /// <summary>
    /// Lists the buffers whose release is checked after clearing. A buffer added to ClusterBuffers
    /// must be added here as well, or a leak of it goes unnoticed.
    /// </summary>
    private static List<ComputeBuffer> AllBuffers(ClusterBuffers b) =>
        new[]
        {
            b.verticesBuffer, b.indicesBuffer, b.clusterDataBuffer, b.clusterPerObjectDataCSBuffer, b.clusterPerObjectDataVSBuffer,
            b.batchBuffer, b.countersBuffer, b.clusterGPUCulingAppendBuffer, b.triangleGPUCulingAppendBuffer,
            b.clustertResultVisibleBuffer, b.clustertResultVisibleCompactionBuffer, b.triangleResultVisibleBuffer,
            b.indirectBufferWithArgs, b.triangleIndirectBufferWithArgs, b.dispatchIndirectBufferWithArgs,
        }.Select(x => x!).ToList();
}
