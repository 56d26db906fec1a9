/*
 * Maps the cluster shaders' property names to integer identifiers, so passes bind buffers and
 * constants without passing strings. The identifiers are readonly and carry no per-camera or
 * per-asset state, which lets every cluster pass share them. Each string has to match the shader's
 * spelling character for character, because another spelling yields the identifier of another
 * property. The keywords at the end stay plain strings.
 */
using Engine;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>Identifiers of the cluster passes' shader properties, made once on first use.</summary>
public static class ClusterShaderID
{
    /// <summary>
    /// Per-object vertexBufferOffset values count words, four to a vertex: an offset of 400 means
    /// the object starts at vertex 100.
    /// </summary>
    public static readonly int ClusterVertices = Shader.PropertyToID("_ClusterVertices");
    public static readonly int ClusterVerticesCount = Shader.PropertyToID("_ClusterVerticesCount");
    public static readonly int ClusterVerticesScale = Shader.PropertyToID("_ClusterVerticesScale");
    public static readonly int ClusterVerticesUVScale = Shader.PropertyToID("_ClusterVerticesUVScale");
    public static readonly int ClusterIndices = Shader.PropertyToID("_ClusterIndices");
    public static readonly int ClusterMaxCount = Shader.PropertyToID("_ClusterMaxCount");
    public static readonly int ClusterBatchCount = Shader.PropertyToID("_ClusterBatchCount");
    public static readonly int ClusterPerIndicesCount = Shader.PropertyToID("_ClusterPerIndicesCount");
    public static readonly int ClusterPerTriangleCount = Shader.PropertyToID("_ClusterPerTriangleCount");

    /// <summary>Declared by the shaders; no pass sets it.</summary>
    public static readonly int ClusterStride = Shader.PropertyToID("_ClusterStride");

    public static readonly int ClusterClusterDataArray = Shader.PropertyToID("_ClusterClusterDataArray");
    public static readonly int ClusterCounters = Shader.PropertyToID("_ClusterCounters");

    // The shaders' block names are spelt so.
    public static readonly int ClusterVisibleList_IN = Shader.PropertyToID("_ClsuterVisibleList_IN");
    public static readonly int ClusterVisibleList_OUT = Shader.PropertyToID("_ClsuterVisibleList_OUT");

    public static readonly int TriangleVisibleList_IN = Shader.PropertyToID("_TriangleVisibleList_IN");
    public static readonly int TriangleVisibleList_OUT = Shader.PropertyToID("_TriangleVisibleList_OUT");
    /// <summary>
    /// Not interchangeable with CullingShaderID.CullingSizeParams: the strings differ, so a value
    /// written through one identifier does not reach the other.
    /// </summary>
    public static readonly int SizeCullingParams = Shader.PropertyToID("_ClusterSizeCullingParams");
    /// <summary>
    /// Goes with the 76-byte ClusterPerObjectDataCS record, so ten objects take 760 bytes.
    /// </summary>
    public static readonly int ClusterPerObjectDatasCS = Shader.PropertyToID("_ClusterPerObjectDatasCS");
    public static readonly int ClusterBatchVisible_IN = Shader.PropertyToID("_ClusterBatchVisible_IN");
    public static readonly int ClusterBatchVisible_OUT = Shader.PropertyToID("_ClusterBatchVisible_OUT");
    public static readonly int TriangleBatchVisible_OUT = Shader.PropertyToID("_TriangleBatchVisible_OUT");
    public static readonly int IndirectBufferWithArgs = Shader.PropertyToID("_IndirectBufferWithArgs");
    public static readonly int TriangleIndirectBufferWithArgs = Shader.PropertyToID("_TriangleIndirectBufferWithArgs");
    public static readonly int DispatchIndirectBufferWithArgs = Shader.PropertyToID("_DispatchIndirectBufferWithArgs");
    public static readonly int ClusterVisibleArrayVS = Shader.PropertyToID("_ClusterVisibleArrayVS");
    public static readonly int TriangleVisibleArrayVS = Shader.PropertyToID("_TriangleVisibleArrayVS");
    public static readonly int ClusterBatchArray = Shader.PropertyToID("_ClusterBatchArray");
    public static readonly int ClusterDataIndicesOffset = Shader.PropertyToID("_ClusterDataIndicesOffset");
    /// <summary>
    /// This string has no leading underscore, unlike the names above; adding one would name a
    /// different property.
    /// </summary>
    public static readonly int ClusterPerMaterial = Shader.PropertyToID("ClusterPerMaterial");

    /// <summary>Declared by the shaders; no pass sets it.</summary>
    public static readonly int ClusterPerBatchMatrics = Shader.PropertyToID("ClusterPerBatchMatrics");

    /// <summary>
    /// Goes with the 96-byte ClusterPerObjectDataVS record, which adds the lightmap slice at byte
    /// 76 and its scale and offset at byte 80; a buffer laid out for the compute record has the
    /// wrong stride here.
    /// </summary>
    public static readonly int ClusterPerObjectDatasVS = Shader.PropertyToID("_ClusterPerObjectDatasVS");
    /// <summary>
    /// Distinct from "_CameraParams" in CullingShaderID, so writing one leaves the other unchanged.
    /// </summary>
    public static readonly int CameraParams = Shader.PropertyToID("_ClusterCameraParams");
    public static readonly int CameraPos = Shader.PropertyToID("_ClusterCameraPos");

    // Spelt so in the kernels.
    public static readonly int IsUseSizeCulling = Shader.PropertyToID("_CusterIsUseSizeCulling");

    public static readonly int LightmapDecode = Shader.PropertyToID("_LightmapDecode");

    /// <summary>
    /// Keywords are switched by name, not by property identifier, hence a constant string.
    /// </summary>
    public const string TriangleCullingKeyword = "_CLUSTER_TRIANGLE_CULLING_ON";
    public const string LightmapKeyword = "LIGHTMAP_ON";
}
