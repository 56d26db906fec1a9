using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Hosting;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;
using Random = System.Random;

namespace CullingModulesBench;

/// <summary>
/// The budgeted culling modules on the null device: 100,000 bounds slots and 5,000 actors with a budget of 10,000 a
/// frame, 300 frames with the cull jobs on workers against the same 300 frames with each job run inline on the main
/// thread, both warm, in one run. <c>dotnet run -c Release --project bench/CullingModulesBench</c>. Prints the
/// main-thread time per frame, the frames that apply a finished cycle, the job's rate per worker, the bytes allocated
/// per frame and whether each goal is met.
/// </summary>
internal static class Program
{
    private const int SlotCount = 100_000;
    private const int ActorCount = 5_000;
    private const int Budget = 10_000;
    private const int Frames = 300;

    // The job's rate per worker is measured with this many workers: more would measure the machine's other load.
    private const int RateWorkers = 4;

    // The rest of a frame (drawing) that a job on workers runs beside.
    private static readonly TimeSpan FrameRest = TimeSpan.FromMilliseconds(4);

    private const double GoalMedianMs = 0.3;
    private const double GoalApplyMs = 2.0;
    private const double GoalBoxesPerMsPerWorker = 20_000;

    private static int Main()
    {
        using var host = new HeadlessHost();
        var setting = ScriptableObject.CreateInstance<ModulesSetting>();
        setting.boundsCPUCulling.budgetPerFrame = Budget;
        setting.sceneObjBoundsCullingSetting.budgetPerFrame = Budget;
        setting.actor.budgetPerFrame = Budget;
        setting.actor.useCulling = true;
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>()) { modulesSetting = setting, camera = camera, isMainCamera = true };
        BoundsCullings.Instance.Initialize();
        SceneObjBoundsCullings.Instance.Initialize();
        SRPActors.Instance.Initialize();

