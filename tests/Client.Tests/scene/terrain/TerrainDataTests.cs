/*
 * Covers terrain data from single height samples up to the module that draws it. Height tests call
 * the heightmap or a small 3 × 3 asset directly. Lifecycle tests swap in RecordingRenderer through
 * the static factory and compare the shared events list, so both the number and the order of
 * builds and teardowns count. Where a test uses a terrain component, host.Step runs a frame so
 * that a newly assigned asset is picked up. The last test uses its own recording passes to check
 * the order within a camera's frame.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because Terrains and the renderer factory are static.
/// </summary>
[Collection("Engine")]
public sealed class TerrainDataTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();
    private readonly List<string> events = [];

    public TerrainDataTests()
    {
        Terrains.ResetForTests();
        TerrainLayerRenderer.Factory = (data, layer) => new RecordingRenderer(data, layer, events);
    }

    public void Dispose()
    {
        // The factory is static, so leaving it set would give recording renderers to later tests.
        // Terrains are disposed while the host still exists.
        TerrainLayerRenderer.Factory = null;
        Terrains.Instance.Dispose();
        Terrains.ResetForTests();
        log.Dispose();
        host.Dispose();
    }

    private sealed class RecordingRenderer : TerrainLayerRenderer
    {
        private readonly List<string> events;

        public RecordingRenderer(SRPTerrainData data, TerrainLayer layer, List<string> events)
            : base(data, layer)
        {
            this.events = events;
            events.Add($"create {data.name}");
        }

        /// <summary>
        /// Only records the call and does not run the base version. The name comes from
        /// terrainData, which the base constructor has set.
        /// </summary>
        public override void Dispose() => events.Add($"dispose {terrainData.name}");
    }

    /// <summary>
    /// Heights are stored row by row along X, so a sample's index is z * resolution + x, and the
    /// array needs resolution squared entries. With the defaults each sample covers 10 m and is
    /// scaled by the height of 10, so index 5 (0.5) reads as 5 m. The single GPU-driven layer is
    /// why enabling a terrain with this asset creates exactly one renderer.
    /// </summary>
    private static SRPTerrainData Asset(string name, int resolution = 3, float[]? heights = null)
    {
        var data = ScriptableObject.CreateInstance<SRPTerrainData>();
        data.name = name;
        data.terrainSize = new Vector3(30f, 10f, 30f);
        data.heightmap.SetHeights(heights ?? [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f], resolution);
        data.terrainLayers.Add(new TerrainLayer { layerPath = "Ground", drawDrivenType = TerrainDrawDrivenType.GPUDriven });
        return data;
    }

    [Fact]
    public void AStoredResolutionOfZeroIsAFlat1025Heightmap()
    {
        // The two stored heights do not fit any valid grid. The first read replaces them with 1025
        // × 1025 zeros, so validation happens on access and needs no separate call.
        var map = new TerrainHeightmap { heightmapResolution = 0, heights = [1f, 2f] };
        Assert.Equal(0f, map.GetHeightInPixels(1000, 1000));
        Assert.Equal(1025, map.heightmapResolution);
        Assert.Equal(1025 * 1025, map.heights!.Length);
    }

    [Fact]
    public void AnOversizedStoredResolutionIsFlatAndLoggedOnce()
    {
        var map = new TerrainHeightmap { heightmapResolution = 100_000, heights = [] };
        Assert.Equal(0f, map.GetHeightInPixels(3, 3));
        // Setting a bad value after the first repair shows that validation looks at the resolution
        // again: 200000 also falls back to 1025.
        map.heightmapResolution = 200_000;
        map.TryValidData();
        Assert.Equal(1025, map.heightmapResolution);
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("100000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Points outside the terrain take the nearest border sample: x = 1000 gives index 2, so 2 m.
    /// For (9.99, 20.5) the sample is x 0 and z 2, index 6, so 6 m. The position is cut down to its
    /// sample, not rounded to the nearest one.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f, 0f)]
    [InlineData(1000f, 0f, 2f)]
    [InlineData(0f, 1000f, 6f)]
    [InlineData(15f, 15f, 4f)]
    [InlineData(9.99f, 20.5f, 6f)]
    public void PlainHeightsAreTheSampleThePointFallsInClampedToTheBorder(float x, float z, float expected)
    {
        Assert.Equal(expected, Asset("a").GetHeight(x, z, false), 4);
    }

    [Fact]
    public void HeightsInUVRoundHalvesToTheEvenPixel()
    {
        // R = 3: 1.5 → 2; R = 5: 2.5 → 2.
        Assert.Equal(8f, Asset("a").GetHeightInUV(0.5f, 0.5f), 4);
        // Pixel (2, 2) of a 5 × 5 map is index 12, so 0.12. The heightmap returns the stored
        // value, while the asset's method above multiplies by the terrain height.
        var five = Enumerable.Range(0, 25).Select(i => i / 100f).ToArray();
        Assert.Equal(0.12f, new TerrainHeightmap { heightmapResolution = 5, heights = five }.GetHeightInUV(0.5f, 0.5f), 4);
    }

    [Fact]
    public void TheFormulaGivesTheHeightOfThePlaneThroughThreePoints()
    {
        // The three points span the plane y = z, so at x 0.3 and z 0.6 the height is 0.6 whatever
        // x is.
        Assert.Equal(0.6f, TerrainHeightmap.SampleHeightByFormula(Vector3.Zero, new Vector3(0f, 1f, 1f), new Vector3(1f, 0f, 0f), 0.3f, 0.6f), 5);
    }

    [Fact]
    public void InterpolatedHeightsOnWholeNumbersNeverDivideByZero()
    {
        // One sample per world unit, so every whole coordinate is a sample.
        var heights = Enumerable.Range(0, 16).Select(i => i / 16f).ToArray();
        // Each height works out as x + 4z metres, an even slope, so results are easy to check by
        // hand: (2, 1.25) gives 7, (1.5, 2) gives 9.5 and (1.25, 2.5) gives 11.25, between the 9
        // and 14 of the bounds below.
        var data = Asset("b", 4, heights);
        data.terrainSize = new Vector3(4f, 16f, 4f);
        Assert.Equal(data.GetHeight(2f, 3f, false), data.GetHeight(2f, 3f, true));
        Assert.Equal(data.GetHeight(2f, 1f, false) + 0.25f * (data.GetHeight(2f, 2f, false) - data.GetHeight(2f, 1f, false)), data.GetHeight(2f, 1.25f, true), 4);
        Assert.Equal(data.GetHeight(1f, 2f, false) + 0.5f * (data.GetHeight(2f, 2f, false) - data.GetHeight(1f, 2f, false)), data.GetHeight(1.5f, 2f, true), 4);
        var inside = data.GetHeight(1.25f, 2.5f, true);
        Assert.True(float.IsFinite(inside) && inside > data.GetHeight(1f, 2f, false) && inside < data.GetHeight(2f, 3f, false));
    }

    [Fact]
    public void TheHeightTextureAndColliderGridHoldTheSamples()
    {
        var data = Asset("c");
        var texture = data.heightmap.GetHeightmap();
        // The texture is built once and then reused, so a second request must return the same
        // object.
        Assert.Same(texture, data.heightmap.GetHeightmap());
        Assert.Equal((3, 3, TextureFormat.RFloat, 1), (texture.width, texture.height, texture.format, texture.mipmapCount));
        var grid = data.heightmap.GetColliderHeights();
        // The grid is indexed [z, x]: [1, 2] is index 5 and [2, 1] is index 7. The values stay
        // unscaled.
        Assert.Equal(0.5f, grid[1, 2]);
        Assert.Equal(0.7f, grid[2, 1]);
        data.DestoryHeightMapTexture();
        Assert.False(Engine.Object.IsAlive(texture));
    }

    [Fact]
    public void AnAssetWithoutBakeRecordsHasOneZeroRecordWhenEnabled()
    {
        Assert.Equal([default(SRPTerrainData.PatchBakeInfo)], ScriptableObject.CreateInstance<SRPTerrainData>().patchBakeInfos);
        // Marshalled sizes are pinned, so an added field or a changed packing of either struct
        // fails here.
        Assert.Equal(12, System.Runtime.InteropServices.Marshal.SizeOf<SRPTerrainData.PatchBakeInfo>());
        Assert.Equal(56, System.Runtime.InteropServices.Marshal.SizeOf<TerrainSplats.SplatStructBufferItem>());
    }

    [Fact]
    public void EnablingRegistersTheTerrainAndBuildsItsPassesAndDisablingTearsThemDown()
    {
        var data = Asset("first");
        var go = new GameObject("Terrain");
        var terrain = go.AddComponent<SRPTerrain>();
        terrain.terrainData = data;
        // The asset is assigned after the component was added, so a frame is run before the build
        // is checked. Switching enabled further down acts at once, with no step in between.
        host.Step();
        Assert.Contains(terrain, Terrains.Instance.TerrainSet);
        Assert.Equal(["create first"], events);
        Assert.Single(Terrains.Instance.DrawPasses);
        Assert.Contains(data.terrainDetailCullings, Terrains.Instance.CullingPasses);
        Assert.Same(go, data.terrainObject);

        terrain.enabled = false;
        Assert.DoesNotContain(terrain, Terrains.Instance.TerrainSet);
        Assert.Empty(Terrains.Instance.DrawPasses);
        Assert.Empty(Terrains.Instance.CullingPasses);
        Assert.Equal(["create first", "dispose first"], events);

        terrain.enabled = true;
        Assert.Contains(terrain, Terrains.Instance.TerrainSet);
        Assert.Single(Terrains.Instance.DrawPasses);
        Assert.Equal(["create first", "dispose first", "create first"], events);
    }

    [Fact]
    public void ASecondAssetTearsTheFirstDownBeforeItBuilds()
    {
        var terrain = new GameObject("Terrain").AddComponent<SRPTerrain>();
        terrain.terrainData = Asset("first");
        host.Step();
        terrain.terrainData = Asset("second");
        host.Step();
        // The order is the point: the first asset's renderer is gone before the second one is
        // created, and the single draw pass shows that nothing of the first stays registered.
        Assert.Equal(["create first", "dispose first", "create second"], events);
        Assert.Single(Terrains.Instance.DrawPasses);
        Assert.Same(terrain.terrainData, terrain.actTerrainData);
    }

    [Fact]
    public void DisposingAllTerrainsDropsThemAndAStillEnabledOneBuildsAgain()
    {
        var terrain = new GameObject("Terrain").AddComponent<SRPTerrain>();
        terrain.terrainData = Asset("first");
        host.Step();
        Terrains.Instance.DisposeAllTerrains();
        Assert.Empty(Terrains.Instance.TerrainSet);
        Assert.Empty(Terrains.Instance.DrawPasses);
        // The terrain forgets its active asset but keeps terrainData and stays enabled, which is
        // why the next step builds the same asset again. The module itself remains initialized.
        Assert.Null(terrain.actTerrainData);
        Assert.True(Terrains.Instance.isInitialized);
        host.Step();
        Assert.Equal(["create first", "dispose first", "create first"], events);
    }

    [Fact]
    public void LayersAreFoundByPathAndKeepTheirPathOnAProxy()
    {
        var parent = new GameObject("World");
        var ground = new GameObject("Ground");
        ground.transform.SetParent(parent.transform);
        var data = Asset("d");
        // Removes the layer that Asset adds. No renderer has been made for it yet, so the events
        // list is still empty.
        data.terrainLayers.Clear();
        data.AddTerrainLayer(ground, TerrainDrawDrivenType.CPUDriven);
        var layer = Assert.Single(data.terrainLayers);
        Assert.Equal("World/Ground", layer.layerPath);
        Assert.Equal("World/Ground", ground.GetComponent<TerrainLayerObjectProxy>()!.orignalLayerPath);
        Assert.Same(layer, data.GetTerrainLayer(ground));
        // A layer that knows only its path finds the object by searching for that path.
        Assert.Same(ground, new TerrainLayer { layerPath = "World/Ground" }.layerObject);
        Assert.Same(ground, TerrainLayerObjectProxy.SearchLayerObject("World/Ground"));

        // The same type again changes nothing; another type replaces the layer.
        data.AddTerrainLayer(ground, TerrainDrawDrivenType.CPUDriven);
        Assert.Same(layer, Assert.Single(data.terrainLayers));
        data.AddTerrainLayer(ground, TerrainDrawDrivenType.GPUDriven);
        Assert.NotSame(layer, Assert.Single(data.terrainLayers));
        Assert.Same(data.terrainLayers[0], data.GetGPUTerrainLayer());
        // One create for the first add, nothing for the repeated type, then a dispose and a create
        // for the changed type. No frame is stepped, so adding a layer builds its renderer
        // immediately. The removal below comes after this check and is not counted.
        Assert.Equal(["create d", "dispose d", "create d"], events);
        data.RemoveTerrainLayer(data.terrainLayers[0]);
        Assert.Empty(data.terrainLayers);
        Assert.Empty(Terrains.Instance.DrawPasses);
    }

    [Fact]
    public void SwitchingTheDrawTypeRebuildsTheTerrainObjectsOwnLayers()
    {
        var go = new GameObject("Land");
        var data = Asset("e");
        data.terrainLayers.Clear();
        // There is no terrain component in this test, so the owning object is set by hand for the
        // layers to be made for it.
        data.terrainObject = go;
        data.SetTerrainDrawDriven(TerrainDrawDrivenType.GPUDriven);
        Assert.Equal(TerrainDrawDrivenType.GPUDriven, Assert.Single(data.terrainLayers).drawDrivenType);
        Assert.Equal(TerrainDrawDrivenType.GPUDriven, Assert.Single(data.detailLayers).layerDrivenType);
        data.SetTerrainDrawDriven(TerrainDrawDrivenType.CPUDriven);
        Assert.Equal(TerrainDrawDrivenType.CPUDriven, data.terrainLayers[0].drawDrivenType);
        Assert.True(data.detailLayers[0].isSpawning);
        // None keeps both layer entries but drops the renderer and stops detail spawning, so the
        // last event is a dispose without a matching create.
        data.SetTerrainDrawDriven(TerrainDrawDrivenType.None);
        Assert.Null(data.terrainLayers[0].terrainRenderer);
        Assert.Equal(TerrainDrawDrivenType.None, data.detailLayers[0].layerDrivenType);
        Assert.False(data.detailLayers[0].isSpawning);
        Assert.Equal(["create e", "dispose e", "create e", "dispose e"], events);
    }

    [Fact]
    public void TheModuleDrawsDetailsBeforeLayersOnlyForTerrainCameras()
    {
        var order = new List<string>();
        var module = Terrains.Instance;
        var layer = new OrderPass("layer", order);
        var detail = new DetailPass(order);
        module.AddDrawPass(layer);
        module.AddDrawPass(detail);
        // A pass that is already registered is not added again, so the count stays at two and its
        // calls are not doubled.
        module.AddDrawPass(detail);
        module.AddCullingPass(detail);
        Assert.Equal(2, module.DrawPasses.Count);
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>())
        {
            terrainSetting = ScriptableObject.CreateInstance<TerrainSetting>(),
        };
        // The context is not yet marked as a terrain camera, so this draw must reach no pass.
        module.Draw(context);
        Assert.Empty(order);
        context.isCGCamera = true;
        context.terrainSetting!.isDirty = true;
        module.Execute(ProcessStep.CameraRenderBegin, context);
        module.Draw(context);
        module.Execute(ProcessStep.CameraRenderEnd, context);
        Assert.False(context.terrainSetting.isDirty);
        // Prepare, dirty and release entries are cut to their second word, so which pass goes
        // first in those steps is left open. Draw entries keep their names, because details must
        // come before layers even though the layer pass was added first. The dirty calls come
        // between prepare and culling, and the flag is cleared by the end of the camera's frame.
        Assert.Equal(["prepare", "prepare", "dirty", "dirty", "culling", "detail draw", "layer draw", "release", "release"], order.Select(o => o.Contains(' ') && !o.EndsWith(" draw", StringComparison.Ordinal) ? o.Split(' ')[1] : o));
    }

    /// <summary>
    /// Derives from the layer renderer so that the module treats it as a layer pass. It is
    /// constructed directly, bypassing the factory, so it adds nothing to the events list.
    /// </summary>
    private sealed class OrderPass(string name, List<string> order) : TerrainLayerRenderer(ScriptableObject.CreateInstance<SRPTerrainData>(), new TerrainLayer())
    {
        public override void SetDirty() => order.Add($"{name} dirty");

        public override void Prepare(PipelineContext pipelineContext) => order.Add($"{name} prepare");

        public override void Draw(PipelineContext pipelineContext) => order.Add($"{name} draw");

        public override void Release(PipelineContext pipelineContext) => order.Add($"{name} release");
    }

    /// <summary>
    /// Implements both interfaces, so the one object is registered for drawing and for culling and
    /// records both kinds of call in the same list.
    /// </summary>
    private sealed class DetailPass(List<string> order) : ITerrainDetailDrawPass, ITerrainCullingPass
    {
        public void SetDirty() => order.Add("detail dirty");

        public void Prepare(PipelineContext pipelineContext) => order.Add("detail prepare");

        public void Draw(PipelineContext pipelineContext) => order.Add("detail draw");

        public void Release(PipelineContext pipelineContext) => order.Add("detail release");

        public void Dispose()
        {
        }

        public void Culling(PipelineContext pipelineContext) => order.Add("culling");
    }
}
