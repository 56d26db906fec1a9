using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// What the cluster renderer keeps for the active asset: the asset, the fixed draw mesh, its materials and its GPU
/// buffers, with the frame's settings. Rebuilt whole when dirty. Main thread.
/// </summary>
public sealed class ClusterContext
{
    public const string MeshName = "ClusterMesh";

    public bool isInited;
    public bool isDirty = true;
    public bool isCulled;
    public ClusterSetting? setting;
    public ScriptableRenderContext context;
    public ClusterData? clusterData;
    public Mesh? clusterMesh;
    public ClusterMaterialBinder? materialBinder = new();
    public ClusterBuffers? buffers = new();

    /// <summary>Takes the asset and marks everything for a rebuild; none releases everything now.</summary>
    public void SetClusterData(ClusterData? data)
    {
        clusterData = data;
        isDirty = true;
        if (data is null)
            Release();
    }

    /// <summary>Destroys the mesh, the materials and the texture arrays and releases the buffers.</summary>
    public void Release()
    {
        if (clusterMesh is not null)
            Engine.Object.DestroyImmediate(clusterMesh);
        clusterMesh = null;
        isInited = false;
        isCulled = false;
        isDirty = true;
        materialBinder?.Destroy();
        materialBinder = null;
        buffers?.ClearCpBuffers();
        buffers = null;
    }

    /// <summary>A dirty context is released and gets its mesh again; then a new binder and new (dirty) buffers when missing.</summary>
    public void TryInitialize()
    {
        if (isDirty)
        {
            Release();
            TryCreateMesh();
            isDirty = false;
        }
        if (isInited)
            return;
        materialBinder = new ClusterMaterialBinder();
        buffers = new ClusterBuffers();
        isInited = true;
    }

    /// <summary>
    /// The mesh every batch draws: 192 vertices at the origin and one sub-mesh of the indices 0 to 191; the vertex shader
    /// takes the real positions from the buffers. Uploaded once and no longer readable.
    /// </summary>
    public void TryCreateMesh()
    {
        if (clusterMesh is not null && Engine.Object.IsAlive(clusterMesh))
            return;
        var indices = new int[ClusterCore.ClusterIndicesCount];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = i;
        var mesh = new Mesh { name = MeshName, hideFlags = HideFlags.HideAndDontSave };
        mesh.vertices = new System.Numerics.Vector3[ClusterCore.ClusterIndicesCount];
        mesh.SetIndices(indices, MeshTopology.Triangles, 0);
        mesh.UploadMeshData(true);
        clusterMesh = mesh;
    }
}
