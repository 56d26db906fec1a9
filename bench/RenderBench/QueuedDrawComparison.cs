/*
 * Draws the same 1,000 meshes in two ways and prints the ratio of the two median frame times
 * against a goal. Run builds the shared meshes, materials and matrices once, then calls Frame
 * first with a build step that fills the scene, then with a step that queues draws before each
 * engine frame. Each Frame call owns a runtime and disposes it on return, so the two scenes never
 * run together.
 */
using BenchShared;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace RenderBench;

/// <summary>
/// 1,000 meshes queued with Graphics.DrawMesh every frame against 1,000 mesh renderers of the same meshes, materials
/// and places (the baseline), each a whole engine frame on the null device in the same run, medians after warm-up.
/// </summary>
internal static class QueuedDrawComparison
{
    private const int Count = 1_000;
    private const int Warmup = 30;
    private const int Frames = 200;
    private const double Goal = 1.3;

    public static void Run()
    {
        var meshes = Enumerable.Range(0, 10).Select(m => Cube(0.5f + m * 0.1f)).ToArray();
        var materials = Enumerable.Range(0, 10).Select(m => new Material(ForwardShaders.unlit) { name = $"Queued {m}", color = Color.HSVToRGB(m / 10f, 0.7f, 1f) }).ToArray();
        // A flat grid: x runs from -20 to 19 and y from -12 to 12. The integer division leaves z
        // at 20 for all 1,000 entries; index 999 lands at (19, 12, 20).
        var matrices = Enumerable.Range(0, Count).Select(i => Matrix4x4.CreateTranslation(i % 40 - 20, i / 40 % 25 - 12, 20 + i / 1000)).ToArray();

        var renderers = Frame(() =>
        {
            for (var i = 0; i < Count; i++)
            {
                var go = new GameObject($"Renderer {i}");
                go.transform.position = matrices[i].Translation;
                // Mesh and material use the same index modulo 10, so there are ten distinct pairs
                // of 100 objects each.
                go.AddComponent<MeshFilter>().sharedMesh = meshes[i % meshes.Length];
                go.AddComponent<MeshRenderer>().sharedMaterial = materials[i % materials.Length];
            }
        }, null);
        var queued = Frame(() => { }, () =>
        {
            for (var i = 0; i < Count; i++)
                Graphics.DrawMesh(meshes[i % meshes.Length], matrices[i], materials[i % materials.Length], 0);
        });
        var ratio = queued / renderers;
        Console.WriteLine($"RenderBench queued draws: {Count} Graphics.DrawMesh per frame {queued:F3} ms, baseline {Count} mesh renderers {renderers:F3} ms, ratio {ratio:F2}; goal at most {Goal:F1}: {(ratio <= Goal ? "met" : "not met")}");
    }

    private static double Frame(Action build, Action? perFrame)
    {
        var device = new NullGraphicsDevice(640, 360) { Recording = false };
        using var runtime = new EngineRuntime(new EngineOptions { Width = 640, Height = 360 }, device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        GraphicsSettings.defaultRenderPipeline = null;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        build();
        var times = new double[Frames];
        // Warms up the same two calls that are timed below, in the same order.
        JitSettle.WarmUp(() =>
        {
            perFrame?.Invoke();
            runtime.RunFrame(1f / 60f);
        }, Warmup);
        for (var f = 0; f < Frames; f++)
        {
            // The clock starts before perFrame, so the cost of queuing counts as part of the
            // frame.
            var start = Stopwatch.GetTimestamp();
            perFrame?.Invoke();
            runtime.RunFrame(1f / 60f);
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // Index 100 of 200 sorted times, the upper of the two middle values.
        return times[Frames / 2];
    }

    private static Mesh Cube(float size)
    {
        var h = size / 2;
        var mesh = new Mesh { name = $"Cube {size}" };
        mesh.vertices = [new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), new(-h, -h, h), new(-h, h, h), new(h, h, h), new(h, -h, h)];
        mesh.triangles = [0, 1, 2, 2, 3, 0, 4, 6, 5, 6, 4, 7, 0, 4, 5, 5, 1, 0, 3, 2, 6, 6, 7, 3, 1, 5, 6, 6, 2, 1, 0, 3, 7, 7, 4, 0];
        return mesh;
    }
}
