/*
 * Measures walking movers, then leaping bodies, then taps, all over one ColliderWorld and drawing
 * from its one Random. Run names the layers, builds the movers, steps them by hand and times them
 * against bare rays. It then destroys them and calls RunLeapers, which times the physics step
 * first without and then with its bodies, and last Taps.Run. The order matters: each part starts
 * from the world and the random sequence the one before it left, so an extra draw early on moves
 * all later points.
 */
using System.Diagnostics;
using System.Numerics;
using BenchShared;
using Engine;
using Engine.Hosting;

namespace ActorBench;

/// <summary>
/// 200 movers walking (leaping off, one snap ray each a frame) over the 2,000 colliders of <see cref="ColliderWorld"/>,
/// every collider on "Walkable": their frame steps against 200 bare 8-hit downward <see cref="Physics.RaycastNonAlloc(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>
/// calls at the same points in the same run. Goals: under 1.5 ms a frame, at most 1.5 x the bare rays, 0 bytes a
/// frame. Then 20 leaping bodies: what their leap steps and the physics step add to a fixed step, against the fixed
/// step before they were there; goal under 0.5 ms.
/// </summary>
internal static class Movers
{
    private const int Count = 200;
    private const int Leapers = 20;
    private const int Frames = 600;
    private const int FixedSteps = 500;
    private const double GoalMs = 1.5;
    private const double GoalRatio = 1.5;
    private const double LeapGoalMs = 0.5;
    private const int WalkableLayer = 8;

    public static void Run(HeadlessHost host)
    {
        // The names must be set before the cached indices are forgotten, so that later lookups go
        // by these names. Taps also depends on this, as it builds its masks from GameLayers.
        LayerMask.SetLayerName(WalkableLayer, "Walkable");
        LayerMask.SetLayerName(10, "Clickable");
        GameLayers.ForgetCachedIndices();
        PhysicsMgr.Instance.OnGameStartup();
        var world = new ColliderWorld();
        foreach (var collider in world.Colliders)
            collider.gameObject.layer = WalkableLayer;
        var random = world.Random;
        var movers = new MoveableObject[Count];
        for (var i = 0; i < Count; i++)
        {
            var mover = new GameObject("mover " + i).AddComponent<MoveableObject>();
            // Stepped here, not by the frame loop.
            mover.enabled = false;
            mover.SetPosition(RandomPoint(random));
            var targets = Enumerable.Range(0, 8).Select(_ => RandomPoint(random)).ToArray();
            // Declared inside the loop, so each mover's callback captures its own counter and
            // target list.
            var next = 0;
            // The callback sends the mover on to its next target whatever the code is, wrapping
            // from target 7 to 0, so that the movers keep walking through all 700 frames. The
            // targets are made up front, so the timed frames do not pay for them.
            mover.SetMoveCallback(code =>
            {
                next = (next + 1) % targets.Length;
                mover.MoveTo(targets[next], 4f);
            });
            mover.MoveTo(targets[0], 4f);
            movers[i] = mover;
        }
        host.Step();
        // Brings the physics scene up to date with the positions set above before the first rays
        // are cast.
        Physics.SyncTransforms();
        var hits = new RaycastHit[8];
        var mask = 1 << WalkableLayer;
        var project = new double[Frames];
        var baseline = new double[Frames];
        long bytes = 0;
        // Runs 700 frames and keeps the last 600: frame 100 fills slot 0.
        for (var f = 0; f < Frames + 100; f++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            foreach (var mover in movers)
            {
                // The two calls are made in this order for each mover, and both count towards the
                // time and the bytes.
                mover.FrameStep(1f / 60f);
                mover.OnPreSyncTransform();
            }
            var projectMs = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            start = Stopwatch.GetTimestamp();
            foreach (var mover in movers)
            {
                var p = mover.transform.position;
                // Cast from 10,000 above the point the mover has just reached, so the ray comes
                // down through whatever stands over it. The buffer is shared by all calls and
                // holds at most 8 hits.
                Physics.RaycastNonAlloc(new Vector3(p.X, p.Y + 10000f, p.Z), -Vector3.UnitY, hits, float.PositiveInfinity, mask);
            }
            var baselineMs = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
            // The first 100 frames warm the JIT up.
            if (f < 100)
                continue;
            project[f - 100] = projectMs;
            baseline[f - 100] = baselineMs;
            bytes += frameBytes;
        }
        var projectMedian = BenchFigures.Median(project);
        var baselineMedian = BenchFigures.Median(baseline);
        var ratio = projectMedian / baselineMedian;
        Console.WriteLine($"ActorBench movers: {Count} movers walking on {world.Colliders.Count} walkable colliders, leaping off, {Frames} frames");
        Console.WriteLine($"project, their frame steps: {projectMedian:F3} ms median, {(double)bytes / Frames:F1} B allocated per frame");
        Console.WriteLine($"baseline, {Count} bare 8-hit downward RaycastNonAlloc calls: {baselineMedian:F3} ms median");
        Console.WriteLine($"ratio (project / baseline): {ratio:F2}; goal: under {GoalMs:F1} ms a frame, at most {GoalRatio:F1} x, 0 B a frame: "
            + BenchFigures.Verdict(projectMedian < GoalMs && ratio <= GoalRatio && bytes == 0));
        foreach (var mover in movers)
            Engine.Object.Destroy(mover.gameObject);
        // The step lets the destroys take effect, so that the movers are gone before the leapers'
        // baseline is taken.
        host.Step();
        RunLeapers(host, world);
        Taps.Run(world);
    }

