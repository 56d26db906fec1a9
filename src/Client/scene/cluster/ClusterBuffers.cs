using System.Runtime.InteropServices;
using Engine;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// The GPU side of one <see cref="ClusterData"/>: geometry, records, the culling outputs and the indirect arguments.
/// Built whole when dirty, released whole. Main thread.
/// </summary>
public sealed class ClusterBuffers
{
    /// <summary>A visible triangle as the culling kernel appends it (20 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 20)]
    public struct TriangleDataCS
    {
        [FieldOffset(0)] public int vertexIndex0;
        [FieldOffset(4)] public int vertexIndex1;
        [FieldOffset(8)] public int vertexIndex2;
        [FieldOffset(12)] public int objectIndex;
        [FieldOffset(16)] public int batchIndex;
    }

    /// <summary>A visible triangle as the vertex shader reads it (16 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 16)]
    public struct TriangleDataVS
    {
        [FieldOffset(0)] public int vertexIndex0;
        [FieldOffset(4)] public int vertexIndex1;
        [FieldOffset(8)] public int vertexIndex2;
        [FieldOffset(12)] public int objectIndex;
    }

    /// <summary>uints per indirect draw: index count, instance count, start index, base vertex, start instance.</summary>
    public const int argsStride = 5;

    /// <summary>uints of the indirect dispatch: thread groups in x, y and z.</summary>
    public const int argsStrideCS = 3;

    public ComputeBuffer? verticesBuffer;
    public ComputeBuffer? indicesBuffer;
    public ComputeBuffer? clusterDataBuffer;
    public ComputeBuffer? clusterPerObjectDataCSBuffer;
    public ComputeBuffer? clusterPerObjectDataVSBuffer;
    public ComputeBuffer? batchBuffer;
    public ComputeBuffer? countersBuffer;
    public ComputeBuffer? clusterGPUCulingAppendBuffer;
    public ComputeBuffer? triangleGPUCulingAppendBuffer;
    public ComputeBuffer? clustertResultVisibleBuffer;
    public ComputeBuffer? clustertResultVisibleCompactionBuffer;
    public ComputeBuffer? triangleResultVisibleBuffer;
    public ComputeBuffer? indirectBufferWithArgs;
    public ComputeBuffer? triangleIndirectBufferWithArgs;
    public ComputeBuffer? dispatchIndirectBufferWithArgs;

    /// <summary>CPU copy of the initial draw arguments, one record per batch.</summary>
    public uint[] bufferWithArgsData = [];

    /// <summary>CPU copy of the initial dispatch arguments.</summary>
    public uint[] bufferWithArgsDataCS = [];

    public int batchCount;
    public bool isDirty = true;

    public void SetDirty() => isDirty = true;

    /// <summary>
    /// Builds every buffer from the cluster context's asset when dirty. An invalid or absent asset leaves no buffers and
    /// returns false; so does a clean set that has none. The frame's <paramref name="context"/> is taken for the
    /// culling step that calls this; the buffers depend on the asset alone.
    /// </summary>
    public bool TryUpdateBuffer(PipelineContext? context, ClusterContext clusterContext)
    {
        ArgumentNullException.ThrowIfNull(clusterContext);
        if (!isDirty)
            return verticesBuffer is not null;
        ClearCpBuffers();
        isDirty = false;
        var data = clusterContext.clusterData;
        if (data is null || !Engine.Object.IsAlive(data) || !data.IsValid())
            return false;
        Build(data);
        return true;
    }

