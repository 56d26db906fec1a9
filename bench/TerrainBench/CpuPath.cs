using System.Diagnostics;
using BenchShared;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;

namespace TerrainBench;

/// <summary>
/// The CPU patch path's main-thread cost per frame on the null device: client-pipeline frames of a main camera over a
/// terrain, less the same frames with the terrain object inactive (rounds alternating, medians), for 961 and 4,356
/// patches. What remains is the renderer's preparation (arrays handed over, the job scheduled), its drawing (the wait,
/// the sort, one instanced draw per batch) and the submission of those draws.
/// </summary>
internal static class CpuPath
{
    private const int Rounds = 15;
    private const int FramesPerRound = 20;
    private const double Goal961 = 0.3;
    private const double GrowthGoal = 3.0;

    public static bool Run()
    {
        var figures = Figures(gpu: false, [(1000f, 32), (1000f, 15)]);
        foreach (var (patches, ms, bytes, with, without) in figures)
            Console.WriteLine($"  cpu path, {patches} patches: frame {with:F3} ms with the terrain, {without:F3} ms without (baseline); terrain {ms:F3} ms, {bytes} B more per frame");
        var small = figures[0];
        var large = figures[1];
        var smallMet = small.ms <= Goal961;
        var growth = large.ms / Math.Max(small.ms, 1e-6);
        var growthMet = growth <= GrowthGoal;
        var bytesMet = small.bytes <= 0 && large.bytes <= 0;
        Console.WriteLine($"  cpu path 961 patches: {small.ms:F3} ms (goal: at most {Goal961:F1}) {(smallMet ? "met" : "NOT met")}");
        Console.WriteLine($"  cpu path 4,356 / 961: {growth:F2} (goal: at most {GrowthGoal:F1}) {(growthMet ? "met" : "NOT met")}; bytes per frame (goal: 0) {(bytesMet ? "met" : "NOT met")}");
        return smallMet && growthMet && bytesMet;
    }

    /// <summary>
    /// Client-pipeline frames of a main camera over each terrain on the null device, by the GPU or the CPU patch
    /// renderer: the terrain's share of the frame (median with it less median without it) and its bytes per frame.
    /// </summary>
    internal static List<(int patches, double ms, long bytes, double with, double without)> Figures(bool gpu, (float size, int patch)[] terrains)
    {
        // A device with 64 KB constant buffers, as the OpenGL device has: 4,356 patches need 34,848 bytes of positions.
        var device = new NullGraphicsDevice(1280, 720) { Recording = false, Caps = GraphicsCaps.Null with { maxConstantBufferSize = 65536 } };
        var runtime = new EngineRuntime(new EngineOptions { Width = 1280, Height = 720 }, device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        SystemInfo.SetGraphicsCaps(device.Caps);
        var asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        asset.cullingSetting = ScriptableObject.CreateInstance<CullingSetting>();
        var setting = ScriptableObject.CreateInstance<TerrainSetting>();
        setting.patch.shader = ContentShaders.Load(Path.Combine("bundles", "shaders", "terrain", "terrain_patch.shader"));
        setting.patch.cullingShader = ContentShaders.LoadCompute(Path.Combine("bundles", "shaders", "terrain", "terrain_patch_culling.compute"));
        setting.patch.useGPUDriven = gpu;
        setting.patch.useMeshLod = true;
        setting.patch.patchMeshLods = [new PatchMeshLod { level = 0, cameraDistance = 0f, height = 8f }, new PatchMeshLod { level = 1, cameraDistance = 100f, height = 4f }, new PatchMeshLod { level = 2, cameraDistance = 200f, height = 0f }];
        asset.terrainSetting = setting;
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 60f, -300f);
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.35f, 0f);
        camera.AddComponent<Camera>().farClipPlane = 2000f;

        var figures = new List<(int, double, long, double, double)>();
        foreach (var (size, patch) in terrains)
        {
            var terrain = Terrain(size, patch);
            var (with, without, bytes) = Measure(runtime, terrain);
            var side = (int)(size / patch);
            terrain.SetActive(true);
            runtime.RunFrame(1f / 60f);
            var kind = terrain.GetComponent<SRPTerrain>()!.terrainData!.terrainLayers[0].terrainRenderer?.GetType().Name;
            if (kind != (gpu ? nameof(TerrainLayerRendererGPU) : nameof(TerrainLayerRendererCPU)))
                throw new InvalidOperationException($"the terrain was drawn by {kind}");
            figures.Add((side * side, with - without, bytes, with, without));
            Engine.Object.DestroyImmediate(terrain);
        }
        GraphicsSettings.defaultRenderPipeline = null;
        runtime.RunFrame(1f / 60f);
        Engine.Object.DestroyImmediate(camera);
        runtime.Dispose();
        SRPEngine.isEngineRunning = false;
        return figures;
    }

    /// <summary>A wavy terrain of <paramref name="size"/> metres in patches of <paramref name="patch"/> metres, centred on the origin.</summary>
    internal static GameObject Terrain(float size, int patch)
    {
        var data = ScriptableObject.CreateInstance<SRPTerrainData>();
        data.name = $"bench {patch}";
        data.terrainSize = new Vector3(size, 80f, size);
        data.patchSize = new Vector2Int(patch, patch);
        const int r = 513;
        var heights = new float[r * r];
        for (var z = 0; z < r; z++)
            for (var x = 0; x < r; x++)
                heights[x + z * r] = 0.5f + 0.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);
        data.heightmap.SetHeights(heights, r);
        data.terrainLayers = [new TerrainLayer { layerPath = "Terrain", drawDrivenType = TerrainDrawDrivenType.GPUDriven }];
        var go = new GameObject("Terrain");
        go.transform.position = new Vector3(-size / 2f, 0f, -size / 2f);
        go.AddComponent<SRPTerrain>().terrainData = data;
        return go;
    }

    /// <summary>Median frame times with the terrain active and inactive (rounds alternating), and the bytes per frame it adds.</summary>
    internal static (double with, double without, long bytes) Measure(EngineRuntime runtime, GameObject terrain)
    {
        var with = new List<double>();
        var without = new List<double>();
        long withBytes = long.MaxValue, withoutBytes = long.MaxValue;
        for (var round = -2; round < Rounds; round++)
        {
            foreach (var active in new[] { true, false })
            {
                terrain.SetActive(active);
                runtime.RunFrame(1f / 60f);
                runtime.RunFrame(1f / 60f);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                for (var f = 0; f < FramesPerRound; f++)
                    runtime.RunFrame(1f / 60f);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerRound;
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / FramesPerRound;
                if (round < 0)
                    continue;
                (active ? with : without).Add(ms);
                if (active)
                    withBytes = Math.Min(withBytes, bytes);
                else
                    withoutBytes = Math.Min(withoutBytes, bytes);
            }
        }
        with.Sort();
        without.Sort();
        return (with[with.Count / 2], without[without.Count / 2], withBytes - withoutBytes);
    }
}
