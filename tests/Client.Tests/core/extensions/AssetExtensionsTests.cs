/*
 * Checks two asset helpers: Duplicate, which must give a separate mesh with the same content, and
 * HasAlpha, which answers from the texture's format. The mesh has two submeshes of different
 * topology, so a copy that handled only the first, or assumed triangles, would fail.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Core.Extensions;

[Collection("Engine")]
public sealed class AssetExtensionsTests
{
    [Fact]
    public void DuplicateCopiesVertexDataSubMeshesAndBounds()
    {
        var source = new Mesh
        {
            name = "quad",
            vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            colors = [Color.white, Color.black, Color.white, Color.black],
            subMeshCount = 2,
        };
        source.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Triangles, 0);
        source.SetIndices(new[] { 2, 3 }, MeshTopology.Lines, 1);
        // These bounds do not fit the vertices, which span (0, 0, 0) to (1, 1, 0). A clone that
        // recalculated its bounds would get centre (0.5, 0.5, 0) instead of (1, 1, 1) and fail the
        // last check.
        source.bounds = new Bounds(Vector3.One, new Vector3(4f));

        var clone = source.Duplicate();

        Assert.NotSame(source, clone);
        Assert.Equal("quad (Clone)", clone.name);
        Assert.Equal(source.vertices, clone.vertices);
        Assert.Equal(source.uv, clone.uv);
        Assert.Equal(source.normals, clone.normals);
        Assert.Equal(source.colors, clone.colors);
        Assert.Equal(2, clone.subMeshCount);
        Assert.Equal([0, 1, 2], clone.GetIndices(0));
        Assert.Equal([2, 3], clone.GetIndices(1));
        Assert.Equal(MeshTopology.Lines, clone.GetTopology(1));
        Assert.Equal(source.bounds, clone.bounds);
    }

    /// <summary>
    /// The channel count does not decide the result: Alpha8 and R8 both have a single channel, but
    /// only the first one is alpha.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.Alpha8, true)]
    [InlineData(TextureFormat.RGBA32, true)]
    [InlineData(TextureFormat.ARGB32, true)]
    [InlineData(TextureFormat.BGRA32, true)]
    [InlineData(TextureFormat.RGBAHalf, true)]
    [InlineData(TextureFormat.RGBAFloat, true)]
    [InlineData(TextureFormat.RGB24, false)]
    [InlineData(TextureFormat.R8, false)]
    [InlineData(TextureFormat.RGHalf, false)]
    public void HasAlphaFollowsTheFormat(TextureFormat format, bool expected)
    {
        Assert.Equal(expected, new Texture2D(2, 2, format, false).HasAlpha());
    }
}