    private static void RunLeapers(HeadlessHost host, ColliderWorld world)
    {
        var random = world.Random;
        var asset = ScriptableObject.CreateInstance<ActorQingGongObject>();
        // The vertical curve falls in a straight line from 8 to 0 over 0.8 s, so it gives 4 at 0.4
        // s, while the horizontal one holds 5 throughout.
        asset.verticalCurve = AnimationCurve.Linear(0f, 8f, 0.8f, 0f);
        asset.enableVerticalCurve = true;
        asset.horizonCurve = AnimationCurve.Constant(0f, 0.8f, 5f);
        asset.enableHorizonCurve = true;
        // The baseline first: the same fixed step before the leapers exist.
        var baseline = new double[FixedSteps];
        for (var s = 0; s < FixedSteps + 100; s++)
        {
            var start = Stopwatch.GetTimestamp();
            Physics.Simulate(0.02f);
            if (s >= 100)
                baseline[s - 100] = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
        }
        var landings = 0;
        var leapers = new ActorQingGong[Leapers];
        for (var i = 0; i < Leapers; i++)
        {
            // Layer 12 is neither of the two layers named in Run, which keeps the leapers out of
            // ray casts masked to those.
            var go = new GameObject("leaper " + i) { layer = 12 };
            var capsule = go.AddComponent<CapsuleCollider>();
            // Half the height, so the capsule's lowest point is at the object's own origin and the
            // origin can be placed on the ground.
            capsule.center = new Vector3(0f, 0.9f, 0f);
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            var leap = go.AddComponent<ActorQingGong>();
            // Stepped here, not by the frame loop.
            leap.enabled = false;
            var home = RandomPoint(random);
            // RandomPoint gives a height of 0, so the ground height is looked up here. The extra
            // 0.05 starts the body just clear of the ground.
            home.Y = world.GroundHeight(home.X, home.Z) + 0.05f;
            go.transform.position = home;
            leap.forwardSpeed = 5f;
            // Each landing sends the leaper home and starts a new leap at once, so that the bodies
            // keep leaping for the whole run. The transform and the body are both moved, so that
            // they agree on the position when the next leap starts.
            leap.SetStateChangeCallBack(state =>
            {
                if (state != QingGongState.OnGround)
                    return;
                landings++;
                leap.transform.position = home;
                leap.Body.position = home;
                leap.AddJumpForce(asset, 0f);
            });
            leap.AddJumpForce(asset, 0f);
            leapers[i] = leap;
        }
        var project = new double[FixedSteps];
        for (var s = 0; s < FixedSteps + 100; s++)
        {
            // A frame of one fixed step's length moves the physics clock the curves run on (the leapers are stepped here).
            host.Step(1, 0.02f);
            var start = Stopwatch.GetTimestamp();
            foreach (var leap in leapers)
                leap.PhysicsStep();
            Physics.Simulate(0.02f);
            if (s >= 100)
                project[s - 100] = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
        }
        var projectMedian = BenchFigures.Median(project);
        var baselineMedian = BenchFigures.Median(baseline);
        // The goal is on the difference, not the ratio: medians of 0.45 ms and 0.15 ms would print
        // a ratio of 3.0 and pass with 0.30 ms added.
        var added = projectMedian - baselineMedian;
        Console.WriteLine($"ActorBench leapers: {Leapers} leaping bodies over the same world, {FixedSteps} fixed steps of 0.02 s, {landings} landings");
        Console.WriteLine($"project, their leap steps and the physics step: {projectMedian:F3} ms median");
        Console.WriteLine($"baseline, the physics step before they were there: {baselineMedian:F3} ms median");
        // The floor of 1e-6 keeps the ratio finite if the baseline median comes out as 0.
        Console.WriteLine($"ratio (project / baseline): {projectMedian / Math.Max(baselineMedian, 1e-6):F1}; added {added:F3} ms; goal: under {LeapGoalMs:F1} ms added a fixed step: "
            + BenchFigures.Verdict(added < LeapGoalMs));
    }

    /// <summary>
    /// Keeps 20 units clear of every edge of the area: a draw of 0 gives 20, 0.5 gives the middle
    /// and values near 1 approach Area - 20. X is drawn before Z.
    /// </summary>
    private static Vector3 RandomPoint(System.Random random) =>
        new(20f + random.NextSingle() * (ColliderWorld.Area - 40f), 0f, 20f + random.NextSingle() * (ColliderWorld.Area - 40f));
}
