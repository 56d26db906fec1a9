/*
 * Draws the same terrain through the GPU patch path and the CPU patch path, then checks that both
 * keep the same patches and give the same picture. Run builds the window scene and settings, and
 * each test collects its GPU selections and pictures first, because switching useGPUDriven off and
 * marking the terrain dirty puts a CPU renderer in the layer. Selections are compared as sets of
 * batch, patch and level, where the CPU set may be larger only by patches outside the frustum's
 * world box. Pictures are compared by count of differing pixels, by coverage and by mean colour.
 * One test covers several views of a sample terrain, the other a terrain with far fewer bake
 * records than patches.
 */
using System.Numerics;
using Engine;
using Engine.Assets.Building;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The GPU patch path against the CPU one on the real window: the same patches in the same batches at the same
/// levels, read back from the GPU buffers, and the same pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TerrainGpuPixelTests
{
    // Pictures of the two paths may differ only where rasterisation of the same triangles rounds differently.
    private const double MaxDifferentFraction = 0.01;
    /// <summary>
    /// Largest difference per 8-bit channel that still counts as equal: 100 against 104 passes, 100
    /// against 105 makes the pixel different. DifferentPixels applies it for the GPU detail tests
    /// too, so changing it moves their limit as well.
    /// </summary>
    private const int ChannelTolerance = 4;

    private readonly WindowFixture fixture;

    public TerrainGpuPixelTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Runs the body through the window fixture with a fresh kit that is disposed when the body
    /// returns, so renderers and buffers must be read and compared inside the body. Both paths
    /// start from these settings; a test changes only the switches it is about.
    /// </summary>
    private static void Run(WindowFixture fixture, Action<ClientPipelineKit, TerrainSetting> body) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        var setting = kit.Add(ScriptableObject.CreateInstance<TerrainSetting>());
        setting.patch.shader = kit.Add(PipelineShaders.Load("terrain_patch.shader", Path.Combine("bundles", "shaders", "terrain")));
        setting.patch.cullingShader = kit.Add(ComputeShader.FromSource(
            TestSupport.SampleContent.ReadRooted("bundles/shaders/terrain/terrain_patch_culling.compute"), "terrain_patch_culling", TestSupport.SampleContent.ReadInclude));
        setting.patch.useMeshLod = true;
        // Three levels starting at 0, 100 and 200 m from the camera, so that views near and far
        // can give patches different levels and a wrong level choice shows up in the selection.
        setting.patch.patchMeshLods = [new PatchMeshLod { level = 0, cameraDistance = 0f, height = 8f }, new PatchMeshLod { level = 1, cameraDistance = 100f, height = 4f }, new PatchMeshLod { level = 2, cameraDistance = 200f, height = 0f }];
        kit.Asset.terrainSetting = setting;
        // Frustum on, pyramid off: what both paths test.
        kit.Asset.cullingSetting = kit.Add(ScriptableObject.CreateInstance<CullingSetting>());
        // The GPU path samples the probe at the layer; the CPU path draws without one and gets the scene's ambient
        // probe. Without scene probes both are the ambient, which must light the two pictures alike.
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.35f, 0.4f, 0.45f);
        var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.95f, 0f);
        RenderSettings.sun = sun;
        kit.Camera.farClipPlane = 1000f;
        body(kit, setting);
    });

    /// <summary>
    /// Angles are in radians and a positive pitch looks down. The views go from low over the ground
    /// to far away, one along the diagonal towards the world origin, one towards -x, and one from
    /// 250 m up. That last pitch stops 0.01 short of a right angle, so the view is almost but not
    /// exactly vertical.
    /// </summary>
    private static readonly (Vector3 position, float yaw, float pitch)[] Views =
    [
        (new Vector3(0f, 20f, -40f), 0f, 0.24f),
        (new Vector3(0f, 120f, -400f), 0f, 0.3f),
        (new Vector3(-200f, 60f, -200f), MathF.PI / 4f, 0.35f),
        (new Vector3(150f, 30f, 0f), -MathF.PI / 2f, 0.1f),
        (new Vector3(0f, 250f, 0f), 0.3f, MathF.PI / 2f - 0.01f),
    ];

    private static void Look(ClientPipelineKit kit, (Vector3 position, float yaw, float pitch) view)
    {
        kit.Camera.transform.position = view.position;
        kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(view.yaw, view.pitch, 0f);
    }

    /// <summary>(batch, patch, level) of every patch the renderer's last culling kept.</summary>
    private static HashSet<(int batch, int patch, int level)> GpuSelection(TerrainLayerRendererGPU renderer)
    {
        var n = renderer.patchCount;
        // Each batch owns five consecutive uints of draw arguments, and the second is its instance
        // count, so batch 2 has its count at index 11.
        var args = new uint[renderer.bufferWithArgsData.Length];
        renderer.bufferWithArgs!.GetData(args);
        var ids = new uint[renderer.patchIdsBuffer!.count];
        renderer.patchIdsBuffer.GetData(ids);
        // Levels are stored by patch id, not by place in the id buffer, so they are looked up with
        // the id that was read.
        var levels = new int[n];
        renderer.patchLodLevelBuffer!.GetData(levels);
        var set = new HashSet<(int, int, int)>();
        for (var b = 0; b < args.Length / 5; b++)
        {
            // Each batch's ids fill a region of n entries. A larger count would run into the next
            // batch's region and read its ids as this batch's.
            Assert.InRange(args[b * 5 + 1], 0u, (uint)n);
            for (var i = 0; i < args[b * 5 + 1]; i++)
            {
                // With n = 961, the fourth id of batch 2 is at 2 * 961 + 3 = 1925. Only the first
                // count entries of a region are read; what lies behind them is not part of the
                // result.
                var id = (int)ids[b * n + i];
                Assert.True(set.Add((b, id, levels[id])), $"patch {id} twice in batch {b}");
            }
        }
        return set;
    }

    /// <summary>
    /// Entries with a negative patch id are skipped as holding no patch. Duplicates merge silently
    /// in the set here, whereas GpuSelection fails on them.
    /// </summary>
    private static HashSet<(int batch, int patch, int level)> CpuSelection(TerrainLayerRendererCPU renderer) =>
        renderer.patchCulling.visiblePatches.ToArray().Where(p => p.patchId >= 0).Select(p => (p.index, p.patchId, p.meshLodLevel)).ToHashSet();

    /// <summary>
    /// Counts pixels of four bytes in which red, green or blue differs by more than the tolerance;
    /// a pixel counts once however many channels differ, and the fourth byte is ignored. The length
    /// of the first picture sets the range, so both must have the same size.
    /// </summary>
    internal static int DifferentPixels(byte[] a, byte[] b)
    {
        var different = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > ChannelTolerance || Math.Abs(a[i + 1] - b[i + 1]) > ChannelTolerance || Math.Abs(a[i + 2] - b[i + 2]) > ChannelTolerance)
                different++;
        }
        return different;
    }

    private static void AssertSamePicture(byte[] gpu, byte[] cpu, string what)
    {
        var different = DifferentPixels(gpu, cpu);
        Assert.True(different <= MaxDifferentFraction * ClientPipelineKit.W * ClientPipelineKit.H, $"{what}: {different} pixels differ");
        // Two empty pictures would also be equal, so more than a tenth of the window must have
        // green above 20. Index 1 of each four bytes is green.
        Assert.True(gpu.Where((_, i) => i % 4 == 1).Count(g => g > 20) > ClientPipelineKit.W * ClientPipelineKit.H / 10, $"{what}: the terrain is hardly on the picture");
        // The mean over the terrain's pixels (not the black sky): one unit per channel covers the few edge pixels
        // that rasterise differently; an ambient on one path only moves it by tens.
        var (g, c) = (TerrainMean(gpu), TerrainMean(cpu));
        Assert.True(Math.Abs(g.R - c.R) <= 1 && Math.Abs(g.G - c.G) <= 1 && Math.Abs(g.B - c.B) <= 1, $"{what}: terrain mean {g} on the GPU path, {c} on the CPU path");
    }

    /// <summary>
    /// Averages each channel over the pixels that are not pure black, so the sky does not dilute a
    /// change in lighting.
    /// </summary>
    private static (double R, double G, double B) TerrainMean(byte[] picture)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var i = 0; i < picture.Length; i += 4)
        {
            if (picture[i] + picture[i + 1] + picture[i + 2] == 0)
                continue;
            r += picture[i];
            g += picture[i + 1];
            b += picture[i + 2];
            n++;
        }
        // A picture with only black pixels gives zeros instead of a division by zero, whose NaN
        // would make every later comparison false.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>A box wholly outside the world box of the camera's frustum corners, which the GPU test also rejects.</summary>
    internal static bool OutsideFrustumBox(Camera camera, Vector3 center, Vector3 extents)
    {
        // The corners come in camera space and are moved to world space below before the box
        // around them is taken.
        var corners = new Vector3[8];
        CameraUtility.GetFrustumCorners(camera, corners);
        var toWorld = camera.cameraToWorldMatrix;
        // Starting from the opposite extremes lets the first corner set both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in corners)
        {
            var w = Vector3.Transform(c, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        // Being apart on one axis is enough. The comparisons are strict, so a box that just
        // touches the frustum's box counts as inside, and a CPU-only patch there fails the test.
        return center.X + extents.X < min.X || center.Y + extents.Y < min.Y || center.Z + extents.Z < min.Z
            || center.X - extents.X > max.X || center.Y - extents.Y > max.Y || center.Z - extents.Z > max.Z;
    }

    /// <summary>
    /// The GPU kept what the CPU job kept, in the same batch at the same level; the CPU's extras are only patches
    /// the GPU's frustum test drops for lying outside the frustum's world box, which the plane test alone keeps.
    /// </summary>
    private static void AssertSameSelection(Camera camera, SRPTerrainData data, Vector3 origin, HashSet<(int, int, int)> cpu, HashSet<(int, int, int)> gpu, string what)
    {
        // An empty CPU set with an empty GPU set would pass everything below without testing
        // anything.
        Assert.NotEmpty(cpu);
        // The first argument is the allowed superset. Whole tuples are compared, so a patch the
        // GPU keeps in another batch or at another level fails here, not only one the CPU dropped.
        Assert.Subset(cpu, gpu);
        var grid = data.GetPatchGrid();
        foreach (var (_, patch, _) in cpu.Except(gpu))
        {
            // Rebuilds the patch's world box from the heightmap, without bake records. With
            // heights 10 to 30 and a patch size of 32, the extents are (16, 10, 16) and the centre
            // lies 20 above the origin's height; the second component of the grid position is
            // world z.
            var heights = grid.Heights(data, patch, useBakeInfo: false);
            var pos = grid.Position(patch);
            var half = data.patchSize.x / 2f;
            var extents = new Vector3(half, (heights.Y - heights.X) / 2f, half);
            var center = origin + new Vector3(pos.X, heights.X, pos.Y) + extents;
            Assert.True(OutsideFrustumBox(camera, center, extents), $"{what}: patch {patch} is kept by the CPU only");
        }
    }

    private static Texture2D Solid(ClientPipelineKit kit, Color colour, int size)
    {
        var texture = kit.Add(new Texture2D(size, size, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point });
        texture.SetPixels(Enumerable.Repeat(colour, size * size).ToArray());
        texture.Apply(false);
        return texture;
    }

    /// <summary>
    /// Packs the sample bundle below the temp folder and loads the terrain from it. The data
    /// belongs to the loaded bundle and is not added to the kit, so the caller has to unload the
    /// bundle and delete the folder.
    /// </summary>
    private static SRPTerrainData SampleTerrain(string temp)
    {
        var layout = ContentPacker.Pack(TestSupport.SampleContent.WithBundle(temp, "world/terrain"), Path.Combine(temp, "package"));
        return AssetBundle.LoadFromFile(layout.BundlePath("world/terrain"))!.LoadAsset<SRPTerrainData>("terrain.asset")!;
    }

    [Fact]
    public void The_gpu_culling_keeps_the_cpu_jobs_batches_and_levels_and_draws_the_same_pictures()
    {
        // A new name for each run keeps runs from sharing or deleting each other's package.
        var temp = Path.Combine(Path.GetTempPath(), "terrain-gpu-" + Guid.NewGuid().ToString("N"));
        try
        {
            Run(fixture, (kit, setting) =>
            {
                var data = SampleTerrain(temp);
                var go = kit.Add(new GameObject("Terrain"));
                go.transform.position = new Vector3(-256f, 0f, -256f);
                var terrain = go.AddComponent<SRPTerrain>();
                terrain.terrainData = data;
                var gpu = new List<(HashSet<(int, int, int)> selection, byte[] picture)>();
                foreach (var view in Views)
                {
                    Look(kit, view);
                    kit.Frame();
                    // The picture is from the second frame after the camera moved, and the
                    // selection is read before any further frame, so the two belong together.
                    var picture = kit.Frame();
                    gpu.Add((GpuSelection(Assert.IsType<TerrainLayerRendererGPU>(data.terrainLayers[0].terrainRenderer)), picture));
                }
                setting.patch.useGPUDriven = false;
                terrain.SetDirty(true);
                // Goes through the views in the same order as above, since the stored GPU results
                // are matched by index.
                for (var v = 0; v < Views.Length; v++)
                {
                    Look(kit, Views[v]);
                    kit.Frame();
                    var picture = kit.Frame();
                    var cpu = CpuSelection(Assert.IsType<TerrainLayerRendererCPU>(data.terrainLayers[0].terrainRenderer));
                    var (selection, gpuPicture) = gpu[v];
                    AssertSameSelection(kit.Camera, data, go.transform.position, cpu, selection, $"view {v}");
                    AssertSamePicture(gpuPicture, picture, $"view {v}");
                }
            });
        }
        finally
        {
            // Runs even when an assertion fails, and unloads the bundle before deleting the folder
            // it was loaded from.
            AssetBundle.UnloadAllAssetBundles(true);
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void With_one_bake_record_for_961_patches_the_rest_draw_as_the_unbaked_cpu_path_does()
    {
        Run(fixture, (kit, setting) =>
        {
            var data = kit.Add(ScriptableObject.CreateInstance<SRPTerrainData>());
            data.name = "short records";
            data.terrainSize = new Vector3(1000f, 60f, 1000f);
            data.patchSize = new Vector2Int(32, 32);
            const int r = 257;
            var heights = new float[r * r];
            // Row by row with x running fastest; the product of sine and cosine keeps each height
            // between 0 and 1.
            for (var z = 0; z < r; z++)
                for (var x = 0; x < r; x++)
                    heights[x + z * r] = 0.5f + 0.5f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);
            data.heightmap.SetHeights(heights, r);
            data.terrainSplats.splatItemList = [new TerrainSplatItem { splatTexture = Solid(kit, new Color(0.3f, 0.7f, 0.2f), 4) }];
            data.terrainLayers = [new TerrainLayer
            {
                layerPath = "Terrain",
                drawDrivenType = TerrainDrawDrivenType.GPUDriven,
                splatIdTexture = Solid(kit, new Color(0f, 0f, 0f, 0f), 1),
                splatControlTexture = Solid(kit, new Color(1f, 0f, 0f, 0f), 1),
            }];
            var grid = data.GetPatchGrid();
            // 1000 / 32 is 31.25, so 31 whole patches fit along each side, and 31 * 31 = 961.
            Assert.Equal(961, grid.count);
            // Only patch 0 gets a record, and its heights are those computed from the heightmap,
            // so using the record must not change that patch's bounds.
            data.patchBakeInfos = [new SRPTerrainData.PatchBakeInfo { keywordFlag = 7, heightOS = grid.Heights(data, 0, useBakeInfo: false) }];
            var go = kit.Add(new GameObject("Terrain"));
            go.transform.position = new Vector3(-500f, 0f, -500f);
            var terrain = go.AddComponent<SRPTerrain>();
            kit.Camera.transform.position = new Vector3(0f, 90f, -520f);
            kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.3f, 0f);

            setting.patch.useBakeInfoInMobile = true;
            terrain.terrainData = data;
            kit.Frame();
            var gpuPicture = kit.Frame();
            var renderer = Assert.IsType<TerrainLayerRendererGPU>(data.terrainLayers[0].terrainRenderer);
            // Shows that the renderer really took the single record; with none, the comparison
            // would not cover a list shorter than the patch count.
            Assert.Equal(1, renderer.patchBakeInfoCount);
            var gpu = GpuSelection(renderer);

            // The reference is drawn with bake records off as well as on the CPU path, so its
            // patches do not depend on the short list.
            setting.patch.useBakeInfoInMobile = false;
            setting.patch.useGPUDriven = false;
            terrain.SetDirty(true);
            kit.Frame();
            var cpuPicture = kit.Frame();
            var cpu = CpuSelection(Assert.IsType<TerrainLayerRendererCPU>(data.terrainLayers[0].terrainRenderer));
            AssertSameSelection(kit.Camera, data, go.transform.position, cpu, gpu, "short bake records");
            AssertSamePicture(gpuPicture, cpuPicture, "short bake records");
        });
    }
}
