/*
 * Covers the processor-side choice of terrain patches from end to end: the patch grid and its
 * heights, the mesh and shader level tables, the culling that gives each patch a batch, and the
 * cache of patch meshes. The level tests fill a renderer's tables with UpdateMeshLod and
 * UpdateShaderLod, hand them to a CullerFixture and read back the one patch it holds. A batch
 * index is the mesh level entry times eight plus the feature bits of the shader variant. The mesh
 * cache is static, so it is cleared before each test, and the tests of mesh lifetime count its
 * entries and step the host to let destruction happen.
 */
using System.Numerics;
using System.Runtime;
using Client.Tests.Toolbox;
using Engine;
using Engine.Collections;
using Engine.Hosting;
using Engine.SceneManagement;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>
/// These tests call the selection code directly and draw nothing; the host is there for its device,
/// its frame steps and scene loading.
/// </summary>
[Collection("Engine")]
public sealed class TerrainPatchLodTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test of a second device disposes this host and puts a new one in
    /// its place.
    /// </summary>
    private HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();
    private readonly SRPTerrainData data = ScriptableObject.CreateInstance<SRPTerrainData>();

    /// <summary>
    /// Meshes left by an earlier test would upset the cache counts and could belong to a device
    /// that is gone.
    /// </summary>
    public TerrainPatchLodTests() => TerrainMeshUtility.ClearCacheForTests();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Adds nothing to the base class, so what the tests see is the behaviour it gives to its
    /// subclasses.
    /// </summary>
    private sealed class Renderer(SRPTerrainData data) : TerrainLayerRenderer(data, new TerrainLayer());

    /// <summary>
    /// Wraps the patch setting in the least context the level updates are given here: a fresh asset
    /// and a terrain setting.
    /// </summary>
    private static PipelineContext Context(PatchSetting patch)
    {
        var setting = ScriptableObject.CreateInstance<TerrainSetting>();
        setting.patch = patch;
        return new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>()) { terrainSetting = setting };
    }

    private static PatchSetting MeshLevels(params (int level, float distance, float height)[] entries) => new()
    {
        useMeshLod = true,
        patchMeshLods = entries.Select(e => new PatchMeshLod { level = e.level, cameraDistance = e.distance, height = e.height }).ToList(),
    };

    /// <summary>
    /// Valid levels: distances rise while heights fall. A patch moves to a coarser level by being
    /// farther away or by being flatter.
    /// </summary>
    private static readonly (int, float, float)[] SampleLevels = [(0, 0f, 8f), (1, 100f, 4f), (2, 200f, 0f)];

    /// <summary>
    /// Edges are divided by 32 and rounded down: 1000 gives 31 and 500 gives 15, so 31 × 15 = 465.
    /// A side of 16 m holds no whole patch, which empties the grid however long the other side is.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f, 961, 31, 31)]
    [InlineData(1000f, 500f, 465, 31, 15)]
    [InlineData(16f, 1000f, 0, 0, 31)]
    public void ThePatchGridCoversWholePatchesOnly(float width, float length, int count, int cols, int rows)
    {
        data.terrainSize = new Vector3(width, 100f, length);
        var grid = data.GetPatchGrid();
        Assert.Equal(count, grid.count);
        // An empty grid has no positions to ask for, so the expected columns and rows of that case
        // are not compared.
        if (count == 0)
            return;
        Assert.Equal((cols, rows), (grid.cols, grid.rows));
        // Patches are numbered along x first: with 31 columns, index 31 opens the second row, 32 m
        // along the other axis.
        Assert.Equal(new Vector2(0f, 32f), grid.Position(31));
        Assert.Equal(new Vector2((cols - 1) * 32f, (rows - 1) * 32f), grid.Position(count - 1));
    }

    /// <summary>
    /// The grid is asked for twice, and the complaint must be logged once and not on each call.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void APatchEdgeBelowOneGivesNoPatchesAndOneLog(int edge)
    {
        data.patchSize = new Vector2Int(edge, 32);
        Assert.Equal(0, data.GetPatchGrid().count);
        Assert.Equal(0, data.GetPatchGrid().count);
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("gives no patches", StringComparison.Ordinal));
    }

    [Fact]
    public void UnbakedPatchHeightsAreTheExtremesOfTheCornerSamples()
    {
        // Two by two patches over three by three samples, so each patch corner falls exactly on a
        // sample.
        data.terrainSize = new Vector3(64f, 10f, 64f);
        data.heightmap.SetHeights([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 0.1f, 0.3f, 0.5f], 3);
        var grid = data.GetPatchGrid();
        // Patch 0 corners: (0,0) → sample (0,0); (32,32) → (1,1); (0,32) → (0,1); (32,0) → (1,0).
        Assert.Equal(new Vector2(0f, 8f), grid.Heights(data, 0, useBakeInfo: false));
        // The corners of patch 0 read 0, 0.2, 0.6 and 0.8, which a height of 10 turns into 0 to 8.
        // One record is now baked, for patch 0 alone, with other values so that the source can be
        // told apart.
        data.patchBakeInfos = [new SRPTerrainData.PatchBakeInfo { keywordFlag = 1, heightOS = new Vector2(2f, 3f) }];
        Assert.Equal(new Vector2(2f, 3f), grid.Heights(data, 0, useBakeInfo: true));
        // Patch 1 lies past the end of the baked records and falls back to the corner samples.
        Assert.Equal(grid.Heights(data, 1, useBakeInfo: false), grid.Heights(data, 1, useBakeInfo: true));
    }

    [Fact]
    public void TheSampleMeshLevelsMakeMeshesOfHalvingResolution()
    {
        var renderer = new Renderer(data);
        renderer.UpdateMeshLod(Context(MeshLevels(SampleLevels)));
        Assert.Equal(3, renderer.meshLodCount);
        // Each level halves the edge resolution: 32, 16, 8. The name holds the patch size and then
        // the resolution.
        Assert.Equal(["PatchMesh_32_32", "PatchMesh_32_16", "PatchMesh_32_8"], renderer.patchLodMeshs.Select(m => m.name));
        // An entry is packed as level, camera distance, height and an unused zero.
        Assert.Equal(new Vector4(1f, 100f, 4f, 0f), renderer.meshLodSettings[1]);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case gives the entries, a part of the expected message, the remaining level count and
    /// the mesh names. A level too deep for the patch ends the list and keeps the entries before
    /// it, while a broken order or a negative level drops the whole list. The messages say that the
    /// level is invalid, that distance and level must ascend, and that height must descend. Equal
    /// heights are accepted, as the last case shows; equal levels are not.
    /// </summary>
    public static TheoryData<(int, float, float)[], string?, int, string[]> BadMeshLevels => new()
    {
        { [(6, 0f, 8f)], "6 5", 1, ["PatchMesh_32_32"] },
        { [(0, 0f, 8f), (1, 100f, 4f), (6, 200f, 0f)], "6 5", 2, ["PatchMesh_32_32", "PatchMesh_32_16"] },
        { [(-1, 0f, 8f)], "等级设置无效", 1, ["PatchMesh_32_32"] },
        { [(0, 100f, 8f), (1, 50f, 4f)], "cameraDistance必须从小到大", 1, ["PatchMesh_32_32"] },
        { [(1, 0f, 8f), (1, 100f, 4f)], "level必须从小到大", 1, ["PatchMesh_32_32"] },
        { [(0, 0f, 4f), (1, 100f, 8f)], "height必须从大到小", 1, ["PatchMesh_32_32"] },
        { [(0, 0f, 4f), (1, 100f, 4f)], null, 2, ["PatchMesh_32_32", "PatchMesh_32_16"] },
    };

    [Theory]
    [MemberData(nameof(BadMeshLevels))]
    public void InvalidMeshLevelsAreReportedAndFallBack((int, float, float)[] entries, string? message, int count, string[] meshes)
    {
        var renderer = new Renderer(data);
        renderer.UpdateMeshLod(Context(MeshLevels(entries)));
        Assert.Equal(count, renderer.meshLodCount);
        Assert.Equal(meshes, renderer.patchLodMeshs.Select(m => m.name));
        if (message is null)
        {
            Assert.Empty(log.Lines);
            // No message expected means the entries are valid, so the check of the fallback table
            // below does not apply.
            return;
        }
        // One bad list must give one message, even where several entries could be complained
        // about.
        Assert.Single(log.Lines, l => l.Message.StartsWith("[TerrainLayerRender]", StringComparison.Ordinal) && l.Message.Contains(message, StringComparison.Ordinal));
        if (count == 1)
            Assert.All(renderer.meshLodSettings, e => Assert.Equal(new Vector4(0f, 0f, 2147483648f, 0f), e));
    }

    [Fact]
    public void WithoutMeshLevelsOneFullResolutionLevelIsUsed()
    {
        // A patch edge of 100 is no power of two; the full resolution becomes 64, the largest
        // power of two that fits.
        data.patchSize = new Vector2Int(100, 100);
        var renderer = new Renderer(data);
        // The list asks for level 1 but is switched off, so it must not halve the resolution.
        renderer.UpdateMeshLod(Context(new PatchSetting { useMeshLod = false, patchMeshLods = [new PatchMeshLod { level = 1 }] }));
        Assert.Equal(1, renderer.meshLodCount);
        Assert.Equal("PatchMesh_100_64", Assert.Single(renderer.patchLodMeshs).name);
    }

    [Fact]
    public void ShaderLevelsWithoutAListAllowEveryFeatureAndUnsetEntriesAreOutOfReach()
    {
        var renderer = new Renderer(data);
        renderer.UpdateShaderLod(Context(new PatchSetting()));
        // A shader entry is packed as start distance and feature bits; 7 sets all three bits.
        Assert.All(renderer.shaderLodSettings, e => Assert.Equal(new Vector4(0f, 7f, 0f, 0f), e));
        renderer.UpdateShaderLod(Context(new PatchSetting
        {
            useShaderLod = true,
            patchShaderLods = [new PatchShaderLod { cameraDistance = 100f, supportShaderVariant = PatchShaderLod.KEYWORD_ENABLE_ALL }],
        }));
        Assert.Equal(new Vector4(100f, 7f, 0f, 0f), renderer.shaderLodSettings[0]);
        // Entries beyond the list start at the largest float, so no camera distance ever selects
        // them.
        Assert.Equal(new Vector4(float.MaxValue, 7f, 0f, 0f), renderer.shaderLodSettings[2]);
        // A patch at 150 m keeps every feature (an unset zero entry would switch all of them off).
        using var culler = new CullerFixture(data, renderer);
        // UpdateMeshLod was not called here, so only the variant part of the batch index, its
        // remainder by eight, is compared.
        Assert.Equal(7, culler.Run((150f, 1f)).index % 8);
        // A negative feature set means all of them.
        renderer.UpdateShaderLod(Context(new PatchSetting
        {
            useShaderLod = true,
            patchShaderLods = [new PatchShaderLod { cameraDistance = 50f, supportShaderVariant = (PatchShaderLod.ShaderKeywordFlag)(-1) }],
        }));
        Assert.Equal(new Vector4(50f, 7f, 0f, 0f), renderer.shaderLodSettings[0]);
    }

    /// <summary>
    /// The layer's mask texture brings the hole feature and the splat data adds the normal map. The
    /// second call on the same renderer sees the changed data, so the flag is not frozen at
    /// construction.
    /// </summary>
    [Fact]
    public void TheGlobalFeatureFlagHasHolesForAMaskAndTheSplatFeatures()
    {
        var layer = new TerrainLayer { maskTexture = new Texture2D(2, 2) };
        var renderer = new MaskRenderer(data, layer);
        Assert.Equal(PatchShaderLod.ShaderKeywordFlag.EnableHole, renderer.GetGlobalShaderKeywordFlag());
        data.terrainSplats.hasNormalMap = true;
        Assert.Equal(PatchShaderLod.ShaderKeywordFlag.EnableHole | PatchShaderLod.ShaderKeywordFlag.EnableNormalMap, renderer.GetGlobalShaderKeywordFlag());
    }

    private sealed class MaskRenderer(SRPTerrainData data, TerrainLayer layer) : TerrainLayerRenderer(data, layer);

    /// <summary>
    /// Distance 150 is level 1 and relief 9 is level 0, since it reaches the first height of 8; the
    /// mean of 0.5 rounds up to 1. Distance 50 with relief 3 gives levels 0 and 2, again 1. Relief
    /// can thus sharpen a far patch or coarsen a near flat one.
    /// </summary>
    [Theory]
    [InlineData(150f, 9f, 1, 1)]
    [InlineData(150f, 5f, 1, 1)]
    [InlineData(250f, 1f, 2, 2)]
    [InlineData(10f, 20f, 0, 0)]
    [InlineData(50f, 3f, 1, 1)]
    public void ThePatchLevelIsTheMeanOfDistanceAndReliefLevelsRoundedUp(float distance, float relief, int index, int level)
    {
        var renderer = new Renderer(data);
        renderer.UpdateMeshLod(Context(MeshLevels(SampleLevels)));
        renderer.UpdateShaderLod(Context(new PatchSetting()));
        using var culler = new CullerFixture(data, renderer);
        var patch = culler.Run((distance, relief));
        Assert.Equal(level, patch.meshLodLevel);
        // Every feature is allowed in these cases, so the variant is 7 and the batches are 7, 15
        // and 23.
        Assert.Equal(index * 8 + 7, patch.index);
    }

    /// <summary>
    /// The last entry whose distance has been reached applies, and its bits are combined with the
    /// fixture's global 7: 100 m keeps 7, 200 m keeps 5, 400 m keeps 1. There is one mesh level, so
    /// the batch index equals the variant.
    /// </summary>
    [Theory]
    [InlineData(100f, 7)]
    [InlineData(200f, 5)]
    [InlineData(400f, 1)]
    public void TheShaderLevelMasksThePatchFeatures(float distance, int variant)
    {
        var renderer = new Renderer(data);
        renderer.UpdateMeshLod(Context(new PatchSetting()));
        renderer.UpdateShaderLod(Context(new PatchSetting
        {
            useShaderLod = true,
            patchShaderLods =
            [
                new PatchShaderLod { cameraDistance = 0f, supportShaderVariant = PatchShaderLod.KEYWORD_ENABLE_ALL },
                new PatchShaderLod { cameraDistance = 150f, supportShaderVariant = (PatchShaderLod.ShaderKeywordFlag)5 },
                new PatchShaderLod { cameraDistance = 300f, supportShaderVariant = PatchShaderLod.ShaderKeywordFlag.EnableNormalMap },
            ],
        }));
        using var culler = new CullerFixture(data, renderer);
        Assert.Equal(variant, culler.Run((distance, 0f)).index);
    }

    [Fact]
    public void APatchOutsideTheFrustumIsInvisibleAndBakeRecordsGiveTheFlagsTheyHave()
    {
        var renderer = new Renderer(data);
        renderer.UpdateMeshLod(Context(new PatchSetting()));
        renderer.UpdateShaderLod(Context(new PatchSetting()));
        using var culler = new CullerFixture(data, renderer);
        // A plane with a zero normal and w = -1 puts every point at distance -1, so the patch
        // fails it wherever it lies; w = 1 lets everything pass again.
        culler.culling.planes[0] = new Vector4(0f, 0f, 0f, -1f);
        // A patch id of -1 marks a slot whose patch is not visible.
        Assert.Equal(-1, culler.Run((10f, 0f)).patchId);
        culler.culling.planes[0] = new Vector4(0f, 0f, 0f, 1f);
        culler.culling.patchUseBakeInfo = 1;
        // The baked flag is 2 while the global flag and the shader level both allow 7, so only the
        // bit the record has survives.
        culler.culling.patchBakeInfoArray = new NativeArray<SRPTerrainData.PatchBakeInfo>([new() { keywordFlag = 2, heightOS = new Vector2(0f, 1f) }], Allocator.Persistent);
        Assert.Equal(2, culler.Run((10f, 0f)).index);
        culler.culling.patchBakeInfoArray.Dispose();
    }

    /// <summary>
    /// Fills the result slots by hand and runs only the step that turns them into draw data. The
    /// buffers are laid out for 24 batches, with five arguments and room for 4096 ids each.
    /// </summary>
    [Fact]
    public void AnalysingAppendsVisibleIdsToTheirBatchAndKeepsTheLevelsOfHiddenPatches()
    {
        var culling = new TerrainPatchCulling(data)
        {
            bufferWithArgs = new NativeArray<uint>(5 * 24, Allocator.Persistent),
            patchIds = new NativeArray<uint>(24 * 4096, Allocator.Persistent),
            patchsLodLevelArray = new NativeArray<int>(4096, Allocator.Persistent),
            visiblePatches = new NativeArray<TerrainPatchCulling.VisiblePatch>(12, Allocator.Persistent),
        };
        // A zeroed slot would read as patch 0 being visible, so all twelve are marked hidden
        // before two of them are filled.
        for (var i = 0; i < 12; i++)
            culling.visiblePatches[i] = new TerrainPatchCulling.VisiblePatch { patchId = -1 };
        culling.visiblePatches[5] = new TerrainPatchCulling.VisiblePatch { patchId = 5, index = 3, meshLodLevel = 1 };
        culling.visiblePatches[9] = new TerrainPatchCulling.VisiblePatch { patchId = 9, index = 3, meshLodLevel = 2 };
        // Patch 7 stays hidden; its earlier level has to survive the analysis.
        culling.patchsLodLevelArray[7] = 4;
        culling.AnalyzeVisiblePatchs();
        // The second of a batch's five arguments is its instance count: batch 3 received patches 5
        // and 9.
        Assert.Equal(2u, culling.bufferWithArgs[3 * 5 + 1]);
        Assert.Equal(0u, culling.bufferWithArgs[2 * 5 + 1]);
        // The id region of a batch starts at its index times 4096, and ids keep the order of their
        // slots.
        Assert.Equal([5u, 9u], culling.patchIds.GetSubArray(3 * 4096, 2).ToArray());
        Assert.Equal((1, 2, 4), (culling.patchsLodLevelArray[5], culling.patchsLodLevelArray[9], culling.patchsLodLevelArray[7]));
        // This frees the visible patches only; the other arrays belong to the test, which disposes
        // them itself.
        culling.ClearCullingBuffers();
        Assert.False(culling.visiblePatches.IsCreated);
        culling.bufferWithArgs.Dispose();
        culling.patchIds.Dispose();
        culling.patchsLodLevelArray.Dispose();
    }

    [Fact]
    public void ASelectionFrameAllocatesNothingOnceWarm()
    {
        var renderer = new Renderer(data);
        renderer.UpdateMeshLod(Context(MeshLevels(SampleLevels)));
        renderer.UpdateShaderLod(Context(new PatchSetting()));
        using var culler = new CullerFixture(data, renderer);
        // The first runs create working buffers and compile code, which would otherwise be counted
        // as allocations.
        for (var i = 0; i < 10; i++)
            culler.Run((150f, 9f));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Level 1, every feature: batch 15.
            culler.culling.bufferWithArgs[15 * 5 + 1] = 0;
            // Execute and TryCompleteJob are called directly, which keeps the assertion inside Run
            // out of the measured stretch.
            culler.culling.Execute();
            culler.culling.TryCompleteJob();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Zero bytes would also come from a run that selects nothing; a count of one in batch 15
        // shows that the last run did its work.
        Assert.Equal(1u, culler.culling.bufferWithArgs[15 * 5 + 1]);
    }

    [Fact]
    public void TerrainsOfEverNewPatchSizesLeaveNoPatchMeshesBehindOverTwoHundredCycles()
    {
        // Each cycle is a terrain of another patch size (other settings, or a damaged asset), drawn with three mesh
        // levels and then gone: the meshes it used go with it, and the heap stays where the first cycles left it.
        var context = Context(MeshLevels(SampleLevels));
        long warm = 0;
        for (var cycle = 1; cycle <= 200; cycle++)
        {
            // Another patch size every cycle, at the same resolution, so that every cycle's meshes weigh the same.
            data.patchSize = new Vector2Int(129 + cycle, 129);
            var renderer = new Renderer(data);
            renderer.UpdateMeshLod(context);
            var meshes = renderer.patchLodMeshs.ToArray();
            // A second update with the same settings must return the same meshes and take no
            // further hold on them, or the single Dispose below would leave entries in the cache.
            renderer.UpdateMeshLod(context);
            Assert.Equal(meshes, renderer.patchLodMeshs);
            Assert.Equal(3, TerrainMeshUtility.CachedCount);
            renderer.Dispose();
            Assert.Equal(0, TerrainMeshUtility.CachedCount);
            // Whether the meshes are still alive is judged after a frame, which gives a deferred
            // destruction time to happen.
            host.Step();
            Assert.All(meshes, m => Assert.False(Engine.Object.IsAlive(m)));
            // The first cycles fill caches and compile code.
            if (cycle == 10)
                warm = Heap();
        }
        var after = Heap();
        // The tenth part on top allows for noise; meshes kept from 190 cycles would go well beyond
        // a fixed baseline.
        Assert.True(after <= warm * 1.1, $"the heap held {warm} bytes after 10 cycles and {after} after 200");
    }

    [Fact]
    public void APatchMeshSharedByTwoTerrainsLivesUntilTheLastOfThemIsGone()
    {
        data.patchSize = new Vector2Int(32, 32);
        var context = Context(new PatchSetting());
        var first = new Renderer(data);
        var second = new Renderer(data);
        first.UpdateMeshLod(context);
        second.UpdateMeshLod(context);
        var mesh = Assert.Single(first.patchLodMeshs);
        // Equal size and resolution give both renderers the one cached mesh.
        Assert.Same(mesh, Assert.Single(second.patchLodMeshs));

        first.Dispose();
        // The frame matters here too: without it a mesh wrongly queued for destruction would still
        // look alive.
        host.Step();
        Assert.True(Engine.Object.IsAlive(mesh));
        second.Dispose();
        host.Step();
        Assert.False(Engine.Object.IsAlive(mesh));
        Assert.Equal(0, TerrainMeshUtility.CachedCount);
    }

    // Live bytes after a full collection that also compacts the large-object heap, whose free gaps between the
    // growing meshes would otherwise count.
    private static long Heap()
    {
        // The runtime returns to its default mode after one compacting collection, so this has to
        // be set on every call.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims what the finalizers have just let go of.
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    [Fact]
    public void APatchMeshIsCachedWithItsEdgeCodesAndSurvivesASceneLoad()
    {
        var mesh = TerrainMeshUtility.GetPatchMesh(32, 32, true);
        Assert.Same(mesh, TerrainMeshUtility.GetPatchMesh(32, 32, true));
        // The key is the size times ten million plus the resolution.
        Assert.Equal(320000032, TerrainMeshUtility.GetKey(32, 32));
        Assert.Equal("PatchMesh_32_32", mesh.name);
        // A resolution of 32 has 33 × 33 = 1089 vertices and 32 × 32 cells of six indices, 6144 in
        // all.
        Assert.Equal(1089, mesh.vertexCount);
        Assert.Equal(6144u, mesh.GetIndexCount(0));
        Assert.Equal(Engine.Rendering.IndexFormat.UInt16, mesh.indexFormat);
        var colours = mesh.colors;
        // An edge vertex stores its place along that edge plus one, with a channel for each edge,
        // so zero means not on that edge. The fourth vertex of the first row holds 4 in green, the
        // first vertex of row 5 holds 6 in blue, and the far corner lies on two edges with 33 in
        // both red and alpha.
        Assert.Equal(new Color(0f, 4f, 0f, 0f), colours[3]);
        Assert.Equal(new Color(0f, 0f, 6f, 0f), colours[5 * 33]);
        Assert.Equal(new Color(33f, 0f, 0f, 33f), colours[32 * 33 + 32]);
        // Vertices run along x first, 33 to a row, so this is column 1 of row 2, with one metre
        // between neighbours.
        Assert.Equal(new Vector3(1f, 0f, 2f), mesh.vertices[2 * 33 + 1]);
        // The first cell is cut along the diagonal from vertex 0 to vertex 34, the one a row up
        // and a column on.
        Assert.Equal([0, 34, 1, 0, 33, 34], mesh.triangles[..6]);
        Assert.False(mesh.isReadable);
        SceneManager.LoadScene(0);
        host.Step(2);
        Assert.True(Engine.Object.IsAlive(mesh));
        Assert.Same(mesh, TerrainMeshUtility.GetPatchMesh(32, 32, true));
        // The third argument takes part in the lookup as well, though GetKey is not given it.
        Assert.NotSame(mesh, TerrainMeshUtility.GetPatchMesh(32, 32, false));
    }

    [Fact]
    public void AnotherDeviceGetsItsOwnPatchMeshes()
    {
        var first = TerrainMeshUtility.GetPatchMesh(32, 16, true);
        // The cache is not cleared by hand here, so it has to notice by itself that the device has
        // changed.
        host.Dispose();
        host = new HeadlessHost();
        // The first device had the only copy of the first mesh's data.
        var second = TerrainMeshUtility.GetPatchMesh(32, 16, true);
        Assert.NotSame(first, second);
        Assert.Same(second, TerrainMeshUtility.GetPatchMesh(32, 16, true));
    }

    /// <summary>
    /// Size and resolution are each raised to at least 1, in the mesh name and in the key alike,
    /// which leaves a single cell with four vertices.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10000001, "PatchMesh_1_1")]
    [InlineData(8, 1, 80000001, "PatchMesh_8_1")]
    public void DegenerateSizesAndResolutionsBecomeOne(int size, int resolution, int key, string name)
    {
        var mesh = TerrainMeshUtility.GetPatchMesh(size, resolution, false);
        Assert.Equal(name, mesh.name);
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(key, TerrainMeshUtility.GetKey(size, resolution));
    }

    /// <summary>
    /// A resolution of 254 has 255 × 255 = 65025 vertices and stays with 16 bits. At 255 there are
    /// 65536, and 32 bits are used already although the highest index is 65535.
    /// </summary>
    [Fact]
    public void ResolutionsAbove254Use32BitIndices()
    {
        Assert.Equal(Engine.Rendering.IndexFormat.UInt16, TerrainMeshUtility.BuildPatchMesh(254, 254).indexFormat);
        var mesh = TerrainMeshUtility.BuildPatchMesh(255, 255);
        Assert.Equal(Engine.Rendering.IndexFormat.UInt32, mesh.indexFormat);
        Assert.Equal(256 * 256 - 1, mesh.triangles.Max());
    }

    /// <summary>One patch of 32 m at the origin with the renderer's tables, every plane passing, the camera placed at a distance from its centre.</summary>
    private sealed class CullerFixture : IDisposable
    {
        /// <summary>
        /// Open to the tests, which change planes, bake records and arguments between runs.
        /// </summary>
        public readonly TerrainPatchCulling culling;

        /// <summary>
        /// The level count and tables are taken from the renderer here, so a test updates its
        /// levels before it makes the fixture. The six planes have a zero normal and w = 1, which
        /// every point passes, and there is room for 48 batches.
        /// </summary>
        public CullerFixture(SRPTerrainData data, TerrainLayerRenderer renderer)
        {
            culling = new TerrainPatchCulling(data)
            {
                patchSize = new Vector4(32f, 32f, 0f, 0f),
                patchsPosOSArraySize = 1,
                patchMaxLodCount = renderer.meshLodCount,
                patchGlobalKeyWordFlag = 7,
                planes = new NativeArray<Vector4>(Enumerable.Repeat(new Vector4(0f, 0f, 0f, 1f), 6).ToArray(), Allocator.Persistent),
                patchsPosOSArray = new NativeArray<Vector2>(1, Allocator.Persistent),
                patchsHeightOSArray = new NativeArray<Vector2>(1, Allocator.Persistent),
                patchLodSettingArray = new NativeArray<Vector4>(renderer.meshLodSettings, Allocator.Persistent),
                patchShaderLodSettingArray = new NativeArray<Vector4>(renderer.shaderLodSettings, Allocator.Persistent),
                bufferWithArgs = new NativeArray<uint>(5 * 48, Allocator.Persistent),
                patchIds = new NativeArray<uint>(48 * 4096, Allocator.Persistent),
                patchsLodLevelArray = new NativeArray<int>(4096, Allocator.Persistent),
            };
        }

        public TerrainPatchCulling.VisiblePatch Run((float distance, float relief) patch)
        {
            culling.patchsHeightOSArray[0] = new Vector2(0f, patch.relief);
            // The patch centre is at (16, relief / 2, 16), so moving the camera along x alone
            // makes the distance exact: for 150 and 9 it stands at (166, 4.5, 16).
            culling.cameraPosition = new Vector3(16f + patch.distance, patch.relief / 2f, 16f);
            culling.Execute();
            culling.TryCompleteJob();
            // Once completed, the job must no longer count as waited for; the result is read only
            // after that.
            Assert.False(culling.isJobWaitComplete);
            return culling.visiblePatches[0];
        }

        public void Dispose()
        {
            // Frees the visible patches that Execute made; the arrays below were allocated by the
            // fixture and last until they are disposed here. Bake records are left to the test
            // that sets them.
            culling.ClearCullingBuffers();
            culling.planes.Dispose();
            culling.patchsPosOSArray.Dispose();
            culling.patchsHeightOSArray.Dispose();
            culling.patchLodSettingArray.Dispose();
            culling.patchShaderLodSettingArray.Dispose();
            culling.bufferWithArgs.Dispose();
            culling.patchIds.Dispose();
            culling.patchsLodLevelArray.Dispose();
        }
    }
}
