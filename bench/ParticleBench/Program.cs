/*
 * Times two workloads side by side and prints their medians: frames of a headless engine host that
 * holds the particle systems, and PlainParticles.Step over the same number of particles. Main
 * first steps the host until the systems have had time to fill, then sizes the plain arrays from
 * the particle count it finds, so the two sides stay comparable even if the systems hold fewer
 * than their cap. Each measured frame runs the engine step and then the plain step, so a change in
 * the machine's speed touches both. Allocations are counted around the engine step only.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace ParticleBench;

/// <summary>
/// 100 particle systems of 1,000 live billboard particles each, with colour and size over lifetime, simulated and
/// meshed for one camera on the null device, one frame after another; against a plain loop that ages and moves the
/// same number of particles in flat arrays and writes their camera-facing quads (four coloured, textured corners and
/// six indices each) in the same run: the same work without the engine. Goal: under 4 ms a frame on one core.
/// </summary>
internal static class Program
{
    private const int Systems = 100;
    private const int PerSystem = 1000;
    private const int Frames = 300;
    private const double GoalMs = 4;

    /// <summary>
    /// The exit code is 0 whether or not the goal is met; only the last printed line tells.
    /// </summary>
    private static int Main()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -20f);
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < Systems; i++)
        {
            var ps = new GameObject("Effect " + i).AddComponent<ParticleSystem>();
            // Stopped and emptied before its modules are set, so that the particles counted later
            // were all emitted after Play, with these settings.
            ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            var main = ps.main;
            main.startLifetime = 2f;
            main.maxParticles = PerSystem;
            var emission = ps.emission;
            // The rate is set above what the cap needs: 550 a second over a lifetime of 2 seconds
            // would hold 1,100 particles, so maxParticles is what limits a system to 1,000.
            emission.rateOverTime = PerSystem / 2f + 50f;
            var colour = ps.colorOverLifetime;
            colour.enabled = true;
            colour.color = new ParticleSystem.MinMaxGradient(Color.white, Color.clear);
            var size = ps.sizeOverLifetime;
            size.enabled = true;
            size.size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
            ps.gameObject.AddComponent<ParticleSystemRenderer>();
            ps.Play(false);
            systems.Add(ps);
        }
        // At 550 a second a system needs about 1.8 seconds to reach its cap, or some 110 frames at
        // 60 a second; 180 leaves a margin. These frames also warm up the engine's code before it
        // is timed.
        host.Step(180);
        var live = systems.Sum(s => s.particleCount);

        var plain = new PlainParticles(live);
        var projectTimes = new double[Frames];
        var baselineTimes = new double[Frames];
        long allocated = 0;
        for (var f = 0; f < Frames; f++)
        {
            // The counter covers this thread alone, so anything allocated on another thread during
            // the step is not in the figure. The sum over all frames must be exactly 0 for the
            // goal.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            projectTimes[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            start = Stopwatch.GetTimestamp();
            plain.Step(1f / 60f);
            baselineTimes[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var project = Median(projectTimes);
        var baseline = Median(baselineTimes);
        Console.WriteLine($"ParticleBench: {Systems} systems, {live:N0} live particles, colour and size over lifetime, null device, {Frames} frames");
        Console.WriteLine($"project, frame with the particle simulation and meshes: {project:F3} ms median ({live / project:N0} particles per ms), {(double)allocated / Frames:F1} B allocated per frame");
        Console.WriteLine($"baseline, plain age, move and quad loop over flat arrays: {baseline:F3} ms median ({live / baseline:N0} particles per ms)");
        Console.WriteLine($"ratio (project / baseline): {project / baseline:F2}; goal: under {GoalMs:F0} ms a frame and 0 bytes: {(project < GoalMs && allocated == 0 ? "met" : "not met")}");
        return 0;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values, index 150 of 300. The
    /// input array keeps its order.
    /// </summary>
    private static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);

    /// <summary>The same particles as bare arrays: age, gravity-free move, colour and size from the age, and a quad.</summary>
    private sealed class PlainParticles(int count)
    {
        private readonly QuadVertex[] quads = new QuadVertex[count * 4];
        private readonly int[] quadIndices = new int[count * 6];
        private readonly Vector3[] positions = new Vector3[count];
        private readonly Vector3[] velocities = Enumerable.Repeat(new Vector3(0f, 0f, 5f), count).ToArray();
        /// <summary>
        /// Staggers the ages so that respawns spread over the steps: with four particles the
        /// remaining times start at 0, 0.5, 1 and 1.5 seconds.
        /// </summary>
        private readonly float[] remaining = Enumerable.Range(0, count).Select(i => 2f * i / count).ToArray();
        private readonly Color32[] colours = new Color32[count];
        private readonly float[] sizes = new float[count];

        public void Step(float dt)
        {
            for (var i = 0; i < positions.Length; i++)
            {
                var left = remaining[i] - dt;
                if (left <= 0f)
                {
                    // Adding the lifetime instead of setting it keeps the overshoot: 0.010 left
                    // less a step of 0.017 gives -0.007, which becomes 1.993. The time left so
                    // stays above 0 and at most 2 for any step shorter than the lifetime.
                    left += 2f;
                    positions[i] = Vector3.Zero;
                }
                remaining[i] = left;
                positions[i] += velocities[i] * dt;
                // Age runs from 0 at birth towards 1: with 0.5 seconds left it is 0.75, which
                // gives a size of 0.25 and a half extent of 0.125.
                var age = 1f - left / 2f;
                colours[i] = Color.Lerp(Color.white, Color.clear, age);
                sizes[i] = 1f - age;
                var half = sizes[i] * 0.5f;
                var right = new Vector3(half, 0f, 0f);
                var up = new Vector3(0f, half, 0f);
                var at = i * 4;
                quads[at] = new QuadVertex(positions[i] - right - up, colours[i], new Vector2(0f, 0f));
                quads[at + 1] = new QuadVertex(positions[i] + right - up, colours[i], new Vector2(1f, 0f));
                quads[at + 2] = new QuadVertex(positions[i] + right + up, colours[i], new Vector2(1f, 1f));
                quads[at + 3] = new QuadVertex(positions[i] - right + up, colours[i], new Vector2(0f, 1f));
                var ix = i * 6;
                // Two triangles share the diagonal from the first corner to the third. Particle 2
                // has its corners at 8 to 11 and writes 8, 9, 10, 8, 10, 11 from index 12 on.
                quadIndices[ix] = at;
                quadIndices[ix + 1] = at + 1;
                quadIndices[ix + 2] = at + 2;
                quadIndices[ix + 3] = at;
                quadIndices[ix + 4] = at + 2;
                quadIndices[ix + 5] = at + 3;
            }
        }

        private readonly record struct QuadVertex(Vector3 Position, Color32 Color, Vector2 Uv);
    }
}
