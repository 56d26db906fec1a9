/*
 * Drives a mesh pool against the fixture's recording loader, so that requests, stops and releases
 * can be read back. Meshes enter the pool either straight through LoadCallBack or by LoadMesh and
 * an answer from the loader, which may come later or inside the call itself. The pool keeps meshes
 * by mesh key and level, and pending sessions by loading key, which for mesh 7 is 70 plus the
 * level.
 */
using Engine;
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>The mesh pool: lookups with their fallback, one request per loading key, and disposal.</summary>
[Collection("Engine")]
public sealed class SceneLodMeshPoolTests : IDisposable
{
    private readonly MeshLodFixture f = new();
    private readonly SceneLodMeshPool pool = new();
    private readonly SceneMeshInfo info = MeshLodFixture.MeshInfo(7, 0f, 0.5f, 0.2f, 0.1f);

    public SceneLodMeshPoolTests() => pool.SetAssetLoder(f.loader);

    public void Dispose() => f.Dispose();

    private Mesh NewMesh(string name) => f.Add(new Mesh { name = name });

    [Theory]
    // Loaded levels, wanted level, expected mesh level (-1: none).
    [InlineData(new[] { 1, 2 }, 2, 2)]
    [InlineData(new[] { 1, 2 }, 3, 1)]
    [InlineData(new[] { 1 }, 2, -1)]
    [InlineData(new[] { 1 }, 1, 1)]
    [InlineData(new[] { 3 }, 2, -1)]
    [InlineData(new[] { 1, 3 }, 2, 1)]
    [InlineData(new int[0], 1, -1)]
    public void A_missing_level_falls_back_to_the_first_loaded_below_the_last_entry(int[] loaded, int wanted, int expected)
    {
        // The level is the index in the mesh's list. With 1 and 2 loaded the list is [none, l1,
        // l2], so wanting 3 searches below the last entry and finds 1. With only 1 loaded, that
        // last entry is left out of the search and wanting 2 finds nothing.
        foreach (var level in loaded)
            pool.LoadCallBack(NewMesh("l" + level), 7, level, 70 + level);
        Assert.Equal(expected >= 0, pool.TryGetMesh(7, wanted, out var mesh, out var meshLevel));
        Assert.Equal(expected, meshLevel);
        Assert.Equal(expected >= 0 ? "l" + expected : null, mesh?.name);
    }

    [Fact]
    public void A_stored_level_pads_the_list_with_empty_entries()
    {
        pool.LoadCallBack(NewMesh("l3"), 7, 3, 73);
        Assert.Equal([null, null, null, "l3"], pool.lookup[7].Select(m => m?.name));
    }

    [Fact]
    public void Each_loading_key_is_asked_for_once_until_it_answers()
    {
        pool.LoadMesh(info, 2, true);
        // Level 2 is still pending, so a second call adds no request even when synchronous; level
        // 5 lies beyond the levels of the info and adds none either.
        pool.LoadMesh(info, 2, false);
        pool.LoadMesh(info, 5, true);
        var request = Assert.Single(f.loader.requests);
        Assert.Equal(("m_lod2", true), (request.asset, request.async));
        Assert.Equal(request.session, pool.loadingSessions[72]);

        f.loader.Answer(request.session, NewMesh("l2"));
        Assert.Empty(pool.loadingSessions);
        Assert.True(pool.TryGetMesh(7, 2, out _, out _));
    }

    [Fact]
    public void A_load_that_answers_nothing_is_never_asked_again()
    {
        pool.LoadMesh(info, 1, true);
        // An empty answer leaves the session in place, and that entry is what blocks the next
        // request.
        f.loader.Answer(f.loader.requests[0].session, null);
        pool.LoadMesh(info, 1, true);
        Assert.Single(f.loader.requests);
        Assert.True(pool.loadingSessions.ContainsKey(71));

        // Now the empty answer comes inside LoadMesh. The total of 2 is one request for each of
        // the two levels.
        f.loader.answers["m_lod2"] = null;
        pool.LoadMesh(info, 2, false);
        pool.LoadMesh(info, 2, false);
        Assert.Equal(2, f.loader.requests.Count);
    }

    [Fact]
    public void A_loader_completing_inside_the_call_leaves_no_session()
    {
        // The mesh arrives before LoadMesh gets its session back; recording that session
        // afterwards would leave level 1 marked as pending.
        f.loader.answers["m_lod1"] = NewMesh("l1");
        pool.LoadMesh(info, 1, false);
        Assert.Empty(pool.loadingSessions);
        Assert.True(pool.TryGetMesh(7, 1, out var mesh, out _));
        Assert.Equal("l1", mesh!.name);
    }

    [Fact]
    public void Releasing_keeps_every_mesh_and_disposing_gives_them_back_and_stops_the_loads()
    {
        pool.LoadCallBack(NewMesh("l1"), 7, 1, 71);
        pool.LoadCallBack(NewMesh("l3"), 7, 3, 73);
        pool.LoadMesh(info, 2, true);
        // Releasing only moves the offset level; level 1, below it, can still be looked up.
        pool.ReleaseMesh(2);
        Assert.Equal(2, pool.offsetLevel);
        Assert.True(pool.TryGetMesh(7, 1, out _, out _));

        pool.Disopse();
        // Sorted by name, because the order in which the meshes are given back is not part of the
        // rule.
        Assert.Equal(["l1", "l3"], f.loader.released.Select(m => m.name).Order());
        // Level 2 was asked for but never answered, so its session is the one left to stop.
        Assert.Equal([f.loader.requests[0].session], f.loader.stopped);
        Assert.Empty(pool.lookup);
        Assert.Empty(pool.loadingSessions);
    }

    [Fact]
    public void Without_a_loader_nothing_is_asked()
    {
        pool.SetAssetLoder(null);
        pool.LoadMesh(info, 1, true);
        Assert.Empty(pool.loadingSessions);
        Assert.Empty(f.loader.requests);
    }
}
