/*
 * Cross-checks the serialized record lists against the index and vertex arrays that UnSerialize
 * has just filled, and runs only when a geometry file was present and read without error. Objects
 * are checked first because the cluster loop looks up their records and relies on their ranges;
 * batches come last. The first mismatch ends the check, and its text makes UnSerialize log it and
 * swap both arrays for empty ones, so IsValid then returns false.
 */
namespace Tev.Rendering.SRP.Cluster;

public sealed partial class ClusterData
{
    /// <summary>
    /// What in the records does not fit the geometry just read, or null. Every index must name a vertex of its own
    /// object and every cluster must read its indices inside its object, so the shaders never read outside the
    /// buffers; the objects' ranges follow one another in list order.
    /// </summary>
    private string? CheckRecords()
    {
        var objects = clusterPerObjectDataCSList;
        long indexCount = indices.Length;
        long vertexCount = verticesCount;
        var ind = indices.AsReadOnlySpan();
        if (clusterPerObjectDataVSList.Count != objects.Count)
            return $"{objects.Count} compute object records but {clusterPerObjectDataVSList.Count} vertex-shader object records";
        for (var o = 0; o < objects.Count; o++)
        {
            var record = objects[o];
            if (record.vertexBufferOffset < 0 || record.vertexBufferOffset % 4 != 0)
                return $"object {o} starts at vertex word {record.vertexBufferOffset}, not a vertex boundary";
            // Offsets count 32-bit words, four to a vertex, so offset 12 is vertex 3. An object
            // ends where the next one starts, and the last ends at the vertex count.
            long firstVertex = record.vertexBufferOffset / 4;
            long endVertex = o + 1 < objects.Count ? objects[o + 1].vertexBufferOffset / 4 : vertexCount;
            long firstIndex = record.indicesBufferOffset;
            long endIndex = o + 1 < objects.Count ? objects[o + 1].indicesBufferOffset : indexCount;
            if (firstVertex > endVertex || endVertex > vertexCount)
                return $"object {o} has the vertices {firstVertex} to {endVertex} outside the {vertexCount} vertices";
            if (firstIndex < 0 || firstIndex > endIndex || endIndex > indexCount)
                return $"object {o} has the indices {firstIndex} to {endIndex} outside the {indexCount} indices";
            var count = endVertex - firstVertex;
            for (var i = (int)firstIndex; i < endIndex; i++)
            {
                // Indices are relative to the object's first vertex. The cast turns -1 into
                // 4294967295, so one comparison rejects negative and too large values.
                if ((uint)ind[i] >= count)
                    return $"index {i} is {ind[i]}, outside the {count} vertices of object {o}";
            }
        }
        var clusterCount = clusterDataCSList.Count;
        for (var c = 0; c < clusterCount; c++)
        {
            var cluster = clusterDataCSList[c];
            if ((uint)cluster.objectIndex >= (uint)objects.Count)
                return $"cluster {c} names object {cluster.objectIndex} of {objects.Count}";
            if ((uint)cluster.batchIndex >= (uint)clusterBatchList.Count)
                return $"cluster {c} names batch {cluster.batchIndex} of {clusterBatchList.Count}";
            var o = cluster.objectIndex;
            var record = objects[o];
            // An object's clusters read consecutive runs of ClusterIndicesCount indices: with
            // clusterBufferOffset 10, cluster 12 starts two runs in. A cluster numbered below that
            // offset gives a start before the object's range and is rejected.
            long start = record.indicesBufferOffset + ((long)c - record.clusterBufferOffset) * ClusterCore.ClusterIndicesCount;
            long end = o + 1 < objects.Count ? objects[o + 1].indicesBufferOffset : indexCount;
            if (start < record.indicesBufferOffset || start + ClusterCore.ClusterIndicesCount > end)
                return $"cluster {c} reads the indices {start} to {start + ClusterCore.ClusterIndicesCount} outside those of object {o}";
        }
        for (var b = 0; b < clusterBatchList.Count; b++)
        {
            var batch = clusterBatchList[b];
            // The sum is taken in 64 bits, since a wrapped negative int would pass the comparison.
            // An empty batch passes even at offset clusterCount.
            if (batch.bufferOffset < 0 || batch.batchClusterCount < 0 || (long)batch.bufferOffset + batch.batchClusterCount > clusterCount)
                return $"batch {b} covers the slots {batch.bufferOffset} to {(long)batch.bufferOffset + batch.batchClusterCount} of {clusterCount} clusters";
        }
        return null;
    }
}
