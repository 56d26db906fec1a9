using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Collections;
using Engine.Jobs;

namespace JobsBench;

/// <summary>
/// The six-plane box test over 100,000 boxes in native arrays, in batches of 32: as a parallel-for job, with
/// Parallel.For over the same batches, and as one loop on one thread; and an empty 1-element job scheduled and
/// completed. All read the same arrays in the same process.
/// </summary>
[MemoryDiagnoser]
public class JobsBenchmarks
{
    internal const int BoxCount = 100_000;
    internal const int BatchSize = 32;

    private NativeArray<Vector4> planes;
    private NativeArray<Vector3> centers;
    private NativeArray<Vector3> extents;
    private NativeArray<int> results;

    [GlobalSetup]
    public void Setup()
    {
        planes = new NativeArray<Vector4>(6, Allocator.Persistent);
        centers = new NativeArray<Vector3>(BoxCount, Allocator.Persistent);
        extents = new NativeArray<Vector3>(BoxCount, Allocator.Persistent);
        results = new NativeArray<int>(BoxCount, Allocator.Persistent);
        // A box of planes 50 units from the origin, normals inward; boxes scattered over twice that, so about an
        // eighth are inside and the rest leave at different planes.
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var p = 0; p < 6; p++)
            planes[p] = new Vector4(normals[p], 50f);
        var random = new Random(29);
        for (var i = 0; i < BoxCount; i++)
        {
            centers[i] = new Vector3(Next(random), Next(random), Next(random));
            extents[i] = new Vector3(random.NextSingle() * 4f, random.NextSingle() * 4f, random.NextSingle() * 4f);
        }
        Console.WriteLine($"// job workers: {JobsUtility.JobWorkerCount}, processors: {Environment.ProcessorCount}");

        static float Next(Random random) => (random.NextSingle() * 2f - 1f) * 100f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        planes.Dispose();
        centers.Dispose();
        extents.Dispose();
        results.Dispose();
    }

    [Benchmark(Description = "job")]
    public int Job()
    {
        new CullJob { planes = planes, centers = centers, extents = extents, results = results }
            .Schedule(BoxCount, BatchSize).Complete();
        return results[BoxCount - 1];
    }

    [Benchmark(Description = "Parallel.For")]
    public int ParallelFor()
    {
        var (p, c, e, r) = (planes, centers, extents, results);
        Parallel.For(0, (BoxCount + BatchSize - 1) / BatchSize, batch =>
        {
            var start = batch * BatchSize;
            BoxCulling.CullRange(p, c, e, r, start, Math.Min(BoxCount, start + BatchSize));
        });
        return results[BoxCount - 1];
    }

    [Benchmark(Description = "single thread")]
    public int SingleThread()
    {
        BoxCulling.CullRange(planes, centers, extents, results, 0, BoxCount);
        return results[BoxCount - 1];
    }

    [Benchmark(Description = "empty job latency")]
    public void EmptyJobLatency() => new EmptyJob().Schedule(1, 1).Complete();
}
