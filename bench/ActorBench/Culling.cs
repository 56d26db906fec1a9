/*
 * Times one cull refresh of the manager against a hand-written loop, then prints the medians, the
 * allocation and a verdict. Run builds the camera and the objects, copies each object's settings
 * into plain arrays, and in each round turns the camera and calls Project and Baseline once on the
 * same view. Both sides leave a culled flag per object, in the object and in the culled array, and
 * the flags of the last round are compared at the end. The objects stay in the scene afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Hosting;

namespace ActorBench;

/// <summary>
/// <see cref="CameraCullObjMgr.UpdateCull"/> over 5,000 <see cref="CameraCullObj"/>s around a main camera, against a
/// plain loop of the same distance and facing tests over the same transforms in the same run. Goals: under 0.5 ms a
/// refresh, at most 1.5 x the plain loop, 0 bytes a refresh.
/// </summary>
internal static class Culling
{
    private const int Count = 5000;
    private const int Refreshes = 400;
    private const double GoalMs = 0.5;
    private const double GoalRatio = 1.5;

    public static void Run(HeadlessHost host)
    {
        var manager = CameraCullObjMgr.Instance;
        manager.OnGameStop();
        var cameraObject = new GameObject("cull camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        var random = new System.Random(91);
        var objects = new CameraCullObj[Count];
        var transforms = new Transform[Count];
        var distances = new int[Count];
        var onlyDistance = new bool[Count];
        var culled = new bool[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("post " + i);
            go.transform.position = new Vector3(random.NextSingle() * 200f - 100f, 0f, random.NextSingle() * 200f - 100f);
            var cull = go.AddComponent<CameraCullObj>();
            // Every fourth object, 1,250 in all, is tested by distance alone, so both branches of
            // the test are exercised.
            cull.onlyCullDistance = i % 4 == 0;
            objects[i] = cull;
            transforms[i] = go.transform;
            // The settings are copied out once, after they are set, so that Baseline reads arrays
            // and not components. A later change to a cull object would not reach the plain loop.
            distances[i] = cull.cullDistance;
            onlyDistance[i] = cull.onlyCullDistance;
            culled[i] = true;
        }
        host.Step(15);
        var project = new double[Refreshes];
        var baseline = new double[Refreshes];
        long bytes = 0;
        var camera = cameraObject.transform;
        // Of the 450 rounds the first 50 are warm-up and are dropped: round 50 fills slot 0 and
        // round 449 fills slot 399.
        for (var r = 0; r < Refreshes + 50; r++)
        {
            // A slow turn: a few objects change side each refresh, as a walking view does.
            camera.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r * 0.01f);
            host.Step(13);
            // The two sides take turns going first, so that neither always runs on the other's warm caches.
            double projectMs, baselineMs;
            long refreshBytes;
            if (r % 2 == 0)
            {
                projectMs = Project(manager, out refreshBytes);
                baselineMs = Baseline(camera, transforms, distances, onlyDistance, culled);
            }
            else
            {
                baselineMs = Baseline(camera, transforms, distances, onlyDistance, culled);
                projectMs = Project(manager, out refreshBytes);
            }
            if (r < 50)
                continue;
            project[r - 50] = projectMs;
            baseline[r - 50] = baselineMs;
            bytes += refreshBytes;
        }
        // Only the state after the last round is compared. The count is printed for the reader and
        // does not enter the verdict.
        var agree = objects.Select((o, i) => o.IsCulled == culled[i]).Count(same => same);
        var projectMedian = BenchFigures.Median(project);
        var baselineMedian = BenchFigures.Median(baseline);
        var ratio = projectMedian / baselineMedian;
        Console.WriteLine($"ActorBench culling: {Count} cull objects, {Refreshes} refreshes 0.22 s apart, {agree} agreeing with the plain loop");
        Console.WriteLine($"project, CameraCullObjMgr.UpdateCull: {projectMedian:F3} ms median, {(double)bytes / Refreshes:F1} B allocated per refresh");
        Console.WriteLine($"baseline, a plain loop of the same tests: {baselineMedian:F3} ms median");
        Console.WriteLine($"ratio (project / baseline): {ratio:F2}; goal: under {GoalMs:F1} ms a refresh, at most {GoalRatio:F1} x, 0 B: "
            + BenchFigures.Verdict(projectMedian < GoalMs && ratio <= GoalRatio && bytes == 0));
    }

    private static double Project(CameraCullObjMgr manager, out long bytes)
    {
        // The allocation counter is read outside the two timestamps, so its cost is not part of
        // the time. It covers the calling thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        manager.UpdateCull();
        var ms = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return ms;
    }

    private static double Baseline(Transform camera, Transform[] transforms, int[] distances, bool[] onlyDistance, bool[] culled)
    {
        var start = Stopwatch.GetTimestamp();
        var position = camera.position;
        var forward = camera.forward;
        for (var i = 0; i < transforms.Length; i++)
        {
            // The vector runs from the object to the camera, which sets the sign of the facing
            // test below.
            var d = position - transforms[i].position;
            // Squares are compared to spare a square root, and an object exactly at its distance
            // is culled. The cast makes the product a float one, so a large int distance cannot
            // overflow.
            var off = d.LengthSquared() >= (float)distances[i] * distances[i];
            if (!off && !onlyDistance[i])
                off = Vector3.Dot(d, forward) > 0f;
            culled[i] = off;
        }
        return BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
    }
}
