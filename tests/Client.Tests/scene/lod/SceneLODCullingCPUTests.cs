/*
 * Calls SceneLODCullingCPU directly, without the component or the module, and checks which mesh,
 * level and layers each rock ends up with. Each Culling call either starts a job or takes the
 * result of the pending one, then updates renderers within a budget, so tests count calls to know
 * which result is in force. The mesh pool sits between culler and loader: Pooled puts a level in
 * directly, while a level that is missing shows up as a request in the fake loader.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP.LOD;

namespace Client.Tests.Scene.Lod;

/// <summary>
/// The CPU culler on rocks along +z before the camera: its double-buffered job, the throttle, the budgeted updates
/// and the three mesh cases against the pool. A 1 m rock at distance d measures about 0.866 / d (the estimate), so
/// with thresholds (0.5, 0.2, 0.1) it wants level 0 at 1.5 m, 1 at 3 m, 2 at 5 m and 3 at 20 m. Near distance 0.
/// </summary>
[Collection("Engine")]
public sealed class SceneLODCullingCPUTests : IDisposable
{
    private readonly MeshLodFixture f = new();
    private readonly SceneLodMeshPool pool = new();

    public SceneLODCullingCPUTests()
    {
        // With a minimum distance of 0 no rock is forced to full size for being near, so levels
        // follow from the measured size alone.
        f.lodSetting.cpuCullingSetting.minDistance = 0f;
        pool.SetAssetLoder(f.loader);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The default cull size of 0 turns off hiding by size; the view can still hide a rock.
    /// </summary>
    private SceneLODCullingCPU Culler(GameObject root, float cullScreenSize = 0f) =>
        new(root, f.Data(root, cullScreenSize, 0.5f, 0.2f, 0.1f), pool);

    /// <summary>Two calls: the first starts the job (and updates from the full-size start), the second takes its result.</summary>
    private void TwoFrames(SceneLODCullingCPU culler)
    {
        culler.Culling(f.context);
        culler.Culling(f.context);
    }

    /// <summary>
    /// Stores a mesh as if its load had finished. Key 7 and loading key 70 + level must match what
    /// the fixture's Data writes, or the culler would not find the mesh.
    /// </summary>
    private Mesh Pooled(int level)
    {
        var mesh = f.Add(new Mesh { name = "pooled" + level });
        pool.LoadCallBack(mesh, 7, level, 70 + level);
        return mesh;
    }

    /// <summary>
    /// The rock at 20 m wants level 3 and the other lies behind the camera, yet the first call
    /// treats both as full size, since its job result is only taken by the second call.
    /// </summary>
    [Fact]
    public void Until_the_first_result_every_renderer_is_visible_at_level_0()
    {
        var root = f.Root(new Vector3(0, 0, 20), new Vector3(0, 0, -60));
        var culler = Culler(root);
        culler.Culling(f.context);
        Assert.All(MeshLodFixture.Renderers(root), r => Assert.Equal(MeshLodFixture.Layers, r.renderingLayerMask));
        Assert.Equal(["own0", "own1"], culler.rendererList.Select(r => r.GetSharedMesh()!.name));

        culler.Culling(f.context);
        Assert.Equal([MeshLodFixture.Layers, 0u], MeshLodFixture.Renderers(root).Select(r => r.renderingLayerMask));
        culler.Dispose();
    }

    /// <summary>
    /// At 5 m the size is about 0.17, between 0.2 and 0.1, so level 2 is wanted. The fake loader
    /// has no answer ready, so the request stays open and the own mesh remains.
    /// </summary>
    [Fact]
    public void A_wanted_level_with_nothing_pooled_shows_the_own_mesh_and_asks_for_it_synchronously()
    {
        var root = f.Root(new Vector3(0, 0, 5));
        var culler = Culler(root);
        TwoFrames(culler);
        Assert.Equal("own0", MeshLodFixture.MeshOf(root, 0)!.name);
        Assert.Equal([("m_lod2", false)], f.loader.requests.Select(r => (r.asset, r.async)));
        culler.Dispose();
    }

    [Fact]
    public void A_missing_level_shows_the_nearest_pooled_one_below_and_asks_for_it_asynchronously()
    {
        var root = f.Root(new Vector3(0, 0, 20));
        Pooled(1);
        Pooled(2);
        var culler = Culler(root);
        TwoFrames(culler);
        Assert.Equal("pooled1", MeshLodFixture.MeshOf(root, 0)!.name);
        Assert.Equal(1, culler.rendererList[0].GetLodLevel());
        Assert.Equal([("m_lod3", true)], f.loader.requests.Select(r => (r.asset, r.async)));
        culler.Dispose();
    }

    /// <summary>
    /// Level 2 is wanted and only level 1 is pooled. Being the last pooled level it is passed over,
    /// so the result equals that of an empty pool: own mesh, level 0, synchronous request.
    /// </summary>
    [Fact]
    public void The_last_pooled_level_is_no_fallback()
    {
        var root = f.Root(new Vector3(0, 0, 5));
        Pooled(1);
        var culler = Culler(root);
        TwoFrames(culler);
        Assert.Equal("own0", MeshLodFixture.MeshOf(root, 0)!.name);
        Assert.Equal(0, culler.rendererList[0].GetLodLevel());
        Assert.Equal([("m_lod2", false)], f.loader.requests.Select(r => (r.asset, r.async)));
        culler.Dispose();
    }

    [Fact]
    public void A_loaded_level_is_shown_at_the_next_update_and_level_0_gives_the_own_mesh_back()
    {
        var root = f.Root(new Vector3(0, 0, 3));
        var culler = Culler(root);
        TwoFrames(culler);
        var request = Assert.Single(f.loader.requests);
        var lod1 = f.Add(new Mesh { name = "lod1" });
        // The answer only fills the pool; the renderer changes in the Culling call after it.
        f.loader.Answer(request.session, lod1);
        culler.Culling(f.context);
        Assert.Same(lod1, MeshLodFixture.MeshOf(root, 0));

        culler.RevertAllLodRenderers();
        Assert.Equal("own0", MeshLodFixture.MeshOf(root, 0)!.name);
        Assert.Equal(0, culler.rendererList[0].GetLodLevel());
        culler.Dispose();
    }

    [Fact]
    public void Sizes_below_the_cull_size_hide_the_renderer()
    {
        // 0.866 / 20 is about 0.043: below 0.05, above 0.04.
        var root = f.Root(new Vector3(0, 0, 20));
        var culler = Culler(root, cullScreenSize: 0.05f);
        TwoFrames(culler);
        Assert.Equal(0u, MeshLodFixture.Renderers(root).Single().renderingLayerMask);

        // The factor scales the cull size: 0.05 * 0.8 = 0.04, which the rock's 0.043 now exceeds.
        // Two calls are needed again, because the factor enters with a new job.
        f.lodSetting.cpuCullingSetting.cullMulFactor = 0.8f;
        TwoFrames(culler);
        Assert.Equal(MeshLodFixture.Layers, MeshLodFixture.Renderers(root).Single().renderingLayerMask);
        culler.Dispose();
    }

    /// <summary>
    /// Below the minimum of 10 m a rock counts as full size, 1; beyond the maximum of 50 m it gets
    /// -1, which means hidden. The fixture resets both static overrides.
    /// </summary>
    [Fact]
    public void The_override_distances_replace_the_settings()
    {
        var root = f.Root(new Vector3(0, 0, 5), new Vector3(0, 0, 100));
        Tev.Rendering.SRP.QualitySettingOverride.SetSceneLODOverrideMinDistance(10f);
        Tev.Rendering.SRP.QualitySettingOverride.SetSceneLODOverrideMaxDistance(50f);
        var culler = Culler(root);
        TwoFrames(culler);
        Assert.Equal([1f, -1f], culler.currentSizes.ToArray());
        culler.Dispose();
    }

    /// <summary>
    /// Frames 1 and 2 wait, frame 3 starts a job and frame 4 takes its result; 5 and 6 wait again
    /// and 7 starts the next, a cycle of four.
    /// </summary>
    [Fact]
    public void With_a_delay_of_2_a_job_starts_on_every_third_frame_without_one_pending()
    {
        f.lodSetting.cpuCullingSetting.jobDelayFrame = 2;
        var root = f.Root(new Vector3(0, 0, 5));
        var culler = Culler(root);
        var started = new List<int>();
        for (var frame = 1; frame <= 12; frame++)
        {
            // Read before the call, so a job that is merely still pending is not counted as
            // started.
            var pending = culler.waitJobFinish;
            culler.Culling(f.context);
            if (!pending && culler.waitJobFinish)
                started.Add(frame);
        }
        Assert.Equal([3, 7, 11], started);
        culler.Dispose();
    }

    [Fact]
    public void Level_changes_go_50_a_frame_from_the_rotating_cursor_and_hidden_ones_are_free()
    {
        // 300 rocks: two of every three at 3 m (level 1, pooled), every third behind the camera.
        var positions = Enumerable.Range(0, 300).Select(i => new Vector3(i * 0.001f, 0, i % 3 == 2 ? -30f : 3f)).ToArray();
        var root = f.Root(positions);
        Pooled(1);
        var culler = Culler(root);
        var renderers = culler.rendererList;
        var atLevel1 = new List<int>();
        var hidden = new List<int>();
        for (var frame = 1; frame <= 5; frame++)
        {
            culler.Culling(f.context);
            atLevel1.Add(renderers.Count(r => r.GetLodLevel() == 1));
            hidden.Add(renderers.Count(r => !r.IsActive()));
        }
        // Frame 1 spends the budget on the full-size start (renderers 0 to 49); frame 2 starts at 50.
        Assert.Equal([0, 50, 100, 150, 200], atLevel1);
        Assert.Equal([0, 25, 50, 75, 100], hidden);
        Assert.True(renderers.Skip(50).Take(75).Where(r => r.index % 3 != 2).All(r => r.GetLodLevel() == 1));
        culler.Dispose();
    }

    [Fact]
    public void Dispose_completes_the_pending_job_and_twice_is_harmless()
    {
        // Real workers replace the fixture's inline jobs, so Dispose may meet a job that is still
        // running and has to complete it before releasing its data. The fixture restores the
        // count.
        Engine.Jobs.JobsUtility.JobWorkerCount = 2;
        var root = f.Root(Enumerable.Range(0, 500).Select(i => new Vector3(0, 0, 5 + i * 0.1f)).ToArray());
        var culler = Culler(root);
        culler.Culling(f.context);
        Assert.True(culler.waitJobFinish);
        culler.Dispose();
        Assert.False(culler.waitJobFinish);
        Assert.Empty(culler.rendererList);
        culler.Dispose();
        // Culling on a disposed culler must return without touching the emptied renderer list.
        culler.Culling(f.context);
        Assert.True(culler.hasDiposed);
    }

    /// <summary>
    /// All levels are pooled, so no load is requested, and the first 20 calls let the budgeted
    /// changes settle. The 100 measured calls include both kinds, starting a job and taking a
    /// result; with no workers the job's own allocations count on this thread too.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var root = f.Root(Enumerable.Range(0, 200).Select(i => new Vector3(i * 0.01f, 0, 3 + i % 40)).ToArray());
        Pooled(1);
        Pooled(2);
        Pooled(3);
        var culler = Culler(root);
        for (var i = 0; i < 20; i++)
            culler.Culling(f.context);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            culler.Culling(f.context);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        culler.Dispose();
    }
}
