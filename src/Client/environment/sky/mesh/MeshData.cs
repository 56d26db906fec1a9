using System.Numerics;
using Engine;

/// <summary>The lists a sphere is written into before they go to its mesh.</summary>
public struct MeshData
{
    public Mesh Mesh;
    public List<int> Triangles;
    public List<Vector3> Vertices;
    public List<Vector3> Normals;
    public List<Vector4> Tangents;
    public List<Vector2> UV;

    /// <summary>Replaces the x of one texture coordinate.</summary>
    public readonly void ChangeUVX(int index, float x) => UV[index] = new Vector2(x, UV[index].Y);
}
