/*
 * Checks three small pieces of level-of-detail data without a loader or a running host: how a mesh
 * picks its level from a screen size, when two transform paths count as equal, and how an index
 * leads through a map to mesh data. Each test builds its own objects, so none depends on another.
 */
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>The level rule of a mesh and the equality of transform paths.</summary>
public sealed class SceneLODsDataTests
{
    [Theory]
    [InlineData(0.6f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.1f, 2)]
    [InlineData(0f, 2)]
    public void The_level_is_the_first_whose_next_threshold_the_size_reaches(float size, int level)
    {
        // With thresholds 0.5 and 0.2, a size of 0.3 misses 0.5 but reaches 0.2, giving level 1;
        // 0.1 misses both and lands on the last level, 2. A size equal to a threshold has reached
        // it.
        var info = MeshLodFixture.MeshInfo(1, 0f, 0.5f, 0.2f);
        Assert.Equal(level, info.CalculateLodLevel(size));
    }

    [Fact]
    public void A_mesh_without_lower_levels_is_always_level_0()
    {
        var info = new SceneMeshInfo { lodCount = 0, lods = [] };
        Assert.Equal(0, info.CalculateLodLevel(0f));
        Assert.Equal(0, info.CalculateLodLevel(-1f));
    }

    [Theory]
    [InlineData(new[] { 0, 2, 1 }, new[] { 0, 2, 1 }, true)]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new[] { 0, 2 }, new[] { 0, 2, 1 }, false)]
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 2, 1 }, false)]
    public void Paths_are_equal_by_length_and_elements(int[] a, int[] b, bool equal)
    {
        var left = new TransformPath { path = [.. a] };
        var right = new TransformPath { path = [.. b] };
        Assert.Equal(equal, left.Equals(right));
        Assert.Equal(equal, left == right);
    }

    [Fact]
    public void GetMeshInfo_goes_through_the_index_map()
    {
        var data = Engine.ScriptableObject.CreateInstance<SceneLODsData>();
        data.meshInfos.AddRange([MeshLodFixture.MeshInfo(1, 0f), MeshLodFixture.MeshInfo(2, 0f)]);
        // Slots 0 and 2 both point at the second mesh, hence the keys 2, 1, 2.
        data.indexMap.AddRange([1, 0, 1]);
        Assert.Equal([2, 1, 2], Enumerable.Range(0, 3).Select(i => data.GetMeshInfo(i).key));
        Engine.Object.DestroyImmediate(data);
    }
}
