/*
 * Times a field of generated grass under the GPU-driven and the CPU instanced detail renderer by
 * switching one setting on one scene. Run and RunGpuTiming both take that scene from Scene, flip
 * useGPUDriven, mark the terrain dirty, measure frames with and without the terrain, and let Check
 * confirm which renderer was in use. Objects created on the way go into the made list, which End
 * destroys once the pipeline is detached. The default pipeline, the engine-running flag and the
 * job worker count are process-wide, so the finally blocks put them back before another benchmark
 * runs.
 */
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Rendering;
using Engine.Sdl;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Tev.Rendering.SRP.Terrain;

namespace TerrainBench;

/// <summary>
/// 20,000 grass tufts on a flat terrain ahead of a main camera, drawn by the GPU-culled detail renderer and by the
/// CPU instanced one in the same run: on the null device each one's share of the main thread's frame (frames with
/// the terrain less frames without, as <see cref="CpuPath"/> measures) and its bytes per frame; under a display each
/// one's GPU time on the OpenGL device.
/// </summary>
internal static class DetailPath
{
    private const int Tufts = 20_000;
    /// <summary>
    /// Highest accepted ratio of the GPU renderer's main-thread share to the CPU renderer's: a
    /// tenth.
    /// </summary>
    private const double Goal = 0.1;
    /// <summary>
    /// Both frame counts serve the GPU timing alone; the null-device run leaves its frame counts to
    /// CpuPath.Measure.
    /// </summary>
    private const int WarmFrames = 20;
    private const int Frames = 60;

