using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The triangles of a mesh (every triangle sub-mesh; degenerate ones left out) in a hierarchy of local-space boxes.
/// Built once per mesh version and shared by every collider that uses the mesh. Main thread.
/// </summary>
internal sealed class MeshTriangleTree
{
    private static readonly ConditionalWeakTable<Mesh, MeshTriangleTree> cache = new();

    private MeshTriangleTree(Mesh mesh)
    {
        Version = mesh.version;
        Vertices = (Vector3[])mesh.PositionsRaw.Clone();
        var kept = new List<int>();
        var indices = mesh.IndexList;
        var firstTriangle = 0;
        foreach (var sub in mesh.SubMeshList)
        {
            if (sub.topology != MeshTopology.Triangles)
                continue;
            var subFirst = firstTriangle;
            firstTriangle += sub.indexCount / 3;
            for (var i = sub.indexStart; i + 2 < sub.indexStart + sub.indexCount; i += 3)
            {
                var a = indices[i] + sub.baseVertex;
                var b = indices[i + 1] + sub.baseVertex;
                var c = indices[i + 2] + sub.baseVertex;
                if ((uint)a >= (uint)Vertices.Length || (uint)b >= (uint)Vertices.Length || (uint)c >= (uint)Vertices.Length)
                    continue;
                if (ShapeMath.TriangleNormal(Vertices[a], Vertices[b], Vertices[c]) == Vector3.Zero)
                    continue;
                kept.Add(a);
                kept.Add(b);
                kept.Add(c);
                // The triangle's number in the mesh's own index order, for hits.
                kept.Add(subFirst + (i - sub.indexStart) / 3);
            }
        }
        Triangles = kept.ToArray();
        Tree = new AabbTree();
        var count = Triangles.Length / 4;
        Tree.Reset(count);
        for (var t = 0; t < count; t++)
        {
            var a = Vertices[Triangles[4 * t]];
            var b = Vertices[Triangles[4 * t + 1]];
            var c = Vertices[Triangles[4 * t + 2]];
            Tree.SetItemBounds(t, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
        }
        Tree.Build();
    }

    public int Version { get; }

    public Vector3[] Vertices { get; }

    /// <summary>Four ints per kept triangle: its three vertex indices and its index among the mesh's triangles.</summary>
    public int[] Triangles { get; }

    public AabbTree Tree { get; }

    public int TriangleCount => Triangles.Length / 4;

    /// <summary>The tree for the mesh as it is now, built on first use and again after the mesh changes.</summary>
    public static MeshTriangleTree For(Mesh mesh)
    {
        if (cache.TryGetValue(mesh, out var tree) && tree.Version == mesh.version)
            return tree;
        tree = new MeshTriangleTree(mesh);
        cache.AddOrUpdate(mesh, tree);
        return tree;
    }
}
