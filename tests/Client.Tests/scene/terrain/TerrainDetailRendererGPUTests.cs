/*
 * Runs the GPU-culled detail renderer through whole frames and checks the compute dispatches,
 * fences and indirect draws that the null device records. Nothing is culled for real here, so the
 * tests verify group counts, buffer layouts and call order, not which tufts are visible. The
 * layout has nine slots, three mesh levels times three shader levels, and slot 3 * mesh + pass has
 * its own draw arguments and its own region of the index buffer. The constructor has to switch on
 * the GPU path and supply the culling shader before a terrain spawns, since the renderer is chosen
 * at that point.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The GPU-culled detail renderer through real frames on the null device, which records its dispatches and draws.</summary>
[Collection("Engine")]
public sealed class TerrainDetailRendererGPUTests : IDisposable
{
    private static readonly int IndexOffset = Shader.PropertyToID("terrain_ObjectToWorldIndexOffset");
    private readonly DetailScene scene = new();

    public TerrainDetailRendererGPUTests()
    {
        scene.setting.detail.useGPUDriven = true;
        scene.setting.detail.gpuSetting.cullingShader = LoadCullingShader();
        scene.asset.cullingSetting = scene.Add(ScriptableObject.CreateInstance<CullingSetting>());
    }

    public void Dispose()
    {
        // The graphics capabilities are global and one of the tests replaces them, so they are put
        // back here to keep later tests unaffected.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        scene.Dispose();
    }

    private static ComputeShader LoadCullingShader() =>
        ComputeShader.FromSource(SampleContent.ReadRooted("bundles/shaders/terrain/terrain_detail_culling.compute"), "terrain_detail_culling", SampleContent.ReadInclude);

    private static TerrainDetailRendererGPU Renderer(TerrainDetailObj detail) => Assert.IsType<TerrainDetailRendererGPU>(detail.renderer);

    private List<RecordedDispatch> Dispatches(string kernel) => scene.Device.Dispatches.Where(d => d.KernelName == kernel).ToList();

    /// <summary>The recorded detail draws with the index offset and the indirect keyword each saw.</summary>
    private List<(RecordedDraw draw, int argsOffset, int indexOffset)> RecordDraws()
    {
        var seen = new List<(int, int)>();
        scene.Device.Drawing += d =>
        {
            if (d.mesh?.name.StartsWith("tuft", StringComparison.Ordinal) == true)
                seen.Add((d.argumentsOffset, Shader.GetGlobalInteger(IndexOffset)));
        };
        scene.Device.Recording = true;
        scene.host.Step();
        var draws = scene.Device.Draws.Where(d => d.Mesh?.name.StartsWith("tuft", StringComparison.Ordinal) == true).ToList();
        // Both lists use the same name filter and are paired by position, so they have to be
        // equally long.
        Assert.Equal(draws.Count, seen.Count);
        return draws.Select((d, i) => (d, seen[i].Item1, seen[i].Item2)).ToList();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHundredThousandTuftsCullTheFirstMaxCountInTheirGroupsAndDrawOneSlotWithoutLevels(bool asyncCompute)
    {
        // The capabilities are replaced first, then SystemInfos is reset, and only then does the
        // terrain spawn, so the renderer is created under the new values.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { supportsAsyncCompute = asyncCompute });
        SystemInfos.Reset();
        var (_, detail) = scene.Terrain(DetailScene.Grid(100_000, 400, 0.25f, 0f, 0f));
        scene.host.Step();
        var draws = RecordDraws();

        var renderer = Renderer(detail);
        // All instances are kept, but at most 65,535 take part in culling.
        Assert.Equal((100_000, 65_535), (renderer.instanceCount, renderer.cullingCount));
        // Each of the nine slots has room for all the instances, because the whole set could fall
        // into a single level.
        Assert.Equal(9 * 100_000, renderer.objToWorldIndicesBuffer!.count);
        // Nine slots of five 4-byte arguments are 9 * 20 = 180 bytes, held as one element.
        Assert.Equal((1, 180), (renderer.bufferWithArgs!.count, renderer.bufferWithArgs.stride));
        // Groups handle 64 items and the count is rounded up: 65,535 / 64 is just under 1024. The
        // tile clear below rounds the same way by adding 63 before dividing.
        Assert.Equal(1024, Assert.Single(Dispatches(TerrainDetailRendererGPU.KernelCulling)).GroupsX);
        Assert.Equal(9, Assert.Single(Dispatches(TerrainDetailRendererGPU.KernelClear)).GroupsX);
        var tiles = renderer.ownTilesPositions.Length;
        Assert.Equal((Math.Min(65_535, tiles) + 63) / 64, Assert.Single(Dispatches(TerrainDetailRendererGPU.KernelClearTiles)).GroupsX);
        // Culling before drawing: the compute work of the camera's begin signals the fence, the draw in the detail stage
        // waits on it first, on either queue.
        var calls = scene.Device.Calls;
        var culling = calls.FindIndex(c => c.Contains(TerrainDetailRendererGPU.KernelCulling, StringComparison.Ordinal));
        var firstDraw = calls.FindIndex(c => c.StartsWith("Draw tuft", StringComparison.Ordinal));
        Assert.True(culling >= 0 && culling < firstDraw);
        Assert.Equal(["SignalFence", "WaitOnFence"], calls.Skip(culling).Take(firstDraw - culling).Where(c => c.Contains("Fence", StringComparison.Ordinal)));
        Assert.False(renderer.cullingFence.passed);

        var (draw, argsOffset, indexOffset) = Assert.Single(draws);
        // Without levels the draw uses slot 0, so both offsets are 0. The instance count is
        // recorded as -1, because an indirect draw takes it from the argument buffer.
        Assert.Equal((0, 0, -1), (argsOffset, indexOffset, draw.InstanceCount));
        Assert.Contains(TerrainDetailRendererGPU.KeywordIndirect, draw.Keywords);
        // The keyword is global, so it has to be off again after the draw or it would carry over
        // into later draws.
        Assert.False(Shader.IsKeywordEnabled(TerrainDetailRendererGPU.KeywordIndirect));
        // The tile index rides in each transform's last element.
        Assert.Equal(detail.GetOwnTileIndex(70_000), (int)renderer.objToWorldMatrixs[70_000].M44);
        Assert.DoesNotContain(scene.log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Each row gives whether meshLod1 and meshLod2 are set, whether shader levels are on, and the
    /// (mesh, pass) slots expected in draw order, with the mesh level as the outer loop.
    /// </summary>
    public static TheoryData<bool, bool, bool, (int mesh, int pass)[]> LevelCases => new()
    {
        // No meshLod1: one mesh level even with mesh LOD on; the three passes of the shader levels.
        { false, false, true, [(0, 0), (0, 1), (0, 2)] },
        { true, false, false, [(0, 0), (1, 0)] },
        { true, true, true, [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2)] },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void EachIssuedSlotIsDrawnAtItsArgumentsAndIndexRegion(bool lod1, bool lod2, bool shaderLod, (int mesh, int pass)[] slots)
    {
        var gpu = scene.setting.detail.gpuSetting;
        gpu.meshLod.useMeshLod = true;
        // A threshold of 0 lets the levels apply to a set as small as these 200 tufts.
        gpu.meshLod.useThresholdCount = 0;
        gpu.shaderLod.useShaderLod = shaderLod;
        gpu.shaderLod.useThresholdCount = 0;
        var (_, detail) = scene.Terrain(DetailScene.Grid(200, 20, 1f, -10f, 0f));
        var lodMeshes = new[] { scene.Add(DetailScene.TuftMesh()), scene.Add(DetailScene.TuftMesh()) };
        // The names keep the "tuft" prefix because RecordDraws finds the detail draws by it.
        lodMeshes[0].name = "tuft_lod1";
        lodMeshes[1].name = "tuft_lod2";
        detail.meshLod1 = lod1 ? lodMeshes[0] : null;
        detail.meshLod2 = lod2 ? lodMeshes[1] : null;
        scene.host.Step();
        var draws = RecordDraws();

        var renderer = Renderer(detail);
        var passes = new[] { "Forward", "Forward_Mid", "Forward_Low" };
        // Slot (1, 2) is number 5, so its arguments start at byte 5 * 20 = 100 and its indices at
        // 5 * 200 = 1000. The slot numbers don't close up when levels are missing: with shader
        // levels off, mesh 1 still uses slot 3.
        Assert.Equal(slots.Select(s => (3 * s.mesh + s.pass) * 20), draws.Select(d => d.argsOffset));
        Assert.Equal(slots.Select(s => 200 * (s.pass + 3 * s.mesh)), draws.Select(d => d.indexOffset));
        Assert.Equal(slots.Select(s => passes[s.pass]), draws.Select(d => d.draw.PassName));
        Assert.Equal(slots.Select(s => renderer.lodMeshs[s.mesh]), draws.Select(d => d.draw.Mesh));
        // Entry 30 is the first argument of slot 6, the index count of mesh level 2. It is filled
        // even in the cases where no second coarser mesh was given and the slot is not drawn.
        Assert.Equal(renderer.lodMeshs[2]!.GetIndexCount(0), renderer.bufferWithArgsData[6 * 5]);
    }

    [Fact]
    public void AUiCameraNeitherCullsNorDrawsAndADrawWithoutItsPreparationDrawsNothing()
    {
        var (_, detail) = scene.Terrain(DetailScene.Grid(200, 20, 1f, -10f, 0f));
        scene.host.Step();
        var renderer = Renderer(detail);
        // The preparation lasts for one camera's rendering and is gone once the frame is over.
        Assert.False(renderer.isPrepared);

        scene.camera.enabled = false;
        // The camera is told apart by its tag; it stands where the main camera stood, so its
        // position can't be the reason that nothing is drawn.
        var ui = scene.Add(new GameObject("UI") { tag = "UICamera" }).AddComponent<Camera>();
        ui.transform.position = scene.camera.transform.position;
        scene.Device.Recording = true;
        scene.host.Step(2);
        Assert.DoesNotContain(scene.Device.Dispatches, d => d.KernelName.StartsWith("CSTerrainDetail", StringComparison.Ordinal));
        Assert.Empty(scene.DetailDraws());

        var context = new PipelineContext(scene.asset) { terrainSetting = scene.setting, isMainCamera = true };
        // Calls the draw directly, with no culling pass before it, so there are no valid arguments
        // to draw from and it has to return without drawing.
        renderer.Draw(context);
        Assert.Empty(scene.DetailDraws());
    }

    [Fact]
    public void SteadyFramesOfTwentyThousandTuftsAllocateNothing()
    {
        var (terrain, detail) = scene.Terrain(DetailScene.Grid(20_000, 200, 0.5f, -50f, 0f));
        // The first frames spawn the renderer and grow its buffers, so they are kept out of the
        // measurement.
        scene.host.Step(5);
        Assert.IsType<TerrainDetailRendererGPU>(detail.renderer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.host.Step(20);
        var with = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        terrain.gameObject.SetActive(false);
        scene.host.Step(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        scene.host.Step(20);
        var without = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        // The host itself may allocate in a frame, so the figure is compared with the same scene
        // with the terrain switched off. Only allocations on the calling thread are counted.
        Assert.True(with <= without, $"{with} B per frame with the details, {without} B without");
    }
}
