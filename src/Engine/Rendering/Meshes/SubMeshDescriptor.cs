namespace Engine.Rendering;

/// <summary>A sub-mesh for <see cref="Mesh.SetSubMesh"/>: a range of the index buffer, its topology and the base vertex added to its indices.</summary>
public struct SubMeshDescriptor
{
    public SubMeshDescriptor(int indexStart, int indexCount, MeshTopology topology = MeshTopology.Triangles)
    {
        this.indexStart = indexStart;
        this.indexCount = indexCount;
        this.topology = topology;
        baseVertex = 0;
    }

    public int indexStart { get; set; }

    public int indexCount { get; set; }

    public MeshTopology topology { get; set; }

    public int baseVertex { get; set; }
}
