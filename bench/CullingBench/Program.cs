/*
 * Times the project's frustum and size tests over a fixed set of random boxes, with the engine's
 * own plane test as the baseline. Main builds the boxes, checks that both plane tests agree on
 * each one, and only then measures. MeasurePair alternates the two plane tests through Measure,
 * while the size test has no counterpart and is measured alone. The Count methods are the timed
 * work; they read arrays prepared beforehand, so bytes counted during a pass come from the tests
 * themselves. PyramidTiming runs last and prints its own lines.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Collections;
using Tev.Rendering.SRP.Culling;
using Plane = Engine.Plane;
using Random = System.Random;

namespace CullingBench;

/// <summary>
/// The CPU box tests of the culling jobs over 100,000 boxes on one thread, against the engine's plane test on the same
/// boxes in the same run, both warm. <c>dotnet run -c Release --project bench/CullingBench</c>. Prints the rates,
/// the ratio, the bytes allocated and whether each goal is met; under a display also the depth pyramid's GPU time.
/// </summary>
internal static class Program
{
    private const int BoxCount = 100_000;
    private const int Rounds = 30;
    private const double GoalBoxesPerMs = 20_000;

    private static int Main()
    {
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var vp = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 20, -40), new Vector3(0, 0, 40), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3, 16f / 9, 0.3f, 1000f);
        var planes = GeometryUtility.CalculateFrustumPlanes(vp);
        // Each plane is packed as normal in xyz and distance in w. The array is native memory,
        // which the using declaration frees at the end of Main.
        using var nativePlanes = new NativeArray<Vector4>(planes.Select(p => new Vector4(p.normal, p.distance)).ToArray(), Allocator.Persistent);
        // A fixed seed gives the same boxes in each run, so pass counts can be compared between
        // runs.
        var random = new Random(35);
        var centers = new Vector3[BoxCount];
        var extents = new Vector3[BoxCount];
        var bounds = new Bounds[BoxCount];
        for (var i = 0; i < BoxCount; i++)
        {
            // Depths start at -100, behind the camera at -40, so there are boxes to reject as well
            // as to accept.
            centers[i] = new Vector3(Next(random, -500, 500), Next(random, -50, 100), Next(random, -100, 900));
            extents[i] = new Vector3(Next(random, 0.2f, 6), Next(random, 0.2f, 6), Next(random, 0.2f, 6));
            // Extents are half sizes, while Bounds takes the full size, hence the doubling.
            bounds[i] = new Bounds(centers[i], extents[i] * 2);
        }

        // Same answers first: a faster wrong test is no result.
        for (var i = 0; i < BoxCount; i++)
        {
            if (CPUCullingUtility.TestPlanesAABB(nativePlanes, centers[i], extents[i]) != GeometryUtility.TestPlanesAABB(planes, bounds[i]))
            {
                Console.WriteLine($"Box {i} differs from the engine's plane test.");
                return 1;
            }
        }

        // Rounds of the test and its baseline alternate, so a busy spell of the machine falls on both.
        var (ours, baseline) = MeasurePair(() => CountPlanes(nativePlanes, centers, extents), () => CountEngine(planes, bounds));
        var size = Measure(() => CountSize(vp, centers, extents));

        Console.WriteLine($"CullingBench: {BoxCount:N0} boxes, one thread, best of {Rounds} warm rounds");
        Report("TestPlanesAABB (native array)", ours);
        Report("GeometryUtility.TestPlanesAABB (baseline)", baseline);
        var ratio = ours.ms / baseline.ms;
        Console.WriteLine($"  ratio ours / baseline per box: {ratio:F2} (goal: at most 1.00) {Verdict(ratio <= 1.0)}");
        Report("SizeTest", size);
        PyramidTiming.Run();
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures need an idle machine)");
        // A missed goal is only printed and leaves the exit code at 0; a differing box returned 1
        // above.
        return 0;
    }

    private static void Report(string name, (double ms, long bytes, int hits) r)
    {
        // The goal of 20,000 boxes/ms corresponds to 5 ms for the 100,000 boxes.
        var rate = BoxCount / r.ms;
        Console.WriteLine($"  {name}: {r.ms:F3} ms, {rate:N0} boxes/ms (goal: at least {GoalBoxesPerMs:N0}) {Verdict(rate >= GoalBoxesPerMs)}, "
            + $"{r.bytes} B allocated (goal: 0) {Verdict(r.bytes == 0)}, {r.hits:N0} pass");
    }

    private static ((double ms, long bytes, int hits) a, (double ms, long bytes, int hits) b) MeasurePair(Func<int> a, Func<int> b)
    {
        var bestA = (ms: double.MaxValue, bytes: 0L, hits: 0);
        // Value tuples are copied on assignment, so the two bests are independent.
        var bestB = bestA;
        for (var round = 0; round < Rounds; round++)
        {
            // Each call with one round still makes its five untimed passes first, so the other
            // test's use of the caches does not count against this one.
            var ra = Measure(a, 1);
            var rb = Measure(b, 1);
            // The lowest time is kept but the highest byte count, so a single allocating round is
            // enough to miss the goal of 0.
            bestA = (Math.Min(bestA.ms, ra.ms), Math.Max(bestA.bytes, ra.bytes), ra.hits);
            bestB = (Math.Min(bestB.ms, rb.ms), Math.Max(bestB.bytes, rb.bytes), rb.hits);
        }
        return (bestA, bestB);
    }

    private static (double ms, long bytes, int hits) Measure(Func<int> work, int rounds = Rounds)
    {
        var hits = 0;
        // Untimed passes let the code be compiled and the data reach the caches before the clock
        // starts.
        for (var i = 0; i < 5; i++)
            hits = work();
        var best = double.MaxValue;
        var bytes = 0L;
        for (var round = 0; round < rounds; round++)
        {
            // The counter covers this thread only. It is read before the start timestamp and again
            // after the elapsed time is taken, so reading it is not part of the measured time.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            hits = work();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, elapsed);
        }
        return (best, bytes, hits);
    }

    /// <summary>
    /// The count is returned and printed, so the calls have a used result and cannot be optimised
    /// away.
    /// </summary>
    private static int CountPlanes(NativeArray<Vector4> planes, Vector3[] centers, Vector3[] extents)
    {
        var n = 0;
        for (var i = 0; i < centers.Length; i++)
        {
            if (CPUCullingUtility.TestPlanesAABB(planes, centers[i], extents[i]))
                n++;
        }
        return n;
    }

    private static int CountEngine(Plane[] planes, Bounds[] bounds)
    {
        var n = 0;
        for (var i = 0; i < bounds.Length; i++)
        {
            if (GeometryUtility.TestPlanesAABB(planes, bounds[i]))
                n++;
        }
        return n;
    }

    private static int CountSize(Matrix4x4 vp, Vector3[] centers, Vector3[] extents)
    {
        var n = 0;
        for (var i = 0; i < centers.Length; i++)
        {
            if (CPUCullingUtility.SizeTest(centers[i], extents[i], vp, 0.01f))
                n++;
        }
        return n;
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>
    /// NextDouble is at least 0 and below 1: a draw of 0.25 between -500 and 500 gives -250.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
