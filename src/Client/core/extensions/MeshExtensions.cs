using Engine;

/// <summary>Mesh helpers. Main thread.</summary>
public static class MeshExtensions
{
    /// <summary>
    /// A new mesh named after the source with " (Clone)", holding a copy of its vertex data, every
    /// sub-mesh (indices, topology and base vertex) and its bounds.
    /// </summary>
    public static Mesh Duplicate(this Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var clone = new Mesh
        {
            name = mesh.name + " (Clone)",
            vertices = mesh.vertices,
            uv = mesh.uv,
            uv2 = mesh.uv2,
            uv3 = mesh.uv3,
            uv4 = mesh.uv4,
            normals = mesh.normals,
            tangents = mesh.tangents,
            colors = mesh.colors,
            boneWeights = mesh.boneWeights,
            bindposes = mesh.bindposes,
            subMeshCount = mesh.subMeshCount,
        };
        // Each sub-mesh on its own, so a mesh of several sub-meshes keeps its split.
        for (var i = 0; i < mesh.subMeshCount; i++)
            clone.SetIndices(mesh.GetIndices(i, applyBaseVertex: false), mesh.GetTopology(i), i, false, (int)mesh.GetBaseVertex(i));
        clone.bounds = mesh.bounds;
        return clone;
    }
}
