/*
 * Measures the main-thread cost of two mesh LOD cullers on one scene and compares it with the
 * engine's own cull. Main boots a runtime on the null device, builds the camera and rocks, and
 * installs a pipeline asset whose step delegate calls the current culler; running a frame leaves
 * the timings in that asset. The CPU culler is measured first with a moving camera, then its job
 * alone, then the GPU culler with the camera at rest. Medians and verdicts are printed, and the
 * runtime is disposed before GpuTiming opens its own.
 */
using System.Diagnostics;
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Collections;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;

using static BenchShared.BenchFigures;

namespace MeshLodBench;

/// <summary>
/// 10,000 mesh-pool LOD renderers (one mesh of three lower levels, all pooled) and one main camera moving to and fro
/// on the null device. Per frame (medians): the CPU culler's main-thread step (its job completed or scheduled, and the
/// renderer update with budget 50) and its job's wall time, each against the render context's cull of the same
/// renderers in the same run, both warm. <c>dotnet run -c Release --project bench/MeshLodBench</c>.
/// </summary>
internal static class Program
{
    private const int Renderers = 10_000;
    private const int WarmupFrames = 30;
    private const int Frames = 300;
    /// <summary>
    /// Both goals are ratios to the baseline cull in the same run, not milliseconds, so they hold
    /// across machines of different speed.
    /// </summary>
    private const double MainThreadGoal = 0.15;
    private const double JobGoal = 1.0;

    private static int Main()
    {
        // Disposed by hand before GpuTiming runs and once more by this using when Main returns, so
        // Dispose has to bear a second call.
        using var runtime = new EngineRuntime(new EngineOptions { Width = 640, Height = 360 }, new NullGraphicsDevice(640, 360) { Recording = false });
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        Application.isPlaying = true;
        var settingsAsset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        settingsAsset.lodSetting = ScriptableObject.CreateInstance<LodSetting>();
        var camera = BuildCamera();
        var (root, data, pool, bounds) = BuildScene();
        var asset = ScriptableObject.CreateInstance<CullStepPipelineAsset>();
        GraphicsSettings.defaultRenderPipeline = asset;
        // This first frame runs before a step is assigned, so no culler takes part in it.
        runtime.RunFrame(1f / 60f);

        // The active pipeline is the benchmark's, not the client's: the distances come as the scripts' overrides.
        QualitySettingOverride.SetSceneLODOverrideMinDistance(settingsAsset.lodSetting.cpuCullingSetting.minDistance);
        QualitySettingOverride.SetSceneLODOverrideMaxDistance(settingsAsset.lodSetting.cpuCullingSetting.maxDistance);
        // One context is made here and used again in each frame, which keeps its allocation out of
        // the bytes counted for the step.
        asset.pipelineContext = new PipelineContext(settingsAsset) { lodSetting = settingsAsset.lodSetting, camera = camera, isMainCamera = true };
        SceneLodCulling culling = new SceneLODCullingCPU(root, data, pool);
        // The lambda captures the variable culling, not the object in it. Assigning the GPU culler
        // to that variable later is therefore enough to switch the step over, and no frame may run
        // between disposing the old culler and that assignment.
        asset.step = (pipelineContext, context) =>
        {
            pipelineContext.context = context;
            culling.Culling(pipelineContext);
        };

        var cull = new double[Frames];
        var lod = new double[Frames];
        var allocated = 0L;
        // Frames with a negative f are the warm-up, so f can index the sample arrays directly from
        // 0.
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            // To and fro along z over 200 frames, so that levels keep changing.
            var t = MathF.Abs((f + WarmupFrames) % 200 - 100) / 100f;
            // With t going 1, 0, 1 over 200 frames, z goes from 20 back to -60 and to 20 again. At
            // f = -30 the remainder is 0 and t is 1; at f = 70 it is 100 and t is 0.
            camera.transform.position = new Vector3(0f, 20f, -60f + 80f * t);
            runtime.RunFrame(1f / 60f);
            if (f < 0)
                continue;
            // The largest value is kept, not the median, because a single allocating frame is
            // enough to miss the goal of zero.
            allocated = Math.Max(allocated, asset.stepBytes);
            cull[f] = Ms(asset.cullTicks);
            lod[f] = Ms(asset.stepTicks);
        }
        var cpu = (SceneLODCullingCPU)culling;
        // Counted once after the last frame, so both numbers describe the final camera position
        // and not the whole run. They must be read before the culler is disposed.
        var hidden = cpu.rendererList.Count(r => !r.IsActive());
        var changed = cpu.rendererList.Count(r => r.GetLodLevel() > 0);
        // Uses the camera where the loop left it: at f = 299 the remainder is 129, t is 0.29 and z
        // is about -36.8. Threaded and inline runs thus see the same view.
        var jobMs = JobWallTime(bounds, camera, asset.pipelineContext, inline: false);
        var inlineMs = JobWallTime(bounds, camera, asset.pipelineContext, inline: true);
        cpu.Dispose();