    private void Build(ClusterData data)
    {
        batchCount = data.clusterBatchList.Count;
        var clusters = data.clusterDataCSList.Count;
        var triangles = clusters * ClusterCore.ClusterTriangleCount;

        verticesBuffer = Structured("ClusterVertices", data.vertices.Length, sizeof(uint));
        verticesBuffer.SetData<uint>(data.vertices.AsReadOnlySpan());
        indicesBuffer = Structured("ClusterIndices", data.indices.Length, sizeof(int));
        indicesBuffer.SetData<int>(data.indices.AsReadOnlySpan());
        clusterDataBuffer = Structured("ClusterData", clusters, Marshal.SizeOf<ClusterPerClusterDataCS>());
        clusterDataBuffer.SetData(data.clusterDataCSList);

        countersBuffer = Make("ClusterCounters", 2, sizeof(uint), ComputeBufferType.IndirectArguments);
        countersBuffer.SetData(new uint[2]);
        clusterGPUCulingAppendBuffer = Make("ClusterCullingAppend", clusters, sizeof(int), ComputeBufferType.Append);
        triangleGPUCulingAppendBuffer = Make("TriangleCullingAppend", triangles, Marshal.SizeOf<TriangleDataCS>(), ComputeBufferType.Append);

        clustertResultVisibleBuffer = Structured("ClusterVisible", clusters, sizeof(int));
        var none = new int[clusters];
        Array.Fill(none, -1);
        clustertResultVisibleBuffer.SetData(none);
        clustertResultVisibleCompactionBuffer = Structured("ClusterVisibleCompaction", clusters, sizeof(int));

        triangleResultVisibleBuffer = Structured("TriangleVisible", triangles, Marshal.SizeOf<TriangleDataVS>());
        triangleResultVisibleBuffer.SetData(new TriangleDataVS[triangles]);

        var objects = data.clusterPerObjectDataCSList.Count;
        clusterPerObjectDataCSBuffer = Structured("ClusterObjectsCS", objects, Marshal.SizeOf<ClusterPerObjectDataCS>());
        clusterPerObjectDataVSBuffer = Structured("ClusterObjectsVS", objects, Marshal.SizeOf<ClusterPerObjectDataVS>());
        UpdateClusterPerObjectDataBuffer(data);

        batchBuffer = Structured("ClusterBatches", batchCount, 2 * sizeof(int));
        UpdateBatchOffsetBuffer(data);

        indirectBufferWithArgs = Make("ClusterDrawArgs", batchCount * argsStride, sizeof(uint), ComputeBufferType.IndirectArguments);
        triangleIndirectBufferWithArgs = Make("TriangleDrawArgs", batchCount * argsStride, sizeof(uint), ComputeBufferType.IndirectArguments);
        dispatchIndirectBufferWithArgs = Make("ClusterDispatchArgs", argsStrideCS, sizeof(uint), ComputeBufferType.IndirectArguments);
        UpdateIndirectDrawArgsBuffer(data);
    }

    /// <summary>Uploads both object-record lists (after objects moved).</summary>
    public void UpdateClusterPerObjectDataBuffer(ClusterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        clusterPerObjectDataCSBuffer?.SetData(data.clusterPerObjectDataCSList);
        clusterPerObjectDataVSBuffer?.SetData(data.clusterPerObjectDataVSList);
    }

    /// <summary>Uploads every batch's (first slot, cluster count) pair.</summary>
    public void UpdateBatchOffsetBuffer(ClusterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (batchBuffer is null)
            return;
        var pairs = new int[data.clusterBatchList.Count * 2];
        for (var b = 0; b < data.clusterBatchList.Count; b++)
        {
            pairs[2 * b] = data.clusterBatchList[b].bufferOffset;
            pairs[2 * b + 1] = data.clusterBatchList[b].batchClusterCount;
        }
        batchBuffer.SetData(pairs);
    }

    /// <summary>Resets the draw arguments of both paths to (192, 0, 0, 0, 0) per batch and the dispatch to (1, 1, 1).</summary>
    public void UpdateIndirectDrawArgsBuffer(ClusterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bufferWithArgsData = new uint[data.clusterBatchList.Count * argsStride];
        for (var b = 0; b < data.clusterBatchList.Count; b++)
            bufferWithArgsData[b * argsStride] = ClusterCore.ClusterIndicesCount;
        bufferWithArgsDataCS = [1, 1, 1];
        indirectBufferWithArgs?.SetData(bufferWithArgsData);
        triangleIndirectBufferWithArgs?.SetData(bufferWithArgsData);
        dispatchIndirectBufferWithArgs?.SetData(bufferWithArgsDataCS);
    }

    /// <summary>Releases every buffer and clears the CPU copies; the dirty flag is left as it is.</summary>
    public void ClearCpBuffers()
    {
        Release(ref verticesBuffer);
        Release(ref indicesBuffer);
        Release(ref clusterDataBuffer);
        Release(ref clusterPerObjectDataCSBuffer);
        Release(ref clusterPerObjectDataVSBuffer);
        Release(ref batchBuffer);
        Release(ref countersBuffer);
        Release(ref clusterGPUCulingAppendBuffer);
        Release(ref triangleGPUCulingAppendBuffer);
        Release(ref clustertResultVisibleBuffer);
        Release(ref clustertResultVisibleCompactionBuffer);
        Release(ref triangleResultVisibleBuffer);
        Release(ref indirectBufferWithArgs);
        Release(ref triangleIndirectBufferWithArgs);
        Release(ref dispatchIndirectBufferWithArgs);
        bufferWithArgsData = [];
        bufferWithArgsDataCS = [];
        batchCount = 0;
    }

    private static ComputeBuffer Structured(string name, int count, int stride) => Make(name, count, stride, ComputeBufferType.Structured);

    private static ComputeBuffer Make(string name, int count, int stride, ComputeBufferType type) => new(count, stride, type) { name = name };

    private static void Release(ref ComputeBuffer? buffer)
    {
        buffer?.Release();
        buffer = null;
    }
}
