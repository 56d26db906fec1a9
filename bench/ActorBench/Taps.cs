/*
 * Times ground taps sent through a ClickManager against the ray casts such a tap needs, made by
 * hand. Run puts a camera over the middle of the given world, prepares a fixed set of screen
 * points, and for each round sends one point through the manager and then through the bare casts.
 * It needs the layer names and the walkable colliders that Movers sets up beforehand.
 */
using System.Diagnostics;
using System.Numerics;
using BenchShared;
using Engine;

namespace ActorBench;

/// <summary>
/// Taps on the ground of the 2,000-collider world through <see cref="ClickManager"/> (no clickable under the finger, so
/// both rays run and one ground listener hears the hit), against the same two 20-hit ray casts made directly in the
/// same run. Goals: under 0.2 ms a tap, 0 bytes a tap.
/// </summary>
internal static class Taps
{
    private const int Count = 2000;
    private const double GoalMs = 0.2;

    public static void Run(ColliderWorld world)
    {
        var go = new GameObject("tap camera");
        // The camera stands 120 up and 150 back from the middle of the area, so it looks down at
        // about 39 degrees from some 192 units away.
        go.transform.position = new Vector3(ColliderWorld.Area / 2f, 120f, ColliderWorld.Area / 2f - 150f);
        go.transform.LookAt(new Vector3(ColliderWorld.Area / 2f, 0f, ColliderWorld.Area / 2f));
        var camera = go.AddComponent<Camera>();
        var manager = go.AddComponent<ClickManager>();
        var heard = 0;
        manager.ListenClickGround(_ => heard++);
        var random = world.Random;
        // The points keep to the lower half of the screen. The view's centre meets the ground in
        // the middle of the area, so rays below it meet the ground nearer to the camera.
        var points = Enumerable.Range(0, 64).Select(_ => new Vector2(random.NextSingle() * camera.pixelWidth, random.NextSingle() * camera.pixelHeight * 0.5f)).ToArray();
        var hits = new RaycastHit[20];
        var clickable = 1 << GameLayers.Clickable;
        var walkable = 1 << GameLayers.Walkable;
        var project = new double[Count];
        var baseline = new double[Count];
        long bytes = 0;
        // The 64 points are used over and over, and the first 200 of the 2,200 taps are warm-up
        // that is not recorded.
        for (var i = 0; i < Count + 200; i++)
        {
            var at = points[i % points.Length];
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            manager.Tap(at);
            var projectMs = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
            var tapBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            start = Stopwatch.GetTimestamp();
            Physics.SyncTransforms();
            // The baseline's time includes the transform sync and building the ray as well as the
            // two casts.
            var ray = camera.ScreenPointToRay(new Vector3(at, 0f));
            Physics.RaycastNonAlloc(ray, hits, float.PositiveInfinity, clickable);
            Physics.RaycastNonAlloc(ray, hits, float.PositiveInfinity, walkable);
            var baselineMs = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
            if (i < 200)
                continue;
            project[i - 200] = projectMs;
            baseline[i - 200] = baselineMs;
            bytes += tapBytes;
        }
        var projectMedian = BenchFigures.Median(project);
        var baselineMedian = BenchFigures.Median(baseline);
        Console.WriteLine($"ActorBench taps: {Count} taps on the ground of {world.Colliders.Count} walkable colliders, {heard} heard by the listener");
        Console.WriteLine($"project, ClickManager taps: {projectMedian:F4} ms median, {(double)bytes / Count:F1} B allocated per tap");
        Console.WriteLine($"baseline, the same two 20-hit ray casts: {baselineMedian:F4} ms median");
        Console.WriteLine($"ratio (project / baseline): {projectMedian / baselineMedian:F2}; goal: under {GoalMs:F1} ms a tap, 0 B a tap: "
            + BenchFigures.Verdict(projectMedian < GoalMs && bytes == 0));
        Engine.Object.Destroy(go);
    }
}