        // The GPU culler on the same renderers: the null device runs no kernel, so every answer reads level 0 and
        // the update walks from its cursor to the end of the list each frame (no visibility change closes a budget).
        settingsAsset.lodSetting.gpuCullingSetting.cullingShader = BenchShared.ContentShaders.LoadCompute("bundles/shaders/culling/lod_culling.compute");
        // Takes the same root, data and pool as the CPU culler, so these have to outlive the
        // disposal of that culler.
        culling = new SceneLODCullingGPU(root, data, pool);
        var gpuMain = new double[Frames];
        var gpuAllocated = 0L;
        // The camera is not moved in this loop; it stays where the CPU run ended.
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            runtime.RunFrame(1f / 60f);
            if (f < 0)
                continue;
            gpuAllocated = Math.Max(gpuAllocated, asset.stepBytes);
            gpuMain[f] = Ms(asset.stepTicks);
        }
        culling.Dispose();

        var cullMs = Median(cull);
        var lodMs = Median(lod);
        Console.WriteLine($"MeshLodBench: {Renderers:N0} LOD renderers, one main camera moving to and fro, null device, medians of {Frames} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  baseline: render context Cull of {Renderers:N0} renderers: {cullMs:F3} ms ({asset.visible:N0} visible)");
        Console.WriteLine($"  project: SceneLODCullingCPU.Culling (job complete or schedule, UpdateRenderer budget 50) on the main thread: {lodMs:F3} ms ({hidden:N0} hidden, {changed:N0} at a lower level at the end)");
        // For example, a step of 0.2 ms against a cull of 2 ms gives 0.1, which meets the goal of
        // 0.15.
        var mainRatio = lodMs / cullMs;
        Console.WriteLine($"  ratio main thread / baseline: {mainRatio:F3} (goal: at most {MainThreadGoal:F2}) {Verdict(mainRatio <= MainThreadGoal)}");
        var workers = JobsUtility.JobWorkerCount;
        Console.WriteLine($"  project: ScreenSizeJob wall time with {workers} workers: {jobMs:F3} ms");
        var jobRatio = jobMs / cullMs;
        // With fewer workers the ratio is still printed, but it gets no verdict.
        var jobVerdict = workers >= 4 ? Verdict(jobRatio <= JobGoal) : "not judged (fewer than 4 workers)";
        Console.WriteLine($"  ratio job / baseline: {jobRatio:F3} (goal: at most {JobGoal:F1} with 4 or more workers) {jobVerdict}");
        Console.WriteLine($"  for reference: the same job run inline on the main thread: {inlineMs:F3} ms");
        Console.WriteLine($"  bytes allocated by the culler's step (most of a frame): {allocated} (goal: 0) {Verdict(allocated == 0)}");
        var gpuMs = Median(gpuMain);
        Console.WriteLine($"MeshLodBench GPU: SceneLODCullingGPU.Culling (UpdateRenderers under budgets 800 / 50, pass recording) on the main thread: {gpuMs:F3} ms");
        Console.WriteLine($"  baseline: the CPU culler's main-thread step above: {lodMs:F3} ms");
        var gpuRatio = gpuMs / lodMs;
        Console.WriteLine($"  ratio GPU / CPU main thread: {gpuRatio:F3} (goal: at most 1.0) {Verdict(gpuRatio <= 1.0)}");
        Console.WriteLine($"  bytes allocated by the GPU culler's step (most of a frame): {gpuAllocated} (goal: 0) {Verdict(gpuAllocated == 0)}");
        // The path belongs to Linux; the first field there is the load average over one minute.
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures need an idle machine)");
        // One engine runtime at a time: the window's runs in its own.
        runtime.Dispose();
        GpuTiming.Run(Renderers);
        return 0;
    }

    /// <summary>
    /// Starts at the near end of the path that Main moves it along. The farthest rock centre is
    /// some 412 units from here, so the far plane at 600 cuts none of them off.
    /// </summary>
    private static Camera BuildCamera()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 20f, -60f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;
        return camera;
    }

    /// <summary>Rocks on a 400 x 400 plain before the camera, each a renderer under one root, their levels pooled.</summary>
    private static (GameObject root, SceneLODsData data, SceneLodMeshPool pool, SceneLodCulling.CullingBounds[] bounds) BuildScene()
    {
        // The vertices span a cube of edge 1 about the origin, on which the bounds computed in the
        // loop below rely.
        var mesh = new Mesh { name = "Rock" };
        mesh.vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        var material = new Material(ForwardShaders.lit) { name = "Bench" };
        var data = ScriptableObject.CreateInstance<SceneLODsData>();
        data.meshInfos.Add(new SceneMeshInfo
        {
            key = 1,
            lodCount = 3,
            cullScreenSize = 0.01f,
            lods = [.. Enumerable.Range(0, 4).Select(l => new SceneLODInfo { key = 10 + l, level = l, screenSize = l == 0 ? 1f : new[] { 0.3f, 0.12f, 0.04f }[l - 1] })],
        });
        var pool = new SceneLodMeshPool();
        // The pool is filled by hand through its load callback, so no asset loading enters the
        // timings. Mesh key 1, level l and key 10 + l must match the entry in meshInfos. Level 0
        // is not put in, as the renderers carry that mesh themselves.
        for (var l = 1; l < 4; l++)
            pool.LoadCallBack(new Mesh { name = "Rock_lod" + l, vertices = mesh.vertices, triangles = mesh.triangles }, 1, l, 10 + l);
        var root = new GameObject("LodRoot");
        var random = new System.Random(55);
        var bounds = new SceneLodCulling.CullingBounds[Renderers];
        // Each pass keeps child i, bounds[i] and entry i of the three data lists in step; the path
        // [i] is the child's index under root, so children must be added in this order.
        for (var i = 0; i < Renderers; i++)
        {
            // x lies between -200 and 200 and z between -100 and 300, so some rocks stand behind
            // the camera at z = -60 and give the cull something to reject.
            var center = new Vector3(random.NextSingle() * 400f - 200f, 0.5f, random.NextSingle() * 400f - 100f);
            var scale = 1f + random.NextSingle() * 3f;
            var go = new GameObject($"Rock {i}");
            go.transform.SetParent(root.transform, false);
            go.transform.position = center;
            go.transform.localScale = new Vector3(scale);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            // Half of the scaled edge: a scale of 3 gives 1.5 on each axis. This copy serves only
            // JobWallTime.
            bounds[i] = new SceneLodCulling.CullingBounds(center, new Vector3(scale * 0.5f));
            data.transformPaths.Add(new TransformPath { path = [i] });
            data.indexMap.Add(0);
            data.lightMapInfos.Add(new SceneLightMapInfo { lightMapInfos = [] });
        }
        return (root, data, pool, bounds);
    }

    /// <summary>The job alone, scheduled and completed back to back with the engine's workers, or run on this thread.</summary>
    private static double JobWallTime(SceneLodCulling.CullingBounds[] bounds, Camera camera, PipelineContext context, bool inline)
    {
        // The arrays are shared by all samples. That works because each sample finishes its job
        // before the next starts, and the last is finished before the using declarations free the
        // memory.
        using var output = new NativeArray<float>(bounds.Length, Allocator.Persistent);
        using var boundsArray = new NativeArray<SceneLodCulling.CullingBounds>(bounds, Allocator.Persistent);
        using var planes = new NativeArray<Vector4>(6, Allocator.Persistent);
        context.calcedFlag = 0;
        planes.CopyFrom(Cameras.GetFrustumFloatPlanes(context));
        // The distances are literals here, while the culler in Main gets its own from
        // cpuCullingSetting; a change to that setting does not reach this job.
        var job = new ScreenSizeJob
        {
            screenSizeList = output,
            boundsList = boundsArray,
            cameraVPMatrix = CameraUtility.GetCpuVpMatrix(camera),
            planes = planes,
            cameraPos = camera.transform.position,
            minDistance = 25f,
            maxDistance = 150f,
            fov = camera.fieldOfView,
            useEvalute = true,
        };
        var samples = new double[Frames];
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            if (inline)
            {
                job.Run(bounds.Length);
            }
            else
            {
                // Batches of 32 split 10,000 records into 313 pieces for the workers to share. The
                // clock covers scheduling as well as the work.
                var handle = job.Schedule(bounds.Length, 32);
                // Hands the queued job to the workers at once, before this thread starts waiting
                // in Complete.
                JobHandle.ScheduleBatchedJobs();
                handle.Complete();
            }
            if (f >= 0)
                samples[f] = Ms(Stopwatch.GetTimestamp() - start);
        }
        return Median(samples);
    }
}
