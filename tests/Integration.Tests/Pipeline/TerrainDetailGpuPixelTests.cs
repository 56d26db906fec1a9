using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The GPU-culled detail renderer against the CPU one on the real window: the same tufts kept, read back from the
/// GPU buffers, the same pictures, and the depth pyramid dropping tufts behind a wall.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TerrainDetailGpuPixelTests
{
    private readonly WindowFixture fixture;

    public TerrainDetailGpuPixelTests(WindowFixture fixture) => this.fixture = fixture;

    private static void Run(WindowFixture fixture, Action<ClientPipelineKit, TerrainSetting, CullingSetting> body) => fixture.Invoke(() =>
    {
        // The CPU culling job runs inside its scheduling, so its cycle takes a known number of frames.
        var workers = JobsUtility.JobWorkerCount;
        JobsUtility.JobWorkerCount = 0;
        try
        {
            Body(fixture, body);
        }
        finally
        {
            JobsUtility.JobWorkerCount = workers;
        }
    });

    private static void Body(WindowFixture fixture, Action<ClientPipelineKit, TerrainSetting, CullingSetting> body)
    {
        using var kit = new ClientPipelineKit(fixture);
        var setting = kit.Add(ScriptableObject.CreateInstance<TerrainSetting>());
        setting.detail.gpuSetting.cullingShader = kit.Add(ComputeShader.FromSource(
            TestSupport.SampleContent.ReadRooted("bundles/shaders/terrain/terrain_detail_culling.compute"), "terrain_detail_culling", TestSupport.SampleContent.ReadInclude));
        // The CPU culling service finishes a cycle within a frame.
        setting.detail.cpuSetting.maxStrideCost = 100_000;
        kit.Asset.terrainSetting = setting;
        var culling = kit.Add(ScriptableObject.CreateInstance<CullingSetting>());
        kit.Asset.cullingSetting = culling;
        var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        RenderSettings.sun = sun;
        kit.Camera.transform.position = new Vector3(0f, 3f, -6f);
        kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.15f, 0f);
        kit.Camera.farClipPlane = 500f;
        body(kit, setting, culling);
    }

    /// <summary>A crossed-quad tuft 1 m wide and high, and its source object with the shipped detail shader in yellow.</summary>
    private static GameObject Source(ClientPipelineKit kit)
    {
        var mesh = kit.Add(new Mesh { name = "tuft" });
        mesh.vertices =
        [
            new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0.5f, 1f, 0f), new(-0.5f, 1f, 0f),
            new(0f, 0f, -0.5f), new(0f, 0f, 0.5f), new(0f, 1f, 0.5f), new(0f, 1f, -0.5f),
        ];
        mesh.normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4), .. Enumerable.Repeat(Vector3.UnitX, 4)];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6];
        mesh.RecalculateBounds();
        var go = kit.Add(new GameObject("Tuft"));
        go.transform.position = new Vector3(0f, -100f, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = kit.Add(new Material(kit.Add(PipelineShaders.Load("terrain_detail.shader", Path.Combine("bundles", "shaders", "terrain")))) { color = new Color(0.9f, 0.8f, 0.2f) });
        renderer.enabled = false;
        return go;
    }

    /// <summary>A flat 200 × 200 m terrain centred under the camera whose one detail kind stands at these positions (terrain space).</summary>
    private static (SRPTerrain terrain, TerrainDetailObj detail) Details(ClientPipelineKit kit, IEnumerable<Vector3> positions)
    {
        var data = kit.Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "details";
        data.terrainSize = new Vector3(200f, 10f, 200f);
        const int r = 33;
        data.heightmap.SetHeights(new float[r * r], r);
        var detail = new TerrainDetailObj { sourceObject = Source(kit), positions = positions.ToList() };
        detail.rotaionsOffsetY = detail.positions.Select((_, i) => i * 37f % 360f).ToList();
        detail.scales = detail.positions.Select(_ => 1f).ToList();
        detail.flags = detail.positions.Select(_ => 0u).ToList();
        data.detailLayers = [new TerrainDetailLayer(TerrainDrawDrivenType.GPUDriven) { layerPath = "Terrain", detailObjs = [detail] }];
        var go = kit.Add(new GameObject("Terrain"));
        go.transform.position = new Vector3(-100f, 0f, -100f);
        var terrain = go.AddComponent<SRPTerrain>();
        terrain.terrainData = data;
        return (terrain, detail);
    }

    private static IEnumerable<Vector3> Grid(int columns, int rows, float step, float x0, float z0) =>
        Enumerable.Range(0, columns * rows).Select(i => new Vector3(x0 + i % columns * step, 0f, z0 + i / columns * step));

    /// <summary>The instances the last GPU culling kept, from every slot's count and index region.</summary>
    private static HashSet<int> GpuKept(TerrainDetailRendererGPU renderer)
    {
        var args = new uint[renderer.bufferWithArgsData.Length];
        renderer.bufferWithArgs!.GetData(args);
        var indices = new uint[renderer.objToWorldIndicesBuffer!.count];
        renderer.objToWorldIndicesBuffer.GetData(indices);
        var n = renderer.instanceCount;
        var kept = new HashSet<int>();
        for (var s = 0; s < TerrainDetailRenderer.lodCount; s++)
        {
            for (var i = 0; i < args[s * 5 + 1]; i++)
                Assert.True(kept.Add((int)indices[s * n + i]), $"instance {indices[s * n + i]} twice");
        }
        return kept;
    }

    [Fact]
    public void The_gpu_culling_keeps_the_tufts_the_cpu_culling_keeps_and_draws_the_same_picture()
    {
        Run(fixture, (kit, setting, _) =>
        {
            // 40 × 40 tufts 1.5 m apart ahead of the camera and around it, all within 70 m: nearer than the density
            // distance and the level distances (200 m), so only the frustum decides.
            var (terrain, detail) = Details(kit, Grid(40, 40, 1.5f, 70f, 96f));
            kit.Frame();
            var gpuPicture = kit.Frame();
            var gpuRenderer = Assert.IsType<TerrainDetailRendererGPU>(detail.renderer);
            var gpu = GpuKept(gpuRenderer);

            setting.detail.useGPUDriven = false;
            terrain.SetDirty(true);
            for (var i = 0; i < 3; i++)
                kit.Frame();
            var cpuPicture = kit.Frame();
            var cpuRenderer = Assert.IsType<TerrainDetailRendererCPU>(detail.renderer);
            var cpu = cpuRenderer.lodGroups.SelectMany(g => g.indices).ToHashSet();

            Assert.InRange(cpu.Count, 200, 1599);
            Assert.Subset(cpu, gpu);
            // The GPU's frustum test also drops boxes outside the frustum's world box, which the plane test keeps.
            foreach (var k in cpu.Except(gpu))
                Assert.True(TerrainGpuPixelTests.OutsideFrustumBox(kit.Camera, detail.PositionsWS[k], cpuRenderer.boundsExtents), $"tuft {k} is kept by the CPU only");
            var different = TerrainGpuPixelTests.DifferentPixels(gpuPicture, cpuPicture);
            Assert.True(different <= 0.01 * ClientPipelineKit.W * ClientPipelineKit.H, $"{different} pixels differ");
            var yellow = Enumerable.Range(0, gpuPicture.Length / 4).Count(i => gpuPicture[i * 4] > 60 && gpuPicture[i * 4 + 2] < gpuPicture[i * 4] / 2);
            Assert.True(yellow > ClientPipelineKit.W * ClientPipelineKit.H / 20, $"only {yellow} tuft pixels");
        });
    }

    [Fact]
    public void With_density_culling_off_on_both_paths_the_same_number_of_tufts_is_drawn()
    {
        Run(fixture, (kit, setting, _) =>
        {
            // 12 × 16 tufts 22 to 45 m ahead and within 8.5 m of the view's axis: wholly inside the frustum, so
            // neither frustum test drops one, and (density culling being off on both) no tile is thinned.
            Assert.False(setting.detail.gpuSetting.densityCulling.useDensityCulling || setting.detail.cpuSetting.densityCulling.useDensityCulling);
            var (terrain, detail) = Details(kit, Grid(12, 16, 1.5f, 92f, 122f));
            kit.Frame();
            kit.Frame();
            var gpu = GpuKept(Assert.IsType<TerrainDetailRendererGPU>(detail.renderer));

            setting.detail.useGPUDriven = false;
            terrain.SetDirty(true);
            for (var i = 0; i < 4; i++)
                kit.Frame();
            var cpu = Assert.IsType<TerrainDetailRendererCPU>(detail.renderer).lodGroups.Sum(g => g.indices.Count);

            Assert.Equal(192, gpu.Count);
            Assert.Equal(gpu.Count, cpu);
        });
    }

    [Fact]
    public void With_the_pyramid_tufts_behind_a_wall_are_dropped_on_the_second_frame()
    {
        Run(fixture, (kit, setting, culling) =>
        {
            culling.hiz.useHiz = true;
            culling.hiz.genHizMipmapCS = kit.Add(ComputeShader.FromSource(
                TestSupport.SampleContent.ReadRooted("bundles/shaders/culling/hiz.compute"), "hiz", TestSupport.SampleContent.ReadInclude));
            culling.hiz.genHizMipmap = kit.Add(Shader.FromSource(
                TestSupport.SampleContent.ReadRooted("bundles/shaders/culling/hiz_blit.shader"), "hiz_blit", TestSupport.SampleContent.ReadInclude));
            // A 20 × 10 m wall 14 m ahead hides the 6 × 4 tufts 30 m away; the 6 × 4 tufts 6 m ahead stand before it.
            kit.Camera.transform.rotation = Quaternion.Identity;
            kit.Camera.transform.position = new Vector3(0f, 2f, -6f);
            kit.Object3D("Wall", kit.Add(Gpu.GpuKit.Quad(-10f, -3f, 10f, 7f)), new Vector3(0f, 0f, 8f), kit.Add(new Material(kit.Unlit)));
            var near = Grid(6, 4, 1f, 97f, 100f);
            var far = Grid(6, 4, 1f, 97f, 124f);
            var (_, detail) = Details(kit, near.Concat(far));
            kit.Frame();
            var renderer = Assert.IsType<TerrainDetailRendererGPU>(detail.renderer);
            var first = GpuKept(renderer);
            kit.Frame();
            var second = GpuKept(renderer);
            Assert.Equal(48, first.Count);
            Assert.Equal(Enumerable.Range(0, 24).ToHashSet(), second);
        });
    }
}
