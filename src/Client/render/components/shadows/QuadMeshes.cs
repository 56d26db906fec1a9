using Engine;

namespace Vorlune;

/// <summary>What the blob-shadow and footprint meshes share: one dynamic mesh on the filter, quads of two triangles.</summary>
internal static class QuadMeshes
{
    /// <summary>The filter's mesh (one made and set when it has none), named <paramref name="name"/> and marked dynamic.</summary>
    public static Mesh TakeMesh(MeshFilter filter, string name)
    {
        var mesh = filter.sharedMesh;
        if (mesh is null)
        {
            mesh = new Mesh();
            filter.sharedMesh = mesh;
        }
        mesh.name = name;
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>The indices of quad <paramref name="quad"/> (vertices 4q to 4q + 3) at 6q: 4q, 4q+1, 4q+2, 4q+2, 4q+1, 4q+3.</summary>
    public static void WriteQuad(int[] triangles, int quad)
    {
        var t = quad * 6;
        var v = quad * 4;
        triangles[t] = v;
        triangles[t + 1] = v + 1;
        triangles[t + 2] = v + 2;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 1;
        triangles[t + 5] = v + 3;
    }
}
