/*
 * Runs the scene-LOD benchmarks one after another and prints each figure beside its baseline and
 * goal. Main builds a scene in which every box is both a mesh renderer and a culling object, lets
 * the pipeline asset time the renderer cull and the scene-LOD step in each frame, then times the
 * culling job by itself on arrays of the same bounds. It disposes that runtime before VillageBench
 * and PVSBench, which each boot their own. Goals affect only the printed text.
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
using Tev.Rendering.SRP.SceneModule;

namespace SceneLodBench;

/// <summary>
/// 20,000 scene-LOD culling objects and 20,000 mesh renderers on the same boxes, one main camera, on the null
/// device. Per frame (medians): the scene-LOD sync plus culling step on the main thread, and the culling job's wall
/// time, each against the render context's cull of the renderers in the same run, both warm.
/// <c>dotnet run -c Release --project bench/SceneLodBench</c>.
/// </summary>
internal static class Program
{
    private const int Objects = 20_000;
    private const int WarmupFrames = 30;
    private const int Frames = 300;
    private const double MainThreadGoal = 0.5;
    private const double JobGoal = 1.0;

    private static int Main()
    {
        // Main also disposes this by hand before the village starts, so Dispose runs a second time
        // at the end of the scope and has to accept that.
        using var runtime = new EngineRuntime(new EngineOptions { Width = 640, Height = 360 }, new NullGraphicsDevice(640, 360) { Recording = false });
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);

        var settings = ScriptableObject.CreateInstance<SceneLodSettings>();
        // Only the Low priority has an entry, with a count of 10 per frame; BuildScene gives that
        // priority to nine objects in ten.
        settings.cpuCullingSettings = new CPUCullingSettings
        {
            cullingResultSyncSettings = [new CullingResultSyncSettings { syncPriority = SceneLodCullingResultSyncPriority.Low, syncCountPerFrame = 10 }],
        };
        var settingsAsset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        settingsAsset.sceneLodSettings = settings;

        var camera = BuildCamera();
        var (objects, bounds) = BuildScene();
        var asset = ScriptableObject.CreateInstance<CullStepPipelineAsset>();
        GraphicsSettings.defaultRenderPipeline = asset;
        // This frame runs before the context and the step are assigned, so the scene-LOD work
        // joins in from the next frame, the first of the warm-up.
        runtime.RunFrame(1f / 60f);

        asset.pipelineContext = new PipelineContext(settingsAsset) { sceneLodSettings = settings, camera = camera, isMainCamera = true };
        var culling = new SceneLodCullingCPU(objects);
        // The step reads the local culling object, which must therefore stay undisposed for as
        // long as frames run with this asset.
        asset.step = (pipelineContext, _) =>
        {
            // Sync comes before culling, so a frame hands out results from earlier work and not
            // from the culling step it is about to start.
            culling.SyncCullingResults(pipelineContext);
            culling.Culling(pipelineContext);
        };

        var cull = new double[Frames];
        var sceneLod = new double[Frames];
        var allocated = 0L;
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            // Covers the whole engine frame on this thread, not just the scene-LOD step;
            // allocations on worker threads are not seen.
            var before = GC.GetAllocatedBytesForCurrentThread();
            runtime.RunFrame(1f / 60f);
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f < 0)
                continue;
            // Keeps the largest frame instead of a sum, so a single allocating frame is enough to
            // miss the goal of zero.
            allocated = Math.Max(allocated, frameBytes);
            cull[f] = Ms(asset.cullTicks);
            sceneLod[f] = Ms(asset.stepTicks);
        }
        // A negative last result marks an object outside the frustum. Objects that have had no
        // result still hold NaN, which fails the comparison, so they are not counted.
        var culled = objects.Count(o => o is BenchObject { last: < 0f });

        // The job alone, scheduled and completed back to back with the engine's workers, in the same run.
        var jobMs = JobWallTime(bounds, settings, camera, asset.pipelineContext);
        var jobBytes = JobBytes(bounds, settings, camera, asset.pipelineContext);
        // Disposed only after the job runs, and before the runtime it was used with.
        culling.Dispose();

        var cullMs = Median(cull);
        var syncMs = Median(sceneLod);
        Console.WriteLine($"SceneLodBench: {Objects:N0} culling objects and {Objects:N0} mesh renderers, one main camera, null device, medians of {Frames} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  baseline: render context Cull of {Objects:N0} renderers: {cullMs:F3} ms ({asset.visible:N0} visible)");
        Console.WriteLine($"  project: SyncCullingResults + Culling on the main thread: {syncMs:F3} ms ({culled:N0} objects outside the frustum)");
        // Both medians come from the same frames, so a slow machine shifts them together and the
        // ratio stays comparable.
        var mainRatio = syncMs / cullMs;
        Console.WriteLine($"  ratio main thread / baseline: {mainRatio:F3} (goal: at most {MainThreadGoal:F1}) {Verdict(mainRatio <= MainThreadGoal)}");
        var workers = JobsUtility.JobWorkerCount;
        Console.WriteLine($"  project: culling job wall time with {workers} workers: {jobMs:F3} ms");
        var jobRatio = jobMs / cullMs;
        // The ratio is printed either way; with fewer than four workers only the verdict is
        // withheld.
        var jobVerdict = workers >= 4 ? Verdict(jobRatio <= JobGoal) : "not judged (fewer than 4 workers)";
        Console.WriteLine($"  ratio job / baseline: {jobRatio:F3} (goal: at most {JobGoal:F1} with 4 or more workers) {jobVerdict}");
        Console.WriteLine($"  bytes allocated per frame (whole frame, most of {Frames}): {allocated} (goal: 0) {Verdict(allocated == 0)}; per job: {jobBytes} (goal: 0) {Verdict(jobBytes == 0)}");
        // One engine runtime at a time: the village runs in its own.
        runtime.Dispose();
        var village = VillageBench.Run();
        Console.WriteLine($"SceneLodBench village: 2,000 groups of 3 renderers (3 levels), the camera moving to and fro, {village.levelChanges:N0} level meshes answered");
        Console.WriteLine($"  baseline: render context Cull of 6,000 renderers: {village.cullMs:F3} ms");
        Console.WriteLine($"  project: SyncCullingResults + Culling with groups changing level: {village.sceneLodMs:F3} ms");
        var villageRatio = village.sceneLodMs / village.cullMs;
        Console.WriteLine($"  ratio village / baseline: {villageRatio:F3} (goal: at most {MainThreadGoal:F1}) {Verdict(villageRatio <= MainThreadGoal)}");
        // New results reach the groups every other frame, when a job has finished; the mean weighs those frames in.
        var meanRatio = village.sceneLodMeanMs / village.cullMeanMs;
        Console.WriteLine($"  means over the {VillageBench.Frames} frames: project {village.sceneLodMeanMs:F3} ms, baseline {village.cullMeanMs:F3} ms, ratio {meanRatio:F3} (goal: at most {MainThreadGoal:F1}) {Verdict(meanRatio <= MainThreadGoal)}");
        Console.WriteLine($"  bytes allocated by the sync and culling step (most of a frame): {village.bytes} (goal: 0 once loads settled) {Verdict(village.bytes == 0)}");
        PVSBench.Run();
        // Takes the first field of Linux's load file, the one-minute average, so this line needs a
        // system that has /proc.
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures need an idle machine)");
        // The exit code is 0 even when goals are missed; a caller has to read the verdicts in the
        // text.
        return 0;
    }

    private static Camera BuildCamera()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 20f, -60f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;
        return camera;
    }

    /// <summary>Boxes on a 1,000 x 1,000 plain around the camera, each a culling object and a mesh renderer.</summary>
    private static (List<ISceneLodCullingObject?> objects, SceneLodCullingBounds[] bounds) BuildScene()
    {
        var mesh = new Mesh { name = "Box" };
        mesh.vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        var material = new Material(ForwardShaders.lit) { name = "Bench" };
        // The seed fixes the scene. Each box draws x, y, z and then scale, so adding or reordering
        // draws changes all boxes after that point and makes figures incomparable with earlier
        // runs.
        var random = new System.Random(48);
        var objects = new List<ISceneLodCullingObject?>(Objects);
        var bounds = new SceneLodCullingBounds[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var center = new Vector3(random.NextSingle() * 1000f - 500f, random.NextSingle() * 10f, random.NextSingle() * 1000f - 500f);
            var scale = 1f + random.NextSingle() * 8f;
            var go = new GameObject($"Renderer {i}");
            go.transform.position = center;
            go.transform.localScale = new Vector3(scale);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            // The mesh spans -0.5 to 0.5 on each axis, so half the scale is the box's extent:
            // scale 3 gives 1.5. This keeps the culling object and the renderer on the same box.
            bounds[i] = new SceneLodCullingBounds(center, new Vector3(scale * 0.5f));
            // Every tenth object is High: 2,000 High and 18,000 Low.
            var priority = i % 10 == 0 ? SceneLodCullingResultSyncPriority.High : SceneLodCullingResultSyncPriority.Low;
            objects.Add(new BenchObject(bounds[i], priority));
        }
        return (objects, bounds);
    }

    /// <summary>
    /// Times schedule to completion on the calling thread's clock. With 32 items to a batch, 20,000
    /// bounds make 625 batches.
    /// </summary>
    private static double JobWallTime(SceneLodCullingBounds[] bounds, SceneLodSettings settings, Camera camera, PipelineContext context)
    {
        using var arrays = new JobArrays(bounds);
        var job = arrays.Job(settings, camera, context);
        var samples = new double[Frames];
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            var handle = job.Schedule(bounds.Length, 32);
            // Sends the queued batches to the workers at once, before this thread begins to wait.
            JobHandle.ScheduleBatchedJobs();
            // Every round writes the same output array, so a round must finish before the next is
            // scheduled.
            handle.Complete();
            if (f >= 0)
                samples[f] = Ms(Stopwatch.GetTimestamp() - start);
        }
        return Median(samples);
    }

    /// <summary>
    /// Runs the job once uncounted, so that first-use allocations stay out, then returns the bytes
    /// this thread allocates for the second run.
    /// </summary>
    private static long JobBytes(SceneLodCullingBounds[] bounds, SceneLodSettings settings, Camera camera, PipelineContext context)
    {
        using var arrays = new JobArrays(bounds);
        var job = arrays.Job(settings, camera, context);
        job.Schedule(bounds.Length, 32).Complete();
        var before = GC.GetAllocatedBytesForCurrentThread();
        job.Schedule(bounds.Length, 32).Complete();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Owns the persistent native arrays that a job reads and writes. The garbage collector does
    /// not manage that memory, so the owner must call Dispose, and only once every job made from it
    /// has completed.
    /// </summary>
    private sealed class JobArrays(SceneLodCullingBounds[] bounds) : IDisposable
    {
        private readonly NativeArray<float> output = new(bounds.Length, Allocator.Persistent);
        private readonly NativeArray<SceneLodCullingBounds> boundsArray = new(bounds, Allocator.Persistent);
        /// <summary>
        /// The same 300 that BenchObject returns as its culling distance; change both together, or
        /// the job and the main-thread step cull different sets.
        /// </summary>
        private readonly NativeArray<float> distances = new(Enumerable.Repeat(300f, bounds.Length).ToArray(), Allocator.Persistent);
        private readonly NativeArray<Vector4> planes = new(6, Allocator.Persistent);

        public SceneLodCullingJob Job(SceneLodSettings settings, Camera camera, PipelineContext context)
        {
            // Cleared before the frustum planes are requested, as BenchPipeline does for each
            // camera before its culling calls.
            context.calcedFlag = 0;
            // The target holds exactly six planes, and the copy needs a source of the same length.
            planes.CopyFrom(Cameras.GetFrustumFloatPlanes(context));
            return new SceneLodCullingJob
            {
                screenSizePercentsArray = output,
                boundsArray = boundsArray,
                cameraVPMatrix = CameraUtility.GetCpuVpMatrix(camera),
                planesArray = planes,
                cameraPos = camera.transform.position,
                minDistance = settings.minDistance,
                cullingDistancesArray = distances,
                fov = camera.fieldOfView,
                useEvaluate = settings.useEvaluate,
            };
        }

        public void Dispose()
        {
            output.Dispose();
            boundsArray.Dispose();
            distances.Dispose();
            planes.Dispose();
        }
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Returns index 150 for the 300 samples, the upper of the two middle values. An empty array
    /// would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
