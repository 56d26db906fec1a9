/*
 * Times ScenePVS.UpdateGroups on a synthetic visibility set and compares it with a bare loop of
 * dictionary lookups and bit tests. Run boots its own engine runtime, has BuildSet fill the set,
 * warms both loops by time, then takes two Measure passes with different camera paths and one
 * Floor pass. All passes share the one set, so the second pass begins in the state the first left
 * behind. Only the walking pass is judged against the goals.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP.SceneModule;

namespace SceneLodBench;

/// <summary>
/// The visibility set's per-frame update: 5,000 groups of one mesh renderer, 200 updated a frame, a 200 × 40 × 200 m box
/// in cells of (10, 20, 10), every cell baked with seeded bits, on the null device. The camera walks across the box at
/// 0.1 m a frame (a new cell every 100 frames); a second pass moves it to another cell every frame (each group's switch
/// flips when its bits differ). The floor, in the same run: 200 dictionary lookups of a cell index and bit tests.
/// </summary>
internal static class PVSBench
{
    private const int Groups = 5_000;
    private const int UpdatesPerFrame = 200;
    private const int WarmupFrames = 200;
    private const int Frames = 2_000;
    private const double GoalMicroseconds = 20;
    private const double GoalRatio = 3;

    public static void Run()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Width = 640, Height = 360 }, new NullGraphicsDevice(640, 360) { Recording = false });
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var pvs = BuildSet();

        // The runtime compiles a method's optimised code after it has run for a while: warm both loops up by time.
        WarmUp(() => pvs.UpdateGroups());
        // Each call runs 210 rounds, the 200 warm-up ones included, and fills a new dictionary
        // first.
        WarmUp(() => Floor(pvs, 10));
        // x goes from -95 to 94.9 in steps of 0.1, then jumps back to -95 after 1,900 frames. A
        // cell is 10 m wide, hence 100 frames in each.
        var walk = Measure(pvs, camera, f => new Vector3(-95f + (f % 1900) * 0.1f, 5f, 0f));
        // Even and odd frames sit at opposite ends of the box, so no two frames in a row share a
        // cell.
        var crossing = Measure(pvs, camera, f => new Vector3(f % 2 == 0 ? -95f : 95f, 5f, 0f));
        var floor = Floor(pvs, Frames);

        Console.WriteLine($"SceneLodBench visibility set: {Groups:N0} groups, {UpdatesPerFrame} updated a frame, {pvs.scenePVSCellsBakeCount:N0} baked cells, null device, medians of {Frames:N0} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  baseline: {UpdatesPerFrame} dictionary lookups of a cell index and bit tests: {floor:F2} µs");
        Console.WriteLine($"  project: ScenePVS update, the camera walking (a new cell every 100 frames): {walk.us:F2} µs");
        var ratio = walk.us / floor;
        Console.WriteLine($"  ratio update / baseline: {ratio:F2} (goal: at most {GoalRatio:F0}) {Verdict(ratio <= GoalRatio)}; "
            + $"update at most {GoalMicroseconds:F0} µs: {Verdict(walk.us <= GoalMicroseconds)}");
        Console.WriteLine($"  bytes allocated by the update (whole run): {walk.bytes} (goal: 0) {Verdict(walk.bytes == 0)}");
        Console.WriteLine($"  informational: a new cell every frame, about half the switches flipping: {crossing.us:F2} µs, {crossing.bytes} bytes");
    }

    private static ScenePVS BuildSet()
    {
        var mesh = new Mesh { name = "Box" };
        mesh.vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)];
        mesh.triangles = [0, 1, 2];
        var groups = new ScenePVSRendererGroup?[Groups];
        for (var i = 0; i < Groups; i++)
        {
            var go = new GameObject($"Group {i}");
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var group = go.AddComponent<ScenePVSRendererGroup>();
            // The group's index equals its place in the array given to the set, and Floor uses the
            // same numbering for its bits.
            group.groupIndex = i;
            group.renderers = [go.AddComponent<MeshRenderer>()];
            groups[i] = group;
        }
        var setObject = new GameObject("PVS");
        // The object stays inactive until the component's bounds, groups and flags are all filled
        // in; activation has to remain the last step.
        setObject.SetActive(false);
        var pvs = setObject.AddComponent<ScenePVS>();
        pvs.bounds = new Bounds(new Vector3(0f, 20f, 0f), new Vector3(200f, 40f, 200f));
        pvs.updateCountPerFrame = UpdatesPerFrame;
        pvs.scenePVSRendererGroups = groups;
        var cells = pvs.cellCountX * pvs.cellCountY * pvs.cellCountZ;
        // One bit per cell, all set, rounded up to whole bytes: 800 cells take 100 bytes.
        pvs.scenePVSCellsBakeFlags = Enumerable.Repeat((byte)0xFF, (cells + 7) / 8).ToArray();
        pvs.scenePVSCellsBakeCount = cells;
        var random = new System.Random(50);
        // One bit per cell and group: 800 cells and 5,000 groups make 4,000,000 bits, or 500,000
        // bytes. The product is an int, which limits the set to about 429,000 cells at this group
        // count. The fixed seed repeats the same bits in each run.
        var visible = new byte[(cells * Groups + 7) / 8];
        random.NextBytes(visible);
        pvs.visibleFlags = visible;
        setObject.SetActive(true);
        return pvs;
    }

    private static (double us, long bytes) Measure(ScenePVS pvs, Camera camera, Func<int, Vector3> position)
    {
        var samples = new double[Frames];
        var bytes = 0L;
        // Negative frames are warm-up and leave no sample. The position function gets f +
        // WarmupFrames, so its argument starts at 0 and its modulo never sees a negative number.
        for (var f = -WarmupFrames; f < Frames; f++)
        {
            camera.transform.position = position(f + WarmupFrames);
            // Read outside the timed span, and after the camera has moved, so neither the counter
            // nor the move is charged to the update. It counts this thread's allocations only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            pvs.UpdateGroups();
            var ticks = Stopwatch.GetTimestamp() - start;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f < 0)
                continue;
            samples[f] = Us(ticks);
            bytes += allocated;
        }
        return (Median(samples), bytes);
    }

    /// <summary>The same number of map lookups and bit tests per frame, one per group, on a map of the same cells.</summary>
    private static double Floor(ScenePVS pvs, int frames)
    {
        var map = new Dictionary<int, int>();
        var cells = pvs.scenePVSCellsBakeCount;
        for (var i = 0; i < cells; i++)
            map[i] = i;
        var flags = pvs.visibleFlags!;
        var samples = new double[frames];
        var sink = 0;
        var group = 0;
        for (var f = -WarmupFrames; f < frames; f++)
        {
            // Moves to the next cell every 100 frames, the pace of the walking camera, and wraps
            // at the last cell.
            var cell = (f + WarmupFrames) / 100 % cells;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < UpdatesPerFrame; i++)
            {
                if (map.TryGetValue(cell, out var bakeIndex))
                {
                    // Bits lie group after group, one per cell. With 800 cells, cell 3 of group 2
                    // is bit 1,603: byte 200, bit 3.
                    var bit = bakeIndex + group * cells;
                    sink += flags[bit / 8] >> (bit % 8) & 1;
                }
                // The group carries over between frames, so 200 a frame goes through all 5,000 in
                // 25 frames.
                if (++group == Groups)
                    group = 0;
            }
            var ticks = Stopwatch.GetTimestamp() - start;
            if (f >= 0)
                samples[f] = Us(ticks);
        }
        // Uses the sum, so that the compiler cannot drop the bit tests as dead code.
        GC.KeepAlive(sink);
        return Median(samples);
    }

    private static void WarmUp(Action action)
    {
        // One and a half seconds, in stopwatch ticks.
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3 / 2;
        for (var i = 0; Stopwatch.GetTimestamp() < until; i++)
        {
            action();
            // The short sleeps leave processor time for the runtime's background compilation.
            if (i % 100 == 0)
                Thread.Sleep(1);
        }
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    private static double Us(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static double Median(double[] values)
    {
        // Sorts a copy, so the samples keep their frame order. For 2,000 values the result is
        // index 1,000, the upper of the two middle ones.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
