/*
 * Checks Mesh on a small quad: bounds, normals and tangents, how submeshes share one index list,
 * and which index or channel data is refused.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class MeshTests
{
    /// <summary>
    /// A unit square in the z = 0 plane. For the first triangle, (1,1,0) x (1,0,0) gives (0,0,-1),
    /// so both triangles face -Z.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)] };
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    [Fact]
    public void TrianglesGiveBoundsAndNormals()
    {
        var mesh = Quad();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
        Assert.Equal(new Vector3(1, 1, 0), mesh.bounds.size);
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void SubMeshesKeepTheirOwnIndicesWhenOneChanges()
    {
        var mesh = Quad();
        mesh.subMeshCount = 3;
        mesh.SetIndices([0, 1], MeshTopology.Lines, 1);
        mesh.SetIndices([3], MeshTopology.Points, 2);
        // Submesh 0 shrinks from six indices to three, so submesh 1 now starts at 3 instead of 6
        // while its contents stay the same.
        mesh.SetTriangles([0, 1, 2], 0);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal([0, 1], mesh.GetIndices(1));
        Assert.Equal([3], mesh.GetIndices(2));
        Assert.Equal(3u, mesh.GetIndexStart(1));
        Assert.Equal([0, 1, 2], mesh.triangles);
        // The list held 3 + 2 + 1 indices; dropping submeshes 1 and 2 leaves the first three.
        mesh.subMeshCount = 1;
        Assert.Equal(3, mesh.IndexList.Count);
    }

    /// <summary>
    /// The base vertex counts in the range check: index 2 plus base 2 is 4, past the last vertex,
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, MeshTopology.Triangles, 0, "multiple of 3")]
    [InlineData(new[] { 0, 1, 4 }, MeshTopology.Triangles, 0, "outside the 4 vertices")]
    [InlineData(new[] { 0, 1, 2 }, MeshTopology.Triangles, 2, "outside the 4 vertices")]
    [InlineData(new[] { 0, -1 }, MeshTopology.Lines, 0, "outside the 4 vertices")]
    public void BadIndicesAreRefused(int[] indices, MeshTopology topology, int baseVertex, string expected)
    {
        var mesh = Quad();
        var error = Assert.Throws<ArgumentException>(() => mesh.SetIndices(indices, topology, 0, true, baseVertex));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // A refused call must leave the earlier indices untouched.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.triangles);
    }

    [Fact]
    public void ChannelsMustMatchTheVertexCount()
    {
        var mesh = Quad();
        Assert.Throws<ArgumentException>(() => mesh.uv = [Vector2.Zero]);
        // A new mesh has one submesh, so index 1 is already out of range.
        Assert.Throws<IndexOutOfRangeException>(() => mesh.GetIndices(1));
    }

    [Fact]
    public void SixteenBitIndicesStopAt65535()
    {
        // With 70000 vertices, index 65536 is within the mesh, so only the 16-bit format can be
        // the reason for refusing it.
        var mesh = new Mesh { vertices = new Vector3[70000] };
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1, 65536], MeshTopology.Triangles, 0));
        mesh.indexFormat = IndexFormat.UInt32;
        mesh.SetIndices([0, 1, 65536], MeshTopology.Triangles, 0);
        Assert.Equal(65536, mesh.GetIndices(0)[2]);
    }

    [Fact]
    public void TangentsFollowTheUvDirection()
    {
        var mesh = Quad();
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        // U grows along +X across the quad, so each tangent points that way.
        Assert.All(mesh.tangents, t => Assert.Equal(1f, t.X, 0.0001f));
    }
}
