using Engine;
using Engine.Collections;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// The baked static geometry of one scene, cut into clusters of 64 triangles and grouped into one batch per material.
/// The geometry bytes are unpacked into native arrays when the asset is enabled and freed when it is disabled.
/// Main thread.
/// </summary>
public sealed partial class ClusterData : ScriptableObject
{
    /// <summary>The geometry file (CLUSTER_FORMAT.md).</summary>
    public TextAsset? textAsset;

    public List<ClusterTextureAtlas> clusterTextureAtlas = new();
    public List<Texture2D?> lightmapAtlas = new();
    public List<ClusterPerClusterDataCS> clusterDataCSList = new();
    public List<ClusterBatchItemData> clusterBatchList = new();
    public List<ClusterPerObjectDataCS> clusterPerObjectDataCSList = new();
    public List<ClusterPerObjectDataVS> clusterPerObjectDataVSList = new();

    [NonSerialized] public NativeArray<uint> vertices;
    [NonSerialized] public uint verticesCount;
    [NonSerialized] public float verticesScale = 1f;
    [NonSerialized] public float verticesUVScale = 1f;
    [NonSerialized] public NativeArray<int> indices;

    protected override void OnEnable() => UnSerialize();

    protected override void OnDisable() => ReleaseNativeArray();

    /// <summary>
    /// Frees the arrays, reads the geometry file and checks it against the records, then puts the built-in stand-ins
    /// into missing atlas slices that name one. A damaged file or record logs one error and leaves the asset invalid
    /// with empty arrays.
    /// </summary>
    public void UnSerialize()
    {
        ReleaseNativeArray();
        var read = ClusterFileStreamReader.ReadStaticMeshAsset(textAsset, out indices, out vertices, out verticesCount,
            out verticesScale, out verticesUVScale, out var error);
        error ??= read && textAsset is not null ? CheckRecords() : null;
        if (error is not null)
        {
            Debug.LogError($"[ClusterData] {name}: {error}");
            ReleaseNativeArray();
            indices = new NativeArray<int>(0, Allocator.Persistent);
            vertices = new NativeArray<uint>(0, Allocator.Persistent);
        }
        SubstituteDefaultTextures();
    }

    /// <summary>Frees both native arrays; the counts and scales go back to an empty asset's.</summary>
    public void ReleaseNativeArray()
    {
        if (indices.IsCreated)
            indices.Dispose();
        if (vertices.IsCreated)
            vertices.Dispose();
        indices = default;
        vertices = default;
        verticesCount = 0;
        verticesScale = 1f;
        verticesUVScale = 1f;
    }

    /// <summary>
    /// True when there is geometry to draw: both arrays non-empty, at least one batch and one cluster, vertices, and
    /// a finite positive vertex scale and finite uv scale.
    /// </summary>
    public bool IsValid() =>
        indices.IsCreated && indices.Length > 0 && vertices.IsCreated && vertices.Length > 0
        && clusterBatchList.Count > 0 && clusterDataCSList.Count > 0 && verticesCount != 0
        && float.IsFinite(verticesScale) && verticesScale > 0f && float.IsFinite(verticesUVScale);

    private void SubstituteDefaultTextures()
    {
        foreach (var atlas in clusterTextureAtlas)
        {
            for (var i = 0; i < atlas.subTextures.Count; i++)
            {
                if (atlas.subTextures[i] is not null && Engine.Object.IsAlive(atlas.subTextures[i]))
                    continue;
                var defaultName = i < atlas.defaultTextureNames.Count ? atlas.defaultTextureNames[i] : null;
                if (!string.IsNullOrEmpty(defaultName))
                    atlas.subTextures[i] = ClusterCore.GetDefaultTexture(defaultName);
            }
        }
    }
}
