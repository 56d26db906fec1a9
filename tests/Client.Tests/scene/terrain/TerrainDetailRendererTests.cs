/*
 * Checks the CPU path of detail rendering, from culling results to instanced draws, and the scene
 * copies used for small sets. The first tests build a renderer without spawning it and feed it
 * hand-written results, so that grouping, batching, density thinning and costs can be checked
 * exactly. The later ones spawn a terrain and step frames, giving the culling job time to finish
 * and its results time to be handed back before looking at the draws. Results use the culling
 * job's format: X for visible, Y for 3 * mesh level + shader level, Z for changed.
 */
using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The CPU detail renderers: density thinning, LOD groups and batches, and real frames on the null device.</summary>
[Collection("Engine")]
public sealed class TerrainDetailRendererTests : IDisposable
{
    private readonly DetailScene scene = new();
    private readonly NativeList<Vector3> results = new(Allocator.Persistent);

    public void Dispose()
    {
        results.Dispose();
        scene.Dispose();
    }

    /// <summary>A renderer over n instances (not spawned), with one transform per instance.</summary>
    private TerrainDetailRendererCPU Renderer(int n)
    {
        var data = scene.Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        var obj = new TerrainDetailObj { sourceObject = scene.Source(), positions = [.. DetailScene.Grid(n, 10, 1f, 0f, 0f)] };
        var renderer = new TerrainDetailRendererCPU(obj, data);
        for (var i = 0; i < n; i++)
            renderer.objToWorldMatrixs.Add(Matrix4x4.CreateTranslation(i, 0f, 0f));
        return renderer;
    }

    /// <summary>
    /// Refills the shared result list with runs of equal values; the position in the list is the
    /// instance index.
    /// </summary>
    private void Results(params (int count, Vector3 value)[] runs)
    {
        results.Clear();
        foreach (var (count, value) in runs)
        {
            for (var i = 0; i < count; i++)
                results.Add(value);
        }
    }

    [Fact]
    public void OneGroupOf1200GivesBatchesOf511_511_178AtItsCost()
    {
        var renderer = Renderer(1200);
        Results((1200, new Vector3(1, 0, 1)));
        // The cost is 1 per instance for grouping, then 2 per instance and a fixed 8 for
        // rebuilding the batches: 1200 + 2400 + 8 = 3608. It is what the culling budget is
        // charged, so a change to it alters how many groups fit into a frame.
        Assert.Equal(1200 + 2 * 1200 + 8, renderer.OnCullingInvoke(results, 0, 1200));
        Assert.Equal(3, renderer.drawBatchCount);
        Assert.Equal([511, 511, 178], renderer.batchItems.Select(b => b.count));
        // Batches hold at most 511 matrices, so the third starts at instance 1022 and its entry 66
        // is instance 1088.
        Assert.Equal(new Vector3(1088f, 0f, 0f), renderer.batchItems[2].matrices[66].Translation);
    }

    [Fact]
    public void TwoGroupsGiveTwoBatchesInSlotOrderAndUnchangedResultsKeepTheBatches()
    {
        var renderer = Renderer(20);
        // Y = 4 is mesh level 1 and shader level 1. Those instances come first in the list, yet
        // slot 0 is batched first, so batch 0 begins with instance 10.
        Results((10, new Vector3(1, 4, 1)), (10, new Vector3(1, 0, 1)));
        renderer.OnCullingInvoke(results, 0, 20);
        Assert.Equal(2, renderer.drawBatchCount);
        Assert.Equal((0, 0, 10), (renderer.batchItems[0].meshLod, renderer.batchItems[0].shaderLod, renderer.batchItems[0].count));
        Assert.Equal((1, 1, 10), (renderer.batchItems[1].meshLod, renderer.batchItems[1].shaderLod, renderer.batchItems[1].count));
        Assert.Equal(new Vector3(10f, 0f, 0f), renderer.batchItems[0].matrices[0].Translation);
        // Nothing changed: only the grouping is charged, the batches stay.
        Results((20, new Vector3(1, 0, 0)));
        Assert.Equal(20, renderer.OnCullingInvoke(results, 0, 20));
        Assert.Equal(2, renderer.drawBatchCount);
    }