        var random = new Random(41);
        var owner = new Owner();
        for (var i = 0; i < SlotCount; i++)
            BoundsCullings.Instance.AddCullingBounds(RandomPoint(random, 150f), new Vector3(0.5f + random.NextSingle() * 3f), 20f, 120f, 0.02f, owner, i);
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        for (var i = 0; i < ActorCount; i++)
        {
            var go = new GameObject("Actor " + i);
            go.transform.position = RandomPoint(random, 150f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var render = go.AddComponent<ActorRender>();
            render.renderList.Add(new ActorRender.RenderItem { renderer = go.AddComponent<MeshRenderer>() });
            go.AddComponent<SRPActor>().cullingBoundsExtents = Vector3.One;
        }
        host.Step();

        var jobs = RunFrames(context, camera, JobsUtility.DefaultWorkerCount, "warm-up");
        var inline = RunFrames(context, camera, 0, "warm-up");
        jobs = RunFrames(context, camera, JobsUtility.DefaultWorkerCount, "jobs");
        inline = RunFrames(context, camera, 0, "inline");
        var rate = JobRate(RateWorkers);

        Console.WriteLine($"CullingModulesBench: {SlotCount:N0} bounds slots, {ActorCount:N0} actors, budget {Budget:N0}, {Frames} frames each, "
            + $"{JobsUtility.DefaultWorkerCount} workers");
        Report("jobs on workers (project)", jobs);
        Report("jobs run inline on the main thread (baseline)", inline);
        Console.WriteLine($"  ratio project / baseline, median frame: {jobs.Median / inline.Median:F2}; apply frame: {jobs.ApplyMax / inline.ApplyMax:F2}");
        Console.WriteLine($"  median main-thread time per frame: {jobs.Median:F3} ms (goal: at most {GoalMedianMs} ms) {Verdict(jobs.Median <= GoalMedianMs)}");
        Console.WriteLine($"  frame applying a finished {SlotCount:N0}-slot cycle: {jobs.ApplyMax:F3} ms at most, {jobs.ApplyMedian:F3} ms median "
            + $"(goal: at most {GoalApplyMs} ms) {Verdict(jobs.ApplyMax <= GoalApplyMs)}");
        Console.WriteLine($"  cull job: {rate.perWorker:N0} boxes per ms per worker with {RateWorkers} workers ({rate.inline:N0} inline on one thread) "
            + $"(goal: at least {GoalBoxesPerMsPerWorker:N0}) {Verdict(rate.perWorker >= GoalBoxesPerMsPerWorker)}");
        Console.WriteLine($"  allocated per frame: {jobs.BytesPerFrame:F1} B (goal: 0) {Verdict(jobs.BytesPerFrame == 0)}");
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures need an idle machine)");
        return 0;
    }

    private sealed record Figures(double Median, double ApplyMax, double ApplyMedian, int Applies, double BytesPerFrame, double ActorsMedian, double BoundsMedian, double SceneObjMedian, int AllocatingFrames);

    /// <summary>The actors' walk at the camera's begin and the two bounds modules at its end, timed per frame.</summary>
    private static Figures RunFrames(PipelineContext context, Camera camera, int workers, string name)
    {
        JobsUtility.JobWorkerCount = workers;
        var times = new double[Frames];
        var parts = new double[3, Frames];
        var allocating = 0;
        var applies = new List<double>();
        long bytes = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            // The camera turns slowly, so boxes and actors change visibility and owners are told.
            camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.02f, 0f, 0f);
            Cameras.s_cameraPosition = camera.transform.position;
            context.calcedFlag = CameraCalcedFlag.None;
            var waiting = BoundsCullings.Instance.IsJobWaiting;
            // Timestamps, not a stopwatch object: the frame's bytes are measured too.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            SRPActors.Instance.Execute(ProcessStep.CameraRenderBegin, context);
            var t1 = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            BoundsCullings.Instance.Execute(ProcessStep.CameraRenderEnd, context);
            var t2 = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            SceneObjBoundsCullings.Instance.Execute(ProcessStep.CameraRenderEnd, context);
            times[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            (parts[0, frame], parts[1, frame], parts[2, frame]) = (t1, t2 - t1, times[frame] - t2);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += allocated;
            if (allocated > 0)
                allocating++;
            // A job that was waiting and no longer is was applied in this frame (the next cycle takes ten frames).
            if (waiting && !BoundsCullings.Instance.IsJobWaiting)
                applies.Add(times[frame]);
            Spin(FrameRest);
        }
        var sorted = times.Order().ToArray();
        var applySorted = applies.Order().ToArray();
        if (applySorted.Length == 0)
            Console.WriteLine($"  {name}: no cycle was applied in {Frames} frames");
        double Median(int part) => Enumerable.Range(0, Frames).Select(i => parts[part, i]).Order().ElementAt(Frames / 2);
        return new Figures(sorted[Frames / 2], applySorted.Length == 0 ? 0 : applySorted[^1], applySorted.Length == 0 ? 0 : applySorted[applySorted.Length / 2],
            applySorted.Length, (double)bytes / Frames, Median(0), Median(1), Median(2), allocating);
    }

    /// <summary>The cull job over a 100,000-record batch on the workers, and the same records run inline.</summary>
    private static (double perWorker, double inline) JobRate(int workers)
    {
        var random = new Random(7);
        using var batch = new NativeList<BoundsCullings.CullingJobInfo>(SlotCount, Allocator.Persistent);
        using var results = new NativeArray<int>(SlotCount, Allocator.Persistent);
        for (var i = 0; i < SlotCount; i++)
        {
            batch.Add(new BoundsCullings.CullingJobInfo
            {
                slotIndex = i, center = RandomPoint(random, 150f), extents = Vector3.One, cullingNear = 20f, maxDistance = 120f, sizeCulling = 0.02f,
            });
        }
        JobsUtility.JobWorkerCount = workers;
        var job = new BoundsCullings.CullJob(batch, results, Vector3.Zero, 60f);
        var scheduled = BenchShared.MedianTime.Of(() => job.Schedule(SlotCount, BoundsCullings.JobBatchCount).Complete(), 30, 5);
        var inline = BenchShared.MedianTime.Of(() => job.Run(SlotCount), 30, 5);
        return (SlotCount / scheduled / workers, SlotCount / inline);
    }

    private static void Report(string name, Figures f) =>
        Console.WriteLine($"  {name}: median {f.Median:F3} ms a frame (actors {f.ActorsMedian:F3}, bounds {f.BoundsMedian:F3}, scene objects {f.SceneObjMedian:F3}), "
            + $"apply frames {f.Applies} (at most {f.ApplyMax:F3} ms), {f.BytesPerFrame:F1} B a frame in {f.AllocatingFrames} frames");

    private static Vector3 RandomPoint(Random random, float range) =>
        new((random.NextSingle() * 2f - 1f) * range, random.NextSingle() * 10f, (random.NextSingle() * 2f - 1f) * range);

    private static void Spin(TimeSpan span)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < span)
            Thread.SpinWait(50);
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    private sealed class Owner : IBoundsCullingObserver
    {
        public int OnCullingInvoke(bool active, int param) => 0;
    }
}
