/*
 * Runs the GPU-driven terrain layer through whole frames and checks what reaches the device: a
 * clear dispatch, a culling dispatch, then one indirect draw per batch. Place builds a terrain
 * whose single layer asks for the GPU renderer, and Renderer fetches the instance that the layer
 * created for itself. A test steps the host once where it needs the renderer and its buffers to
 * exist, then turns recording on and steps again to look at a settled frame. The other tests
 * follow the lifetime of the buffers, the steady-frame allocations and the case of a missing
 * culling shader.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The GPU patch renderer through real frames of the client pipeline on the null device, which records its dispatches and draws.</summary>
[Collection("Engine")]
public sealed class TerrainLayerRendererGPUTests : IDisposable
{
    /// <summary>
    /// Each draw reads its own value of this global, so it has to be sampled while the draw is
    /// issued; after the frame only the last value is left.
    /// </summary>
    private static readonly int PatchIdOffset = Shader.PropertyToID("terrain_PatchIdOffset");

    private readonly TerrainLayerScene scene = new();
    private readonly EngineLogRecorder log;
    private readonly HeadlessHost host;
    private readonly TerrainSetting setting;
    private readonly NullGraphicsDevice device;

    public TerrainLayerRendererGPUTests()
    {
        (log, host, setting, device) = (scene.log, scene.host, scene.setting, scene.device);
        // The shared scene sets up only the patch drawing shader; the GPU path also needs the
        // culling shader and a culling setting on the pipeline asset.
        setting.patch.cullingShader = LoadCullingShader();
        scene.asset.cullingSetting = scene.Add(ScriptableObject.CreateInstance<CullingSetting>());
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Compiles the shader source from the content bundle, with ReadInclude resolving its includes,
    /// so the kernel names in the tests are checked against the real text.
    /// </summary>
    internal static ComputeShader LoadCullingShader() =>
        ComputeShader.FromSource(SampleContent.ReadRooted("bundles/shaders/terrain/terrain_patch_culling.compute"), "terrain_patch_culling", SampleContent.ReadInclude);

    private T Add<T>(T o) where T : Engine.Object => scene.Add(o);

    /// <summary>A 1000 m terrain of 32 m patches: 31 × 31 = 961.</summary>
    private SRPTerrain Place(float size = 1000f, string layer = "Terrain")
    {
        var data = Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "t";
        data.terrainSize = new Vector3(size, 60f, size);
        data.patchSize = new Vector2Int(32, 32);
        const int r = 129;
        // Heights climb along the diagonal from 0 to 6/7 and start over, so the terrain has relief
        // everywhere without needing a height file.
        data.heightmap.SetHeights(Enumerable.Range(0, r * r).Select(i => (i % r + i / r) % 7 / 7f).ToArray(), r);
        data.terrainLayers = [new TerrainLayer { layerPath = layer, drawDrivenType = TerrainDrawDrivenType.GPUDriven }];
        var go = Add(new GameObject("Terrain"));
        // Centres the terrain on the origin, which puts the scene's camera above it.
        go.transform.position = new Vector3(-size / 2f, 0f, -size / 2f);
        // A layer object of its own, apart from the terrain component's.
        if (layer != "Terrain")
            Add(new GameObject(layer)).transform.position = go.transform.position;
        // With the default layer path the terrain's own object serves as the layer object; a test
        // that has to switch the layer off alone passes another name.
        var terrain = go.AddComponent<SRPTerrain>();
        terrain.terrainData = data;
        return terrain;
    }

    /// <summary>
    /// Fails when the layer picked another kind of renderer, so no test passes by accident on a
    /// different drawing path.
    /// </summary>
    private static TerrainLayerRendererGPU Renderer(SRPTerrain terrain) => Assert.IsType<TerrainLayerRendererGPU>(terrain.terrainData!.terrainLayers[0].terrainRenderer);

    private List<RecordedDraw> TerrainDraws() => scene.TerrainDraws();

    private List<RecordedDispatch> TerrainDispatches(string kernel) => device.Dispatches.Where(d => d.KernelName == kernel).ToList();

    /// <summary>
    /// Eight shader variants per mesh level make 8 batches with one mesh and 24 with three. Each
    /// batch owns five unsigned integers of draw arguments and a region of 961 patch ids, one for
    /// each patch in case all of them land in that batch.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void EveryBatchIsClearedCulledAndDrawnIndirectAtItsOwnArgumentsAndIdRegion(bool useMeshLod, int meshLevels)
    {
        setting.patch.useMeshLod = useMeshLod;
        setting.patch.patchMeshLods = [new PatchMeshLod { level = 0, cameraDistance = 0f }, new PatchMeshLod { level = 1, cameraDistance = 100f }, new PatchMeshLod { level = 2, cameraDistance = 200f }];
        var terrain = Place();
        // This frame creates the renderer and its buffers; hooking the draws and recording start
        // afterwards, so exactly one frame is counted.
        host.Step();
        var seen = new List<(int offset, int idOffset, bool cbuffer)>();
        // The recorded draws do not supply the id offset, so it is captured here together with the
        // argument offset and the keyword state.
        device.Drawing += d =>
        {
            if (d.mesh?.name.StartsWith("PatchMesh_", StringComparison.Ordinal) == true)
                seen.Add((d.argumentsOffset, Shader.GetGlobalInteger(PatchIdOffset), Shader.IsKeywordEnabled(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_CBUFFER)));
        };
        device.Recording = true;
        host.Step();

        var renderer = Renderer(terrain);
        Assert.Equal(961, renderer.patchCount);
        var batches = meshLevels * 8;
        var clear = Assert.Single(TerrainDispatches(TerrainLayerRendererGPU.KernelClear));
        // The clear runs one group per batch, 8 or 24.
        Assert.Equal((batches, 1, 1), (clear.GroupsX, clear.GroupsY, clear.GroupsZ));
        var culling = Assert.Single(TerrainDispatches(TerrainLayerRendererGPU.KernelCulling));
        Assert.Equal((16, 1, 1), (culling.GroupsX, culling.GroupsY, culling.GroupsZ));
        // Clearing after the culling would wipe the counts it has just written.
        Assert.True(device.Dispatches.IndexOf(clear) < device.Dispatches.IndexOf(culling));
        // The culling signals the fence and the draws wait on it: the one ordering a device with its own compute queue needs.
        var cullingCall = device.Calls.FindIndex(c => c.Contains(TerrainLayerRendererGPU.KernelCulling, StringComparison.Ordinal));
        var firstDraw = device.Calls.FindIndex(c => c.StartsWith("Draw PatchMesh_", StringComparison.Ordinal));
        // Exactly one signal and one wait, in this order, lie between the culling and the first
        // terrain draw.
        Assert.Equal(["SignalFence", "WaitOnFence"], device.Calls.Skip(cullingCall).Take(firstDraw - cullingCall).Where(c => c.Contains("Fence", StringComparison.Ordinal)));
        Assert.False(renderer.cullingFence.passed);

        var draws = TerrainDraws();
        Assert.Equal(batches, draws.Count);
        // An instance count of -1 marks an indirect draw: the count is in the argument buffer, not
        // known to the caller.
        Assert.All(draws, d => Assert.Equal(-1, d.InstanceCount));
        Assert.All(draws, d => Assert.DoesNotContain(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_CBUFFER, d.Keywords));
        // Mesh level by mesh level, variants 7 down to 0: batch v + 8k at byte (v + 8k) · 20 and id region (v + 8k) · N.
        var expected = Enumerable.Range(0, meshLevels).SelectMany(k => Enumerable.Range(0, 8).Reverse().Select(v => v + 8 * k))
            .Select(b => (b * 20, b * 961, false)).ToList();
        // The first draw is batch 7 at byte 140 with ids from 6727, and batch 0 comes last in its
        // level; with three levels the next draw is batch 15 at byte 300.
        Assert.Equal(expected, seen);
        // The eight draws of a level share its mesh, so the mesh changes only between levels.
        Assert.Equal(Enumerable.Range(0, meshLevels).SelectMany(k => Enumerable.Repeat(renderer.patchLodMeshs[k], 8)), draws.Select(d => d.Mesh));
        Assert.Equal(5 * batches, renderer.bufferWithArgsData.Length);
        // The first of a batch's five arguments is the index count of its mesh.
        Assert.Equal(renderer.patchLodMeshs[0].GetIndexCount(0), renderer.bufferWithArgsData[0]);
        Assert.Equal(batches * 961, renderer.patchIdsBuffer!.count);
        Assert.Equal((12, 8, 4), (renderer.patchBakeInfosBuffer!.stride, renderer.patchPosOSBuffer!.stride, renderer.patchLodLevelBuffer!.stride));
        // One element spans all the arguments: 8 × 20 = 160 bytes, or 480 for 24 batches.
        Assert.Equal((1, 5 * batches * 4, ComputeBufferType.IndirectArguments), (renderer.bufferWithArgs!.count, renderer.bufferWithArgs.stride, renderer.bufferWithArgs.type));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AnInactiveLayerObjectNeitherCullsNorDrawsAndKeepsItsBuffersUntilDisposed()
    {
        // A layer object apart from the terrain's lets the test deactivate the layer while the
        // terrain component stays active.
        var terrain = Place(layer: "Layer");
        host.Step();
        var renderer = Renderer(terrain);
        var ids = renderer.patchIdsBuffer!;
        terrain.terrainData!.terrainLayers[0].layerObject!.SetActive(false);
        device.Recording = true;
        host.Step(2);
        Assert.Empty(TerrainDispatches(TerrainLayerRendererGPU.KernelCulling));
        Assert.Empty(TerrainDraws());
        // Being hidden is temporary, so the same buffer instance must still be there and valid for
        // when the layer is shown again.
        Assert.True(ids.IsValid());
        Assert.Same(ids, renderer.patchIdsBuffer);

        // Deleting the renderer is what ends the buffers: the id buffer held from before turns
        // invalid and the renderer lets go of its argument buffer.
        terrain.terrainData.terrainLayers[0].DeleteTerrainRenderer();
        Assert.False(ids.IsValid());
        Assert.Null(renderer.bufferWithArgs);
    }

    [Fact]
    public void ADirtyTerrainSettingRebuildsTheBuffersOnce()
    {
        var terrain = Place();
        host.Step();
        var renderer = Renderer(terrain);
        var builds = new List<ComputeBuffer>();
        // Notes the argument buffer only when it differs from the last one noted, so the length of
        // the list is the number of builds seen.
        void Track()
        {
            if (builds.Count == 0 || !ReferenceEquals(builds[^1], renderer.bufferWithArgs))
                builds.Add(renderer.bufferWithArgs!);
        }
        Track();
        // Frames with a clean setting must not rebuild.
        host.Step(2);
        Track();
        Assert.Single(builds);
        setting.isDirty = true;
        // Looking after each frame catches a flag that is never cleared: it would rebuild every
        // time and give five entries instead of two.
        for (var i = 0; i < 4; i++)
        {
            host.Step();
            Track();
        }
        Assert.Equal(2, builds.Count);
        Assert.False(builds[0].IsValid());
        Assert.False(setting.isDirty);
    }

    [Fact]
    public void ADrawnTerrainAddsNoAllocationToASteadyFrame()
    {
        setting.patch.useMeshLod = true;
        setting.patch.patchMeshLods = [new PatchMeshLod { level = 0, cameraDistance = 0f }, new PatchMeshLod { level = 1, cameraDistance = 100f }, new PatchMeshLod { level = 2, cameraDistance = 200f }];
        var terrain = Place();
        // Three mesh levels make this the 24-batch case, with more draws per frame for an
        // allocation to show up in.
        scene.AssertNoAllocationAdded(terrain.gameObject);
        Assert.Equal(3, Renderer(terrain).meshLodCount);
    }

    [Fact]
    public void WithoutACullingShaderTheLayerIsNotDrawnAndThatIsSaidOnce()
    {
        // Cleared before the terrain is placed, so the renderer never meets the shader set by the
        // constructor.
        setting.patch.cullingShader = null;
        Place();
        device.Recording = true;
        host.Step(3);
        Assert.Empty(TerrainDraws());
        Assert.DoesNotContain(device.Dispatches, d => d.KernelName.StartsWith("CSTerrain", StringComparison.Ordinal));
        // Three frames ran without the shader, so a message per frame would be found three times.
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("no patch culling shader", StringComparison.Ordinal));
    }
}