    [Fact]
    public void DetailsThatLeftTheViewLeaveTheBatches()
    {
        var renderer = Renderer(30);
        Results((30, new Vector3(1, 0, 1)));
        renderer.OnCullingInvoke(results, 0, 30);
        Assert.Equal(1, renderer.drawBatchCount);
        // Hidden instances still carry the change flag, and that is what makes the renderer drop
        // the old batch.
        Results((30, new Vector3(0, 0, 1)));
        renderer.OnCullingInvoke(results, 0, 30);
        Assert.Equal(0, renderer.drawBatchCount);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(300, 150)]
    public void HalfTheDensityKeepsTheFirstHalfOfEachTile(int tile, int kept)
    {
        scene.setting.detail.cpuSetting.densityCulling.useDensityCulling = true;
        scene.setting.detail.cpuSetting.densityCulling.mulDensity = 0.5f;
        var renderer = Renderer(tile + 1);
        // W is the number of instances in a tile. The counters start at 0 and count the instances
        // met so far in each tile, and tileIndexMap gives each instance its tile.
        renderer.tilePositions.AddRange([new Vector4(0, 0, 0, tile), new Vector4(0, 0, 0, 1)]);
        renderer.tilesCounters.AddRange([0, 0]);
        renderer.tileIndexMap.AddRange([.. Enumerable.Repeat(0, tile), 1]);
        Results((tile + 1, new Vector3(1, 0, 1)));
        // Works in place by setting X to 0 for instances past the tile's quota. The quota is
        // rounded down: 5 * 0.5 keeps 2, 300 * 0.5 keeps 150, and the single instance in the
        // second tile is lost.
        renderer.DensityCull(results, 0, tile + 1);
        var visible = results.AsSpan().ToArray().Select(r => r.X).ToArray();
        Assert.Equal(Enumerable.Repeat(1f, kept), visible[..kept]);
        Assert.All(visible[kept..tile], v => Assert.Equal(0f, v));
        // Half of a tile of one is below one instance.
        Assert.Equal(0f, visible[tile]);
    }

    [Fact]
    public void ASliceOutsideTheListIsReportedAndChangesNothing()
    {
        var renderer = Renderer(8);
        Results((8, new Vector3(1, 0, 1)));
        renderer.OnCullingInvoke(results, 0, 8);
        // The slice would end at 15 in a list of 8. It is turned down before anything is cleared,
        // costs nothing, and the message gives list length, offset and slice length.
        Assert.Equal(0, renderer.OnCullingInvoke(results, 5, 10));
        Assert.True(scene.log.Has(LogType.Error, "[TerrainDetailRendererCPU] cull error! 8 5 10"));
        Assert.Equal(8, renderer.lodGroups[0].indices.Count);
        Assert.Equal(1, renderer.drawBatchCount);
    }

    [Fact]
    public void DuringPlaySetDirtyKeepsTheGatheredData()
    {
        var renderer = Renderer(40);
        renderer.isDirty = false;
        renderer.SetDirty();
        Assert.False(renderer.isDirty);
    }

    [Fact]
    public void TheLodCountsFollowTheThresholdsAndTheCoarserMeshes()
    {
        var renderer = Renderer(1000);
        var meshLod = new DetailSetting.MeshLod { useMeshLod = true, useThresholdCount = 1000 };
        var shaderLod = new DetailSetting.ShaderLod { useShaderLod = true, useThresholdCount = 1001 };
        // The pair is the number of mesh levels and of shader levels. Mesh LOD is on, as 1000
        // instances reach the threshold of 1000, but without a coarser mesh it stays at one level;
        // shader LOD misses its threshold of 1001 by one.
        Assert.Equal((1, 1), renderer.GetDrawLodCount(meshLod, shaderLod));
        renderer.meshLod1 = DetailScene.TuftMesh();
        Assert.Equal((2, 1), renderer.GetDrawLodCount(meshLod, shaderLod));
        renderer.meshLod2 = DetailScene.TuftMesh();
        shaderLod.useThresholdCount = 1000;
        Assert.Equal((3, 3), renderer.GetDrawLodCount(meshLod, shaderLod));
    }

