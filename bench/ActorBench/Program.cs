/*
 * Runs the actor benchmarks one after another on a single host, beginning with the material switch
 * that is written out here. Main builds the roles and their twin renderers, then each frame calls
 * Project and Baseline with the same quality and steps the host outside the timed parts. The
 * medians are printed with a verdict, after which the animation, mover and culling benchmarks run
 * on the same host. That order matters, since settings such as the frame length set by
 * AnimationGraphs stay on the host for those that follow.
 */
using System.Diagnostics;
using BenchShared;
using Engine;
using Engine.Hosting;

namespace ActorBench;

/// <summary>
/// 200 roles of six skinned parts, each part with its own High and Low material, switching High and Low every frame
/// through <see cref="ActorRender.SetMaterialQuality"/> on the null device; against direct
/// <see cref="MaterialMgr.SetSharedMaterials"/> calls giving 1,200 twin renderers the same sets in the same run.
/// Goal: under 2 ms a frame and at most 1.3 x the direct calls.
/// </summary>
internal static class Program
{
    private const int Roles = 200;
    private const int Parts = 6;
    private const int Frames = 1000;
    private const double GoalMs = 2;
    private const double GoalRatio = 1.3;

    private static int Main()
    {
        using var host = new HeadlessHost();
        var shader = Shader.FromSource("#shader Bench/Actor\n#properties\n_EnableGray Float 0\n#pass Forward\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
        var actors = new ActorRender[Roles];
        var renderers = new List<(Renderer renderer, Material[] high, Material[] low)>();
        for (var r = 0; r < Roles; r++)
        {
            var root = new GameObject("Role " + r);
            var actor = root.AddComponent<ActorRender>();
            for (var p = 0; p < Parts; p++)
            {
                var part = new GameObject("Part " + p);
                part.transform.SetParent(root.transform, false);
                var renderer = part.AddComponent<SkinnedMeshRenderer>();
                var item = new ActorRender.RenderItem
                {
                    renderer = renderer,
                    highMaterials = [new Material(shader) { name = "high" }],
                    lowMaterials = [new Material(shader) { name = "low" }],
                };
                // Both sides start on the High set, so the Low of frame 0 is already a real
                // change.
                renderer.sharedMaterials = item.highMaterials;
                actor.renderList.Add(item);
                // The baseline's own renderer of the same part, so that both sides really change sets every frame.
                var twin = new GameObject("Twin " + p).AddComponent<SkinnedMeshRenderer>();
                twin.sharedMaterials = item.highMaterials;
                // The twin shares the very same material arrays as the role's part, so the two
                // sides differ only in the path by which a set reaches its renderer.
                renderers.Add((twin, item.highMaterials, item.lowMaterials));
            }
            actors[r] = actor;
        }
        host.Step(2);

        var mgr = MaterialMgr.Instance;
        var projectTimes = new double[Frames];
        var baselineTimes = new double[Frames];
        long projectBytes = 0;
        for (var f = 0; f < Frames; f++)
        {
            // Even frames go Low and odd frames High, so the quality differs from the frame before
            // and no call repeats the set already in place.
            var quality = f % 2 == 0 ? (int)ActorMaterialQuality.Low : (int)ActorMaterialQuality.High;
            // The two sides take turns going first, so that neither always runs on the other's warm caches.
            if (f % 4 < 2)
            {
                projectTimes[f] = Project(actors, quality, ref projectBytes);
                baselineTimes[f] = Baseline(mgr, renderers, quality);
            }
            else
            {
                baselineTimes[f] = Baseline(mgr, renderers, quality);
                projectTimes[f] = Project(actors, quality, ref projectBytes);
            }
            host.Step();
        }
        // No warm-up frames are dropped here. The median keeps the few slow first frames from
        // moving the result.
        var project = BenchFigures.Median(projectTimes);
        var baseline = BenchFigures.Median(baselineTimes);
        var ratio = project / baseline;
        Console.WriteLine($"ActorBench: {Roles} roles of {Parts} skinned parts switching High and Low every frame, null device, {Frames} frames");
        Console.WriteLine($"project, SetMaterialQuality on every role: {project:F3} ms median, {(double)projectBytes / Frames:F1} B allocated per frame");
        Console.WriteLine($"baseline, MaterialMgr.SetSharedMaterials on {renderers.Count} twin renderers: {baseline:F3} ms median");
        Console.WriteLine($"ratio (project / baseline): {ratio:F2}; goal: under {GoalMs:F0} ms a frame and at most {GoalRatio:F1} x: "
            + BenchFigures.Verdict(project < GoalMs && ratio <= GoalRatio));
        AnimationGraphs.Run(host);
        Movers.Run(host);
        Culling.Run(host);
        // The exit code is 0 whether or not the goals were met, so a missed goal shows only in the
        // printed lines.
        return 0;
    }

    /// <summary>
    /// Adds this frame's allocation to the caller's running total and returns only the time. The
    /// counter is read outside the timestamps, so reading it is not timed.
    /// </summary>
    private static double Project(ActorRender[] actors, int quality, ref long allocated)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        foreach (var actor in actors)
            actor.SetMaterialQuality(quality);
        var ms = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return ms;
    }

    private static double Baseline(MaterialMgr mgr, List<(Renderer renderer, Material[] high, Material[] low)> renderers, int quality)
    {
        var start = Stopwatch.GetTimestamp();
        foreach (var (renderer, high, low) in renderers)
            mgr.SetSharedMaterials(renderer, quality == (int)ActorMaterialQuality.High ? high : low);
        return BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
    }
}
