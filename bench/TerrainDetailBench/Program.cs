using System.Diagnostics;
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Collections;
using Engine.Hosting;
using Engine.Jobs;
using Tev.Rendering.SRP.Terrain;
using Random = System.Random;

namespace TerrainDetailBench;

/// <summary>
/// The terrain details' CPU culling on the null device: the culling job over 100,000 points on the job workers
/// against the same per-point work in one loop on one thread, in the same run and both warm; and the main thread's
/// hand-back of changed results to 100 instanced renderers of 1,000 instances each under a budget of 10,000 per
/// frame. <c>dotnet run -c Release --project bench/TerrainDetailBench</c>. Prints both figures, the ratio, the goals and
/// whether they are met. (That the steady-state frames allocate nothing is a test: TerrainDetailRendererTests.)
/// </summary>
internal static class Program
{
    private const int PointCount = 100_000;
    private const int Groups = 100;
    private const int Rounds = 31;
    private const double GoalRatio = 0.4;
    private const double GoalHandBackMs = 0.5;

    private static int Main()
    {
        using var host = new HeadlessHost();
        var random = new Random(53);
        var points = new Vector3[PointCount];
        for (var i = 0; i < PointCount; i++)
            points[i] = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 4f, random.NextSingle() * 400f - 100f);
        var workers = JobsUtility.JobWorkerCount;
        var (jobMs, loopMs) = CullJob(points);
        var ratio = jobMs / loopMs;
        var (medianMs, p99Ms, worstMs, frames) = HandBack(points);

        Console.WriteLine($"TerrainDetailBench: {PointCount:N0} detail points, median of {Rounds} warm rounds, {workers} job workers");
        Console.WriteLine($"  CullJob on the workers (batches of 32):   {jobMs,8:F3} ms");
        Console.WriteLine($"  the same Execute loop on one thread (baseline): {loopMs,8:F3} ms");
        var ratioMet = workers >= 4 && ratio <= GoalRatio;
        Console.WriteLine($"  ratio job / loop: {ratio:F2} (goal: at most {GoalRatio:F1} with 4 or more workers) {(workers < 4 ? "not measured: fewer than 4 workers" : Verdict(ratioMet))}");
        Console.WriteLine($"  hand-back, maxStrideCost 10,000, {Groups} renderers of {PointCount / Groups:N0} changed instances: median {medianMs:F3} ms, 99th percentile {p99Ms:F3} ms, worst {worstMs:F3} ms per frame over {frames} frames");
        // A budget that holds only on a typical frame still hitches: the slow frames are judged too.
        var handBackMet = medianMs < GoalHandBackMs && p99Ms < GoalHandBackMs;
        Console.WriteLine($"  goal: median and 99th percentile under {GoalHandBackMs} ms per frame {Verdict(handBackMet)}");
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures need an idle machine)");
        return ratioMet && handBackMet ? 0 : 1;
    }

    private static string Verdict(bool met) => met ? "MET" : "NOT MET";

    private static TerrainDetailCullings.CullJob Job(NativeList<Vector3> results, NativeList<TerrainDetailCullings.DetailInfo> infos, NativeArray<Vector4> planes) => new()
    {
        resultList = results,
        detailInfos = infos,
        planes = planes,
        cameraPos = new Vector3(0f, 20f, -40f),
        maxDistance = 256f,
        meshLodDistance = new Vector2(200f, 300f),
        shaderLodDistance = new Vector2(200f, 300f),
        useMeshLod = true,
        useSizeCull = true,
        cullingNear = 100f,
        cullSize = 0.01f,
        fov = 35f,
    };

    /// <summary>Milliseconds of the job and of its baseline, alternating rounds so a busy spell falls on both.</summary>
    private static (double job, double loop) CullJob(Vector3[] points)
    {
        var infos = new NativeList<TerrainDetailCullings.DetailInfo>(PointCount, Allocator.Persistent);
        var results = new NativeList<Vector3>(PointCount, Allocator.Persistent);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 20f, -40f);
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.25f, 0f);
        camera.fieldOfView = 35f;
        camera.farClipPlane = 1000f;
        var planes = new NativeArray<Vector4>(6, Allocator.Persistent);
        Tev.Rendering.SRP.CameraUtility.GetFrustumPlanes(camera, planes.AsSpan());
        foreach (var p in points)
        {
            infos.Add(new TerrainDetailCullings.DetailInfo { position = p, extent = new Vector3(0.3f) });
            results.Add(new Vector3(-1f, 0f, 1f));
        }
        var job = Job(results, infos, planes);
        var jobSamples = new double[Rounds];
        var loopSamples = new double[Rounds];
        for (var r = -2; r < Rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            job.Schedule(PointCount, 32).Complete();
            var jobMs = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (var i = 0; i < PointCount; i++)
                job.Execute(i);
            var loopMs = clock.Elapsed.TotalMilliseconds;
            if (r >= 0)
                (jobSamples[r], loopSamples[r]) = (jobMs, loopMs);
        }
        infos.Dispose();
        results.Dispose();
        planes.Dispose();
        Array.Sort(jobSamples);
        Array.Sort(loopSamples);
        return (jobSamples[Rounds / 2], loopSamples[Rounds / 2]);
    }

    /// <summary>
    /// Per-frame milliseconds of the hand-back over whole cycles in which every result changed (visible and hidden in
    /// turn), so every renderer regroups and rebuilds its batches: the heaviest case the budget spreads out.
    /// </summary>
    private static (double median, double p99, double worst, int frames) HandBack(Vector3[] points)
    {
        var data = ScriptableObject.CreateInstance<SRPTerrainData>();
        var cullings = data.terrainDetailCullings;
        cullings.Initialize();
        cullings.maxStrideCost = 10000;
        var per = PointCount / Groups;
        for (var g = 0; g < Groups; g++)
        {
            var obj = new TerrainDetailObj { positions = [.. points.AsSpan(g * per, per).ToArray()] };
            var renderer = new TerrainDetailRendererCPU(obj, data);
            for (var i = 0; i < per; i++)
            {
                renderer.objToWorldMatrixs.Add(Matrix4x4.CreateTranslation(obj.positions[i]));
                renderer.tileIndexMap.Add(i / 16);
            }
            cullings.AddDetailCulling(obj.PositionsWS, new Vector3(0.3f), renderer);
        }
        cullings.TryUpdateDetailInfos();
        var samples = new List<double>();
        for (var cycle = 0; cycle < 12; cycle++)
        {
            var results = cullings.resultLists.AsSpan();
            for (var i = 0; i < results.Length; i++)
                results[i] = new Vector3(cycle % 2, i % 9, 1f);
            bool done;
            do
            {
                var clock = Stopwatch.StartNew();
                done = cullings.UpdateCullingGroups();
                var ms = clock.Elapsed.TotalMilliseconds;
                // The first two cycles warm up and grow the batch lists.
                if (cycle >= 2)
                    samples.Add(ms);
            }
            while (!done);
        }
        cullings.Dispose();
        samples.Sort();
        return (samples[samples.Count / 2], samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.99))], samples[^1], samples.Count);
    }
}