    [Fact]
    public void TwelveHundredTuftsInViewDrawInThreeInstancedDrawsWithTheShaderLevels()
    {
        var shaderLod = scene.setting.detail.cpuSetting.shaderLod;
        shaderLod.useShaderLod = true;
        var (_, detail) = scene.Terrain(DetailScene.Grid(1200, 40, 0.5f, -10f, 40f));
        scene.Device.Recording = true;
        // Spawning, the first culling job and the hand-back of its results take several frames, so
        // the draws are judged on a later frame with a cleared recording.
        scene.host.Step(4);
        var renderer = Assert.IsType<TerrainDetailRendererCPU>(detail.renderer);
        var material = renderer.material!;
        // The array index is the shader level, so the order near, middle, far has to match the
        // levels the culling job gives out.
        Assert.Equal([material.FindPass("Forward"), material.FindPass("Forward_Mid"), material.FindPass("Forward_Low")], renderer.lodShaders);
        Assert.True(material.enableInstancing);
        scene.Device.ClearRecording();
        scene.host.Step();
        var draws = scene.DetailDraws();
        Assert.Equal([511, 511, 178], draws.Select(d => d.InstanceCount));
        Assert.All(draws, d => Assert.Equal("Forward", d.PassName));
        Assert.DoesNotContain(scene.log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TuftsBeyondTheMaxDistanceStopBeingDrawnWithinTwoCullingCycles()
    {
        scene.Terrain(DetailScene.Grid(100, 10, 1f, 0f, 60f));
        scene.Device.Recording = true;
        scene.host.Step(4);
        scene.Device.ClearRecording();
        scene.host.Step();
        // The instance counts are summed so that the check doesn't depend on how the tufts are
        // split into batches.
        Assert.Equal(100, scene.DetailDraws().Sum(d => d.InstanceCount));
        scene.setting.detail.cpuSetting.densityCulling.maxDistance = 30f;
        // The new distance has to pass through a culling job and then a hand-back before the
        // batches change, so the old draws may persist for a few frames.
        scene.host.Step(4);
        scene.Device.ClearRecording();
        scene.host.Step();
        Assert.Empty(scene.DetailDraws());
    }

    [Fact]
    public void AFewInstancesBecomeSceneCopiesUnderTheTerrainThatGoWithTheRenderer()
    {
        SystemInfos.SetIsSimulator(true);
        var source = scene.Source("Stone", rendererOn: true);
        source.transform.localScale = new Vector3(2f, 2f, 2f);
        var (terrain, detail) = scene.Terrain([new(10, 0, 10), new(20, 0, 12), new(30, 0, 14)], source);
        // Set before the first step, because the copies take their rotation and scale when the
        // renderer creates them.
        detail.rotaionsOffsetY = [0f, 90f, 0f];
        detail.scales = [1f, 1f, 0.5f];
        scene.host.Step(2);
        var renderer = Assert.IsType<TerrainDetailMeshRendererCPU>(detail.renderer);
        Assert.Equal(3, renderer.detailGameObjects.Count);
        Assert.All(renderer.detailGameObjects, go => Assert.Same(terrain.transform, go.transform.parent));
        var world = renderer.detailGameObjects.Select(go => go.transform.position).ToList();
        Assert.Equal([new(10, 0, 10), new(20, 0, 12), new(30, 0, 14)], world);
        // The source's scale of 2 is multiplied by the instance's 0.5, giving 1.
        Assert.Equal(1f, renderer.detailGameObjects[2].transform.lossyScale.X, 3);
        Assert.Equal(90f, renderer.detailGameObjects[1].transform.eulerAngles.Y, 1);
        // Keeps its own list of the copies, so they can still be checked after the renderer has
        // been disposed.
        var copies = renderer.detailGameObjects.ToList();
        terrain.enabled = false;
        scene.host.Step();
        Assert.All(copies, go => Assert.False(Engine.Object.IsAlive(go)));
    }

    [Fact]
    public void SteadyStateCullingFramesAllocateNothing()
    {
        var (terrain, detail) = scene.Terrain(DetailScene.Grid(1200, 40, 0.5f, -10f, 40f));
        scene.host.Step(4);
        Assert.IsType<TerrainDetailRendererCPU>(detail.renderer);
        var cullings = terrain.terrainData!.terrainDetailCullings;
        var context = new PipelineContext(scene.asset) { terrainSetting = scene.setting, camera = scene.camera, isMainCamera = true };
        var density = scene.setting.detail.cpuSetting.densityCulling;
        // Drives the culling directly instead of through whole frames, so that allocations by the
        // rest of the engine stay out of the count. It is called as a plain local function and
        // never turned into a delegate, so it adds none itself.
        void Cycle(int i)
        {
            // Every other cycle the tufts pass the distance: each hand-back regroups and rebuilds the batches.
            density.maxDistance = i % 2 == 0 ? 256f : 10f;
            cullings.Culling(context);
        }
        // Warm-up: both distances are used several times, so the lists and batches have reached
        // their full size before counting starts.
        for (var i = 0; i < 8; i++)
            Cycle(i);
        var renderer = (TerrainDetailRendererCPU)detail.renderer!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
            Cycle(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 1200 tufts need three batches. The list still holds exactly three after the view has
        // emptied and filled again and again, so batch items are reused and not added anew.
        Assert.Equal(3, renderer.batchItems.Count);
    }
}
