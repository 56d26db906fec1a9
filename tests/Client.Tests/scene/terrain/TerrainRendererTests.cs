/*
 * Runs real frames of the client pipeline on a null graphics device and checks what terrain layers
 * draw, then checks what physics rays hit on terrain colliders. A typical test builds terrain data
 * with Data, puts it on a GameObject with Place, may set mesh levels with Levels, advances the
 * host and reads the recorded draws. Renderers come into being during a frame, so several tests
 * step once before they turn recording on. The host, log, setting and device belong to one scene
 * object that the helpers share, so a change to the setting reaches the renderers under test.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The layer renderers through real frames of the client pipeline on the null device, and the terrain collider.</summary>
[Collection("Engine")]
public sealed class TerrainRendererTests : IDisposable
{
    /// <summary>
    /// The four fields below are aliases of members of this scene, which is why Dispose has nothing
    /// but the scene to release.
    /// </summary>
    private readonly TerrainLayerScene scene = new();
    private readonly EngineLogRecorder log;
    private readonly HeadlessHost host;
    private readonly TerrainSetting setting;
    private readonly NullGraphicsDevice device;

    public TerrainRendererTests()
    {
        (log, host, setting, device) = (scene.log, scene.host, scene.setting, scene.device);
        // These are the CPU path's tests; TerrainLayerRendererGPUTests has the GPU one's.
        setting.patch.useGPUDriven = false;
    }

    public void Dispose() => scene.Dispose();

    private T Add<T>(T o) where T : Engine.Object => scene.Add(o);

    /// <summary>
    /// Builds data with one layer and 129 × 129 samples of (column + row) % 7 / 7, so heights run
    /// from 0 to 6/7 of 60 m, about 51.4 m. Neighbouring samples differ, which makes a shifted
    /// lookup visible. The defaults give 512 / 32 = 16 patches a side, 256 in all.
    /// </summary>
    private SRPTerrainData Data(TerrainDrawDrivenType type = TerrainDrawDrivenType.GPUDriven, float size = 512f, string layer = "Terrain", int patch = 32)
    {
        var data = Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "t";
        data.terrainSize = new Vector3(size, 60f, size);
        data.patchSize = new Vector2Int(patch, patch);
        var r = 129;
        data.heightmap.SetHeights(Enumerable.Range(0, r * r).Select(i => (i % r + i / r) % 7 / 7f).ToArray(), r);
        data.terrainLayers = [new TerrainLayer { layerPath = layer, drawDrivenType = type }];
        return data;
    }

    /// <summary>
    /// The GameObject takes the first layer's path as its name, so a test can find it by that name.
    /// The default position centres a 512 m terrain on the world origin; a terrain of another size
    /// sits off centre unless a position is passed.
    /// </summary>
    private SRPTerrain Place(SRPTerrainData data, Vector3? position = null)
    {
        var go = Add(new GameObject(data.terrainLayers[0].layerPath));
        go.transform.position = position ?? new Vector3(-256f, 0f, -256f);
        var terrain = go.AddComponent<SRPTerrain>();
        terrain.terrainData = data;
        return terrain;
    }

    /// <summary>
    /// Replaces the whole level list and turns mesh levels on. Tests call it before their first
    /// step, so the renderer is prepared with these levels from the start.
    /// </summary>
    private void Levels(params (int level, float distance)[] levels)
    {
        setting.patch.useMeshLod = true;
        setting.patch.patchMeshLods = levels.Select(l => new PatchMeshLod { level = l.level, cameraDistance = l.distance, height = 0f }).ToList();
    }

    private List<RecordedDraw> TerrainDraws() => scene.TerrainDraws();

    /// <summary>
    /// The GPU renderer needs a GPU-driven layer, the setting switched on and no simulator; if
    /// either of the last two conditions fails, the layer falls back to the CPU renderer. A
    /// CPU-driven layer gets the mesh renderer even with the setting on, and None gets no renderer.
    /// </summary>
    [Theory]
    [InlineData(TerrainDrawDrivenType.GPUDriven, true, true, typeof(TerrainLayerRendererCPU))]
    [InlineData(TerrainDrawDrivenType.GPUDriven, false, true, typeof(TerrainLayerRendererGPU))]
    [InlineData(TerrainDrawDrivenType.GPUDriven, false, false, typeof(TerrainLayerRendererCPU))]
    [InlineData(TerrainDrawDrivenType.CPUDriven, false, true, typeof(TerrainLayerMeshRendererCPU))]
    [InlineData(TerrainDrawDrivenType.None, false, true, null)]
    public void EachDrawTypeGetsItsRenderer(TerrainDrawDrivenType type, bool simulator, bool useGPUDriven, Type? expected)
    {
        SystemInfos.SetIsSimulator(simulator);
        // Overrides the constructor's false, and must come before the step that picks the
        // renderer.
        setting.patch.useGPUDriven = useGPUDriven;
        var data = Data(type);
        Place(data);
        host.Step();
        Assert.Equal(expected, data.terrainLayers[0].terrainRenderer?.GetType());
    }

    [Fact]
    public void ThreeMeshLevelsGiveAtMost24InstancedDrawsAndNoneForAnEmptyBatch()
    {
        Levels((0, 0f), (1, 100f), (2, 200f));
        Place(Data());
        host.Step();
        // The frame before this one creates and prepares the renderer, so the recorded list covers
        // a single settled frame.
        device.Recording = true;
        host.Step();
        var draws = TerrainDraws();
        // At least two draws are required, since a single one would mean that the patches had not
        // been split into batches.
        Assert.InRange(draws.Count, 2, 24);
        Assert.All(draws, d => Assert.True(d.InstanceCount > 0));
        Assert.All(draws, d => Assert.Contains("ENABLE_TERRAIN_CBUFFER", d.Keywords));
        // Every visible patch is drawn once.
        var renderer = Assert.IsType<TerrainLayerRendererCPU>(Terrains.Instance.DrawPasses.Single());
        // Entries with a negative patchId hold no patch and are left out of the count.
        Assert.Equal(renderer.patchCulling.visiblePatches.ToArray().Count(p => p.patchId >= 0), draws.Sum(d => d.InstanceCount));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ALightmappedTerrainDrawsEachBatchWithItsOwnBlockOfLightmapAndProbes()
    {
        Levels((0, 0f), (1, 120f));
        var lightmap = Add(new Texture2D(4, 4));
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = lightmap }];
        var data = Data();
        data.lightmapIndex = 0;
        data.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        Place(data);
        host.Step();
        device.Recording = true;
        host.Step();
        var draws = TerrainDraws();
        Assert.True(draws.Count >= 2, $"{draws.Count} draws");
        // Batches cannot share a property block: the probe array has one element per instance, so
        // its length follows the batch's own instance count.
        Assert.Equal(draws.Count, draws.Select(d => d.Properties).Distinct().Count());
        Assert.All(draws, d =>
        {
            Assert.Same(lightmap, d.Properties!.GetTexture(BuiltinShaderProperties.Lightmap));
            Assert.Equal(d.InstanceCount, d.Properties.GetVectorArray(Shader.PropertyToID("_SHArArray"))!.Length);
            Assert.Contains("LIGHTMAP_ON", d.Keywords);
        });
        var renderer = (TerrainLayerRendererCPU)data.terrainLayers[0].terrainRenderer!;
        Assert.Equal(draws.Count, renderer.materialPropertyBlockDic.Count);
    }

    [Fact]
    public void ADrawnTerrainAddsNoAllocationToASteadyFrame()
    {
        Levels((0, 0f), (1, 100f), (2, 200f));
        var terrain = Place(Data());
        scene.AssertNoAllocationAdded(terrain.gameObject);
        // Guards against an empty pass: without prepared patch meshes, the allocation check would
        // have measured a terrain that draws nothing.
        Assert.NotEmpty(((TerrainLayerRendererCPU)Terrains.Instance.DrawPasses.Single()).patchLodMeshs);
    }

    [Fact]
    public void AChangedTerrainSettingRebuildsThePatchBuffersAtTheNextPrepare()
    {
        Place(Data());
        host.Step();
        var renderer = (TerrainLayerRendererCPU)Terrains.Instance.DrawPasses.Single();
        var before = renderer.patchsPosOSArray;
        host.Step();
        Assert.True(before == renderer.patchsPosOSArray, "a clean renderer keeps its arrays");
        setting.isDirty = true;
        // Drawing reads the flag; the next camera's preparation rebuilds.
        host.Step(2);
        // The copy taken earlier reports the release, so the old buffer was disposed and not
        // merely replaced.
        Assert.False(before.IsCreated);
        Assert.True(renderer.patchsPosOSArray.IsCreated);
        Assert.False(setting.isDirty);
    }

    /// <summary>
    /// 1000 / 16 is 62.5, and the half patch is dropped. Each patch takes 8 bytes, so 62 × 62 × 8 =
    /// 30,752, while the default terrain needs only 256 × 8 = 2,048. Three frames run with
    /// recording on from the start: none may draw, and the error must not repeat.
    /// </summary>
    [Fact]
    public void APatchBlockAboveTheConstantBufferLimitIsRefusedWithOneError()
    {
        // 62 × 62 patches: 30,752 bytes of positions, above the null device's 16 KB.
        Place(Data(size: 1000f, patch: 16));
        device.Recording = true;
        host.Step(3);
        Assert.Empty(TerrainDraws());
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("constant buffer", StringComparison.Ordinal));
    }

    [Fact]
    public void AMeshLayerDrawsItsMeshWithTheTerrainMaterialAndRestoresOnlyAMaskItHad()
    {
        var data = Data(TerrainDrawDrivenType.CPUDriven);
        var terrain = Place(data);
        var meshRenderer = terrain.gameObject.AddComponent<MeshRenderer>();
        var mesh = Add(new Mesh { name = "Ground", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 2, 1] });
        terrain.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        meshRenderer.renderingLayerMask = 5;
        host.Step();
        device.Recording = true;
        host.Step();
        var draw = Assert.Single(device.Draws, d => d.Mesh == mesh);
        Assert.Equal(setting.patch.shader, draw.Material.shader);
        // The layer renderer draws the mesh itself, so the MeshRenderer's mask is cleared for as
        // long as the terrain is enabled; otherwise the mesh would be drawn twice.
        Assert.Equal(0u, meshRenderer.renderingLayerMask);
        Assert.Same(mesh, terrain.GetComponent<MeshCollider>()!.sharedMesh);
        terrain.enabled = false;
        // Restored by disabling alone, with no further frame.
        Assert.Equal(5u, meshRenderer.renderingLayerMask);

        // Second round with a mask that is already 0: disabling must leave it at 0 and not bring
        // back the 5 remembered from the first round.
        meshRenderer.renderingLayerMask = 0;
        terrain.enabled = true;
        host.Step();
        terrain.enabled = false;
        Assert.Equal(0u, meshRenderer.renderingLayerMask);
    }

    [Fact]
    public void AProbeWithoutATextureLeavesSlotZeroToTheNext()
    {
        var data = Data(TerrainDrawDrivenType.CPUDriven);
        var terrain = Place(data, new Vector3(0f, 0f, 0f));
        terrain.gameObject.AddComponent<MeshRenderer>();
        terrain.gameObject.AddComponent<MeshFilter>().sharedMesh = Add(new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 2, 1] });
        var cube = Add(new Cubemap(4, TextureFormat.RGBA32, false));
        ReflectionProbe Probe(int importance, Texture? texture)
        {
            var probe = Add(new GameObject("Probe")).AddComponent<ReflectionProbe>();
            probe.mode = ReflectionProbeMode.Custom;
            probe.customBakedTexture = texture;
            probe.importance = importance;
            probe.size = new Vector3(20f, 20f, 20f);
            return probe;
        }
        // The probe without a texture has the higher importance, so it is considered first. Both
        // count as blend infos, yet the cubemap must land in slot 0 and slot 1 must stay empty.
        Probe(2, null);
        Probe(1, cube);
        host.Step();
        device.Recording = true;
        host.Step();
        var renderer = (TerrainLayerMeshRendererCPU)data.terrainLayers[0].terrainRenderer!;
        Assert.Equal(2, renderer.reflectionProbeBlendInfos.Count);
        // The three-vertex mesh identifies the layer's draw among everything recorded in the
        // frame.
        var block = Assert.Single(device.Draws, d => d.Mesh?.vertexCount == 3).Properties!;
        Assert.Same(cube, block.GetTexture(BuiltinShaderProperties.SpecCube0));
        Assert.Null(block.GetTexture(BuiltinShaderProperties.SpecCube1));
    }

    [Fact]
    public void TheCollidersHeightsAreTheHeightmapsAndEachTerrainKeepsItsOwn()
    {
        var first = Data(size: 128f, layer: "First");
        var second = Data(size: 128f, layer: "Second");
        second.heightmap.SetHeights(Enumerable.Repeat(0.5f, 129 * 129).ToArray(), 129);
        Place(first, new Vector3(0f, 0f, 0f));
        Place(second, new Vector3(500f, 0f, 0f));
        host.Step(2);
        Assert.NotNull(GameObject.Find("First")!.GetComponent<TerrainCollider>()?.heightField);
        foreach (var (i, j) in new[] { (2, 1), (10, 20), (64, 64), (100, 3), (127, 127) })
        {
            // The collider spaces its samples at size / resolution, here 128 / 129 m, so these
            // points fall on sample (i, j): i = 64 gives x ≈ 63.5. Neighbouring samples differ by
            // at least 60 / 7 ≈ 8.6 m, so the 0.05 m tolerance leaves almost no room for a shifted
            // grid.
            float x = i * 128f / 129, z = j * 128f / 129;
            Assert.True(Physics.Raycast(new Vector3(x, 500f, z), -Vector3.UnitY, out var hit), $"no hit at ({x}, {z})");
            Assert.Equal(first.GetHeight(x, z, false), hit.point.Y, 0.05f);
        }
        Assert.True(Physics.Raycast(new Vector3(530f, 500f, 40f), -Vector3.UnitY, out var other));
        // x = 530 lies on the second terrain, which starts at 500, and its flat 0.5 × 60 m gives
        // 30.
        Assert.Equal(30f, other.point.Y, 0.05f);
    }

    [Fact]
    public void TerrainDataRaysFollowTheTrianglesOfItsGrid()
    {
        // Three samples over 9 m put the grid points 3 m apart, at 0, 3 and 6.
        var data = Add(new TerrainData { heightmapResolution = 3, size = new Vector3(9f, 5f, 9f) });
        data.SetHeights(0, 0, new float[,] { { 0f, 0f, 0f }, { 0f, 1f, 0f }, { 0f, 0f, 2f } });
        // The 2 written at the last sample reads back as 1, because heights are clamped when they
        // are set.
        Assert.Equal(1f, data.GetHeights(2, 2, 1, 1)[0, 0]);
        var go = Add(new GameObject("Collider"));
        go.AddComponent<TerrainCollider>().terrainData = data;
        Assert.True(Physics.Raycast(new Vector3(3f, 100f, 3f), -Vector3.UnitY, out var top));
        Assert.Equal(5f, top.point.Y, 1e-3f);
        // Halfway between the samples 0 and 1 of the middle row: 0.5 × 5 m = 2.5.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 100f, 3f), -Vector3.UnitY, out var half));
        Assert.Equal(2.5f, half.point.Y, 1e-3f);
        Assert.False(Physics.Raycast(new Vector3(10f, 100f, 3f), -Vector3.UnitY, out _));
        // A later change reaches queries at once.
        data.SetHeights(1, 1, new float[,] { { 0.4f } });
        Assert.True(Physics.Raycast(new Vector3(3f, 100f, 3f), -Vector3.UnitY, out var lowered));
        Assert.Equal(2f, lowered.point.Y, 1e-3f);
        // The normalised position spans the two cells between the samples: 0.75 × 2 = 1.5 lies
        // halfway between 0.4 and 0, and 0.2 × 5 m = 1.
        Assert.Equal(1f, data.GetInterpolatedHeight(0.75f, 0.5f), 1e-3f);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.heightmapResolution = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.heightmapResolution = 4098);
        // A 2 × 2 block starting at sample 2 would reach index 3, past the last index of a
        // three-sample grid.
        Assert.Throws<ArgumentException>(() => data.SetHeights(2, 2, new float[2, 2]));
    }
}
