/*
 * Checks the sample world's baked terrain and details in two ways. One pair of tests runs the
 * baker in memory and compares its output byte for byte with the committed files. Another pair
 * packs the bundles into a temporary folder, loads them through AssetBundle and inspects the
 * resulting terrain data. The remaining test feeds the shipped terrain setting straight to a
 * renderer's level-of-detail methods, without packing or stepping a frame.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Baker;
using Client.Tests.Core;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Serialization;
using Engine.UI;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The sample world's baked terrain and its details: the committed files are the baker's, and they pack and load into a usable asset.</summary>
[Collection("Engine")]
public sealed class WorldTerrainTests : IDisposable
{
    private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "world", "terrain");

    private static string DetailsFolder => Path.Combine(SampleContent.Folder(), "bundles", "world", "details");

    /// <summary>
    /// A fresh name per test instance, so runs do not meet each other's packages. Tests that pack
    /// nothing may never create the folder, hence the check in Dispose.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "world-terrain-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        // Bundles are unloaded, together with their loaded assets, before the folder they were
        // read from is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        log.Dispose();
        host.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheCommittedFilesAreWhatTheBakerWrites()
    {
        var files = WorldTerrain.Files().ToList();
        foreach (var (file, bytes) in files)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- terrain content/bundles/world/terrain`");
        // The loop above covers just the files the baker produces. Comparing the sorted names also
        // catches a committed file that the baker no longer writes.
        Assert.Equal(files.Select(f => f.file).Order(), Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ThePackedTerrainHasAFlatValleyHillsAndRecordsThatHoldEverySample()
    {
        var layout = ContentPacker.Pack(SampleContent.WithBundle(root, "world/terrain"), Path.Combine(root, "package"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("world/terrain"))!;
        var data = bundle.LoadAsset<SRPTerrainData>("terrain.asset")!;

        Assert.Equal((257, new Vector3(512f, 60f, 512f), new Vector2Int(32, 32)), (data.heightmap.heightmapResolution, data.terrainSize, data.patchSize));
        var grid = data.GetPatchGrid();
        // 512 / 32 gives 16 patches along each side, and 16 × 16 = 256.
        Assert.Equal(256, grid.count);
        Assert.Equal(256, data.patchBakeInfos.Count);
        // Within 150 m of the centre the floor is flat at 0; the hills outside reach tens of metres, never above 60.
        for (var a = 0; a < 360; a += 15)
        {
            // Samples 24 points on a circle of radius 140 m around the terrain's centre at (256,
            // 256), just inside the flat floor.
            var (s, c) = MathF.SinCos(a * MathF.PI / 180f);
            Assert.Equal(0f, data.GetHeight(256f + 140f * c, 256f + 140f * s, true));
        }
        // Stored heights are fractions of the terrain's height, so 60 turns the largest into
        // metres.
        var peak = Enumerable.Range(0, 257 * 257).Max(i => data.heightmap.heights![i]) * 60f;
        Assert.InRange(peak, 25f, 60f);
        for (var i = 0; i < grid.count; i++)
        {
            // X is the lowest and Y the highest baked height. The baked range must enclose the
            // range of the patch's corners, but may be wider, because samples inside the patch can
            // rise above or dip below them.
            var baked = data.patchBakeInfos[i].heightOS;
            var corners = grid.Heights(data, i, useBakeInfo: false);
            Assert.True(baked.X <= corners.X && corners.Y <= baked.Y, $"patch {i}: baked {baked}, corners {corners}");
        }
        Assert.Contains(data.patchBakeInfos, b => b.keywordFlag == 1);
        // Row 8, column 8 begins at 8 × 32 = 256 m on both axes, so this patch lies on the flat
        // floor at the centre. Its flag stays 0, while at least one other patch has 1.
        Assert.Equal(0, data.patchBakeInfos[grid.cols * 8 + 8].keywordFlag);

        var layer = Assert.Single(data.terrainLayers);
        Assert.Equal((TerrainDrawDrivenType.GPUDriven, 256, 256), (layer.drawDrivenType, layer.splatIdTexture!.width, layer.splatControlTexture!.height));
        Assert.NotNull(data.heightmap.normalmap);
        var material = new Material(Canvas.GetDefaultCanvasMaterial());
        data.terrainSplats.ApplyForRendering(material);
        // A 64-texel slice has seven mip levels: 64, 32, 16, 8, 4, 2 and 1.
        Assert.Equal((3, 64, 7), (data.terrainSplats.splatTexture2DArray!.depth, data.terrainSplats.splatTexture2DArray.width, data.terrainSplats.splatTexture2DArray.mipmapCount));
        Assert.Equal(1, data.terrainSplats.normalMap2DArray!.depth);
        Assert.Equal(1, data.terrainSplats.GetSplatShaderKeywordFlag());
        Assert.Equal(0, log.CountStarting("[", LogType.Error));
    }

    [Fact]
    public void TheShippedTerrainSettingGivesThreeMeshLevelsAndTwoShaderLevels()
    {
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "pipeline", "terrain.asset.json")))!;
        var setting = ScriptableObject.CreateInstance<TerrainSetting>();
        // Only the file's "data" object is applied to the setting, so the instance has to be
        // created first.
        SceneJson.Populate(setting, file["data"]!.ToJsonString());
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>()) { terrainSetting = setting };
        var data = ScriptableObject.CreateInstance<SRPTerrainData>();
        var renderer = new SampleRenderer(data);
        renderer.UpdateMeshLod(context);
        renderer.UpdateShaderLod(context);
        // The last number in the mesh name halves from level to level: 32, 16, 8.
        Assert.Equal(["PatchMesh_32_32", "PatchMesh_32_16", "PatchMesh_32_8"], renderer.patchLodMeshs.Select(m => m.name));
        // X is the level and Y the camera distance at which it applies, so level 2 begins at 200.
        Assert.Equal(new Vector4(2f, 200f, 0f, 0f), renderer.meshLodSettings[2]);
        // Entries past the first two are not compared.
        Assert.Equal([new Vector4(150f, 7f, 0f, 0f), new Vector4(300f, 1f, 0f, 0f)], renderer.shaderLodSettings[..2]);
        Assert.Equal(0, log.CountStarting("[", LogType.Error));
    }

    /// <summary>
    /// Adds and overrides nothing, so the test exercises the level-of-detail code of the base class
    /// itself.
    /// </summary>
    private sealed class SampleRenderer(SRPTerrainData data) : TerrainLayerRenderer(data, new TerrainLayer());

    [Fact]
    public void TheCommittedDetailFilesAreWhatTheBakerWrites()
    {
        var files = WorldDetails.Files().ToList();
        foreach (var (file, bytes) in files)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(DetailsFolder, file))),
                $"{file} is stale: run `dotnet run --project tools/Baker -- details content/bundles/world/details`");
        Assert.Equal(files.Select(f => f.file).Order(), Directory.GetFiles(DetailsFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ThePackedTerrainCarriesGrassAndStonesOnTheFloorAndFlowersOnTheRock()
    {
        var layout = ContentPacker.Pack(SampleContent.WithBundle(root, "world/terrain"), Path.Combine(root, "package"));
        // The shader and detail bundles are loaded before the terrain. The checks below follow
        // references from each detail object to its mesh, material and shader, and would fail if
        // those did not resolve.
        AssetBundle.LoadFromFile(layout.BundlePath("shaders/terrain"));
        AssetBundle.LoadFromFile(layout.BundlePath("world/details"));
        var data = AssetBundle.LoadFromFile(layout.BundlePath("world/terrain"))!.LoadAsset<SRPTerrainData>("terrain.asset")!;

        Assert.Equal(["Terrain", "Flower Rock"], data.detailLayers.Select(l => l.layerPath));
        Assert.Equal([TerrainDrawDrivenType.GPUDriven, TerrainDrawDrivenType.CPUDriven], data.detailLayers.Select(l => l.layerDrivenType));
        // Flattening keeps layer order, so the indices used below are 0 for grass, 1 for stones
        // and 2 for flowers.
        var objs = data.detailLayers.SelectMany(l => l.detailObjs).ToList();
        Assert.Equal([WorldDetails.GrassCount, WorldDetails.StoneCount, WorldDetails.FlowerCount], objs.Select(o => o.positions.Count));
        Assert.All(objs, o =>
        {
            // The four lists run in parallel: entry i of each describes the same instance, so
            // their lengths must agree.
            Assert.Equal(o.positions.Count, o.rotaionsOffsetY.Count);
            Assert.Equal(o.positions.Count, o.scales.Count);
            Assert.Equal(o.positions.Count, o.flags.Count);
            var renderer = o.sourceObject!.GetComponent<MeshRenderer>()!;
            Assert.Equal("Scene/TerrainDetail", renderer.sharedMaterial!.shader!.name);
            Assert.NotNull(o.sourceObject.GetComponent<MeshFilter>()!.sharedMesh);
        });
        var grass = objs[0];
        Assert.NotNull(grass.meshLod1);
        Assert.NotNull(grass.meshLod2);
        var (x0, z0, x1, z1) = WorldDetails.Area;
        var (yx0, yz0, yx1, yz1) = WorldDetails.Yard;
        foreach (var p in grass.positions.Concat(objs[1].positions))
        {
            // Positions are stored relative to the terrain, while Area and Yard are in world
            // coordinates, so the origin is added before comparing.
            var world = p + WorldDetails.TerrainOrigin;
            Assert.InRange(world.X, x0, x1);
            Assert.InRange(world.Z, z0, z1);
            // The comparisons are strict, so a detail exactly on the yard's edge passes.
            Assert.False(world.X > yx0 && world.X < yx1 && world.Z > yz0 && world.Z < yz1, $"a detail at {world} stands in the yard");
        }
        Assert.All(grass.scales, s => Assert.InRange(s, 0.7f, 1.3f));
        var flowers = objs[2];
        Assert.True(flowers.needNormal);
        // Flowers belong to the rock layer, so they are checked against the rock's own height
        // function with their stored coordinates, without the terrain origin.
        Assert.All(flowers.positions, p => Assert.Equal(WorldDetails.RockHeightAt(p.X, p.Z), p.Y, 0.002f));
        Assert.Equal(0, log.CountStarting("[", LogType.Error));
    }
}
