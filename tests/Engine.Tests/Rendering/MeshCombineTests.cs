/*
 * Checks how CombineMeshes joins several sources: placing vertices by matrix, shifting indices,
 * filling absent channels and choosing the index format. Sources are mostly the small triangle
 * built by the helper, so expected vertices and indices can be worked out by hand, and rotated
 * results are compared through the tolerant Near comparer.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshCombineTests
{
    /// <summary>
    /// Builds a triangle in the XZ plane with normals along +Y; the two flags leave out or add a
    /// channel so that sources can differ in what they carry.
    /// </summary>
    private static Mesh Triangle(string name, bool withNormals = true, bool withColors = false)
    {
        var mesh = new Mesh { name = name, vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f)] };
        if (withNormals)
            mesh.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        if (withColors)
            mesh.colors = [Color.red, Color.red, Color.red];
        mesh.triangles = [0, 2, 1];
        return mesh;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Sources_are_placed_by_their_matrices_and_their_indices_shifted(bool merge, int subMeshes)
    {
        var combined = new Mesh();
        // Vectors are rows here, so the left matrix applies first: (1, 0, 0) turns to (0, 1, 0),
        // then moves to (5, 1, 0).
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
        combined.CombineMeshes(
            [new CombineInstance { mesh = Triangle("a"), transform = Matrix4x4.Identity }, new CombineInstance { mesh = Triangle("b"), transform = turn }],
            merge, true);

        Assert.Equal(6, combined.vertexCount);
        Assert.Equal(subMeshes, combined.subMeshCount);
        // The second source's 0, 2, 1 are shifted by the first one's three vertices to 3, 5, 4,
        // whether or not the sub-meshes are merged.
        Assert.Equal([0, 2, 1, 3, 5, 4], combined.triangles);
        var v = combined.vertices;
        Assert.Equal(new Vector3(5f, 1f, 0f), v[4], new Near());
        Assert.Equal(-Vector3.UnitX, combined.normals[3], new Near());
        Assert.Equal(new Vector2(1f, 0f), combined.uv[4]);
        Assert.Equal(new Vector3(5f, 1f, 1f), combined.bounds.size, new Near());
    }

    [Fact]
    public void Without_matrices_sources_stay_where_they_are_and_a_missing_channel_is_filled()
    {
        var combined = new Mesh();
        // With the last argument false the 9, 9, 9 translation must have no effect, and the entry
        // with a null mesh must not make the call throw.
        combined.CombineMeshes(
            [new CombineInstance { mesh = Triangle("a", withColors: true), transform = Matrix4x4.CreateTranslation(9f, 9f, 9f) },
             new CombineInstance { mesh = Triangle("b", withNormals: false) },
             new CombineInstance { mesh = null }],
            true, false);

        Assert.Equal(Vector3.UnitX, combined.vertices[1]);
        Assert.Equal(Vector3.Zero, combined.normals[4]);
        Assert.Equal(Color.white, combined.colors[4]);
        Assert.Equal(Color.red, combined.colors[0]);
    }

    [Fact]
    public void A_missing_sub_mesh_is_refused_and_many_vertices_switch_to_32_bit_indices()
    {
        var combined = new Mesh();
        Assert.Throws<ArgumentException>(() => combined.CombineMeshes([new CombineInstance { mesh = Triangle("a"), subMeshIndex = 1 }], true, false));

        // 40000 vertices fit 16-bit indices, but two such sources make 80000, past the 65536 that
        // 16 bits can address.
        var big = new Mesh { vertices = new Vector3[40000], indexFormat = IndexFormat.UInt16 };
        big.triangles = [0, 1, 39999];
        combined.CombineMeshes([new CombineInstance { mesh = big }, new CombineInstance { mesh = big }], true, false);
        Assert.Equal(IndexFormat.UInt32, combined.indexFormat);
        Assert.Equal(40000 + 39999, combined.triangles[^1]);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