    /// <summary>
    /// Returns true when the time ratio and the byte goal are both met. An exception from Check
    /// leaves through the finally block, so figures is read only after both renderers have been
    /// measured.
    /// </summary>
    public static bool Run()
    {
        var device = new NullGraphicsDevice(1280, 720) { Recording = false };
        var runtime = new EngineRuntime(new EngineOptions { Width = 1280, Height = 720 }, device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        SystemInfo.SetGraphicsCaps(device.Caps);
        var made = new List<Engine.Object>();
        // Keyed by the value of useGPUDriven; ms is with less without, and the two raw frame times
        // are kept for printing.
        var figures = new Dictionary<bool, (double ms, long bytes, double with, double without)>();
        // Null-device frames take microseconds, far less than the CPU culling job on a worker: run inline, each
        // frame is one whole culling cycle of the CPU renderer, so its figure holds the job's work too.
        var workers = JobsUtility.JobWorkerCount;
        JobsUtility.JobWorkerCount = 0;
        try
        {
            var (setting, terrain) = Scene(made);
            foreach (var gpu in new[] { true, false })
            {
                setting.detail.useGPUDriven = gpu;
                // Marked dirty after the switch so that the terrain takes up the new setting;
                // Check below throws if the other renderer is still in place.
                terrain.GetComponent<SRPTerrain>()!.SetDirty(true);
                var (with, without, bytes) = CpuPath.Measure(runtime, terrain);
                figures[gpu] = (with - without, bytes, with, without);
                // Check needs an active terrain that has just been drawn, whatever state the
                // measurement left it in, so a few more frames run first.
                terrain.SetActive(true);
                for (var f = 0; f < 5; f++)
                    runtime.RunFrame(1f / 60f);
                Check(terrain, gpu);
            }
        }
        finally
        {
            JobsUtility.JobWorkerCount = workers;
            // The scene must go before the runtime, because End still runs a frame on it.
            End(runtime, made);
            runtime.Dispose();
        }
        var (gpuMs, gpuBytes, gpuWith, gpuWithout) = figures[true];
        var (cpuMs, cpuBytes, cpuWith, cpuWithout) = figures[false];
        Console.WriteLine($"  details, {Tufts} tufts, cpu instanced renderer with its culling job inline (baseline): frame {cpuWith:F3} ms with them, {cpuWithout:F3} ms without; {cpuMs:F3} ms, {cpuBytes} B more per frame");
        Console.WriteLine($"  details, {Tufts} tufts, gpu renderer: frame {gpuWith:F3} ms with them, {gpuWithout:F3} ms without; {gpuMs:F3} ms, {gpuBytes} B more per frame");
        // The GPU share is a small difference of two timings and can come out near or below zero,
        // so it counts as at least 2 us. With shares of 0.0005 and 0.1 ms the ratio is 0.002 / 0.1
        // = 0.02. The other floor prevents a division by zero: a CPU share of 0 gives at least
        // 2000 and misses the goal.
        var ratio = Math.Max(gpuMs, 0.002) / Math.Max(cpuMs, 1e-6);
        // The bytes are a difference too, so a negative figure also meets the goal.
        var met = ratio <= Goal && gpuBytes <= 0;
        Console.WriteLine($"  details gpu / cpu main thread: {ratio:F3} (goal: at most {Goal:F1}) {(ratio <= Goal ? "met" : "NOT met")}; gpu bytes per frame (goal: 0) {(gpuBytes <= 0 ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>Under a display: the GPU frame time medians of both renderers with the tufts less those without.</summary>
    public static void RunGpuTiming()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  details GPU time: needs a display");
            return;
        }
        // The using declarations dispose in reverse order, runtime, device, window, and all of
        // them after the finally block, so End still has a working runtime.
        using var window = new SdlWindow(new SdlWindowOptions { Title = "TerrainBench details", Width = 1280, Height = 720, VSync = false, Resizable = false });
        using var device = new GlGraphicsDevice(window);
        using var runtime = new EngineRuntime(new EngineOptions(), device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var made = new List<Engine.Object>();
        try
        {
            var (setting, terrain) = Scene(made);
            // Only this run fills in the built-in shaders; the null-device run leaves them unset.
            var resources = Add(made, ScriptableObject.CreateInstance<PipelineResources>());
            resources.builtinShaders.pbrLit = Add(made, ContentShaders.Load(Path.Combine("bundles", "render", "shaders", "pbr_lit.shader")));
            resources.builtinShaders.blit = Add(made, ContentShaders.Load(Path.Combine("bundles", "render", "shaders", "blit.shader")));
            resources.builtinShaders.blendBlit = Add(made, ContentShaders.Load(Path.Combine("bundles", "render", "shaders", "blend_blit.shader")));
            resources.builtinShaders.finalBlit = Add(made, ContentShaders.Load(Path.Combine("bundles", "render", "shaders", "final_blit.shader")));
            ((TevRenderPipelineAsset)GraphicsSettings.defaultRenderPipeline!).builtinResources = resources;
            foreach (var gpu in new[] { false, true })
            {
                setting.detail.useGPUDriven = gpu;
                terrain.SetActive(true);
                terrain.GetComponent<SRPTerrain>()!.SetDirty(true);
                var with = GpuFrameTime.Median(runtime, WarmFrames, Frames);
                // Here a failed check costs only this renderer's figure, and the loop goes on to
                // the next one; in Run the same exception ends the benchmark.
                try
                {
                    Check(terrain, gpu);
                }
                catch (InvalidOperationException e)
                {
                    // On a busy machine the culling job may not have handed its first results back within these frames.
                    Console.WriteLine($"  details GPU time, {(gpu ? "gpu renderer" : "cpu instanced renderer")}: skipped, {e.Message}");
                    terrain.SetActive(false);
                    continue;
                }
                terrain.SetActive(false);
                var without = GpuFrameTime.Median(runtime, WarmFrames, Frames);
                // Zero or less is taken to mean that the device measures no GPU time, so the other
                // renderer is not tried. The return still passes through the finally block.
                if (with <= 0 || without <= 0)
                {
                    Console.WriteLine("  details GPU time: the device reported no GPU frame times");
                    return;
                }
                Console.WriteLine($"  details GPU time, {(gpu ? "gpu renderer" : "cpu instanced renderer")} ({device.Renderer}, 1280 x 720, {Tufts} tufts, medians of {Frames} frames): {with - without:F3} ms (frames {with:F3} ms with them, {without:F3} ms without); no goal");
            }
        }
        finally
        {
            End(runtime, made);
        }
    }

    /// <summary>The client pipeline with the detail settings and a main camera, and the terrain with the tufts.</summary>
    private static (TerrainSetting setting, GameObject terrain) Scene(List<Engine.Object> made)
    {
        var asset = Add(made, ScriptableObject.CreateInstance<TevRenderPipelineAsset>());
        asset.optimizeSetting = Add(made, ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
        asset.cullingSetting = Add(made, ScriptableObject.CreateInstance<CullingSetting>());
        var setting = Add(made, ScriptableObject.CreateInstance<TerrainSetting>());
        setting.detail.gpuSetting.cullingShader = Add(made, ContentShaders.LoadCompute(Path.Combine("bundles", "shaders", "terrain", "terrain_detail_culling.compute")));
        // The whole cycle of the CPU culling service each frame: both renderers show every frame's camera.
        setting.detail.cpuSetting.maxStrideCost = 100_000;
        asset.terrainSetting = setting;
        var camera = Add(made, new GameObject("Main Camera") { tag = "MainCamera" });
        // A pitch of 0.2 rad tilts the view down: from 4 m up, its centre meets the ground about
        // 20 m ahead, near z = 10, inside the tufts' field.
        camera.transform.position = new Vector3(0f, 4f, -10f);
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.2f, 0f);
        camera.AddComponent<Camera>().farClipPlane = 500f;
        var sun = Add(made, new GameObject("Sun")).AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.95f, 0f);

        // Two upright quads crossing at the middle, one along x and one along z. Each has its own
        // four vertices, so the recalculated normals of one do not blend into the other.
        var mesh = Add(made, new Mesh { name = "tuft" });
        mesh.vertices =
        [
            new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0.5f, 1f, 0f), new(-0.5f, 1f, 0f),
            new(0f, 0f, -0.5f), new(0f, 0f, 0.5f), new(0f, 1f, 0.5f), new(0f, 1f, -0.5f),
        ];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // A template that lends its mesh and material to the details. Its own renderer is disabled
        // and it sits 100 m down, so it adds no drawing of its own to the figures.
        var source = Add(made, new GameObject("Tuft"));
        source.transform.position = new Vector3(0f, -100f, 0f);
        source.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = source.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Add(made, new Material(Add(made, ContentShaders.Load(Path.Combine("bundles", "shaders", "terrain", "terrain_detail.shader")))));
        renderer.enabled = false;

        var data = Add(made, ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "bench details";
        data.terrainSize = new Vector3(200f, 10f, 200f);
        const int r = 65;
        // A new array is all zeros, which makes the 65 × 65 height samples flat and lets every
        // tuft stand at y = 0.
        data.heightmap.SetHeights(new float[r * r], r);
        // 200 × 100 tufts half a metre apart: 100 × 50 m ahead of the camera.
        var detail = new TerrainDetailObj { sourceObject = source };
        for (var i = 0; i < Tufts; i++)
        {
            // Positions are relative to the terrain, which stands at (-100, 0, -100). The integer
            // division picks the row: tuft 399 is column 199 of row 1, local (149.5, 0, 100.5),
            // world (49.5, 0, 0.5). The four lists run in parallel, so each tuft must add one
            // entry to every list.
            detail.positions.Add(new Vector3(50f + i % 200 * 0.5f, 0f, 100f + i / 200 * 0.5f));
            // Turns neighbouring tufts by 37 degrees and wraps at 360: tuft 10 gets 370 - 360 =
            // 10.
            detail.rotaionsOffsetY.Add(i * 37f % 360f);
            detail.scales.Add(1f);
            detail.flags.Add(0u);
        }
        // The layer is marked GPU-driven for both runs; the switch between renderers is
        // useGPUDriven in the returned setting.
        data.detailLayers = [new TerrainDetailLayer(TerrainDrawDrivenType.GPUDriven) { layerPath = "Terrain", detailObjs = [detail] }];
        var terrain = Add(made, new GameObject("Terrain"));
        terrain.transform.position = new Vector3(-100f, 0f, -100f);
        terrain.AddComponent<SRPTerrain>().terrainData = data;
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        return (setting, terrain);
    }

    /// <summary>
    /// Guards the figures against timing the wrong renderer or an idle one. The type must match
    /// exactly, a missing renderer is reported as "nothing", and a CPU renderer must also have
    /// drawn at least one batch.
    /// </summary>
    private static void Check(GameObject terrain, bool gpu)
    {
        var renderer = terrain.GetComponent<SRPTerrain>()!.terrainData!.detailLayers[0].detailObjs[0].renderer;
        var expected = gpu ? typeof(TerrainDetailRendererGPU) : typeof(TerrainDetailRendererCPU);
        if (renderer is TerrainDetailRendererCPU { drawBatchCount: 0 })
            throw new InvalidOperationException("the cpu instanced renderer drew no batch");
        if (renderer?.GetType() != expected)
            throw new InvalidOperationException($"the tufts were drawn by {renderer?.GetType().Name ?? "nothing"}, not {expected.Name}");
    }

    /// <summary>
    /// Detaches the pipeline and runs one frame while the objects still exist, so that no frame
    /// runs with a destroyed asset as the default pipeline. Objects that died earlier, for instance
    /// along with another one, are skipped.
    /// </summary>
    private static void End(EngineRuntime runtime, List<Engine.Object> made)
    {
        GraphicsSettings.defaultRenderPipeline = null;
        runtime.RunFrame(1f / 60f);
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
        {
            if (Engine.Object.IsAlive(o))
                Engine.Object.DestroyImmediate(o);
        }
    }

    /// <summary>
    /// Registers an object for End and hands it back, so that creation can stay inside an
    /// expression. Nested calls register the inner object first: the shader comes before its
    /// material.
    /// </summary>
    private static T Add<T>(List<Engine.Object> made, T o) where T : Engine.Object
    {
        made.Add(o);
        return o;
    }
}
