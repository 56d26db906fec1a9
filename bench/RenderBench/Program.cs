using BenchShared;
using System.Diagnostics;
using BenchAccess;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;

namespace RenderBench;

/// <summary>
/// 10,000 mesh renderers over 50 meshes and 20 lit materials, spread over a plain in front of and around one camera,
/// drawn by the built-in forward pipeline (a directional light without shadows). Per frame (medians): the renderer cull,
/// the draw-item sort, the draw submission (gather, sort and executor), and the whole engine frame (the runtime's
/// RunFrame). Runs on the OpenGL device (needs a display; Xvfb is fine, the "with GPU" column then includes the software
/// rasteriser) and on the null device for the engine's own cost:
/// <c>xvfb-run -a dotnet run -c Release --project bench/RenderBench</c>. Not pinned to one core: the JIT's background
/// compiler then shares the core with the frames and never gets to optimise them (<see cref="BenchShared.JitSettle"/>).
/// </summary>
internal static class Program
{
    private const int Renderers = BenchScene.Renderers;
    private const int Meshes = BenchScene.Meshes;
    private const int Materials = BenchScene.Materials;
    private const int WarmupFrames = 30;
    private const int Frames = 200;
    private const int Width = 640;
    private const int Height = 360;
    private const double BoxesPerMsGoal = 20_000;
    private const double FrameGoalMs = 4.0;

    private static int Main(string[] args)
    {
        JitSettle.NoteCores();
        var nullOnly = args.Contains("--null");
        var results = new List<Result>();
        if (!nullOnly)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("RenderBench needs a display for the GL run: run it under Xvfb, or pass --null for the null device only.");
                return 1;
            }
            using var window = new SdlWindow(new SdlWindowOptions { Title = "RenderBench", Width = Width, Height = Height, VSync = false, Resizable = false });
            using var device = new GlGraphicsDevice(window);
            Console.WriteLine($"device: {device.Renderer} ({device.Version}); instance chunk {device.InstanceChunkSize}");
            results.Add(Run("GL device", device, () =>
            {
                device.Gl.Finish();
                window.SwapBuffers();
                device.BeginFrame();
            }));
        }
        var nullDevice = new NullGraphicsDevice(Width, Height) { Recording = false };
        results.Add(Run("null device", nullDevice, null));
        QueuedDrawComparison.Run();

        Console.WriteLine();
        Console.WriteLine($"{Renderers} renderers, {Meshes} meshes, {Materials} materials, one camera; medians of {Frames} frames after at least {WarmupFrames} warm-up frames and until the JIT settled");
        Console.WriteLine($"{"",-12} {"visible",8} {"cull ms",8} {"boxes/ms",9} {"sort ms",8} {"gather ms",10} {"submit ms",10} {"frame ms",9} {"with GPU ms",12}");
        foreach (var r in results)
        {
            var gpu = r.WithGpu > 0 ? r.WithGpu.ToString("F2") : "-";
            Console.WriteLine($"{r.Name,-12} {r.Visible,8} {r.Cull,8:F3} {Renderers / r.Cull,9:F0} {r.Sort,8:F3} {r.Gather,10:F3} {r.Submit,10:F3} {r.Frame,9:F3} {gpu,12}");
        }
        Console.WriteLine("(submit = gather + sort + executor for every draw-renderers call; frame = the whole CPU frame)");
        var worstCull = results.Max(r => r.Cull);
        // The GL figures include the software rasteriser's per-draw cost; the engine's own frame is the null device's.
        var worstFrame = results.Where(r => r.Name == "null device").Max(r => r.Frame);
        Console.WriteLine(Renderers / worstCull >= BoxesPerMsGoal
            ? $"goal met: culling {Renderers / worstCull:F0} boxes per millisecond (at least {BoxesPerMsGoal:F0})"
            : $"goal missed: culling {Renderers / worstCull:F0} boxes per millisecond (under {BoxesPerMsGoal:F0})");
        Console.WriteLine(worstFrame < FrameGoalMs
            ? $"goal met: the engine's CPU side of the frame (null device) takes {worstFrame:F2} ms (under {FrameGoalMs:F0} ms)"
            : $"goal missed: the engine's CPU side of the frame (null device) takes {worstFrame:F2} ms (not under {FrameGoalMs:F0} ms)");
        return 0;
    }

    private sealed record Result(string Name, int Visible, double Cull, double Sort, double Gather, double Submit, double Frame, double WithGpu);

    private static Result Run(string name, IGraphicsDevice device, Action? present)
    {
        using var runtime = new EngineRuntime(new EngineOptions { Width = Width, Height = Height }, device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        GraphicsSettings.defaultRenderPipeline = null;
        var camera = BenchScene.Build();
        var cull = new double[Frames];
        var sort = new double[Frames];
        var gather = new double[Frames];
        var submit = new double[Frames];
        var frame = new double[Frames];
        var withGpu = new double[Frames];
        var visible = 0;
        var allocated = 0L;
        var collections = GC.CollectionCount(0);
        JitSettle.WarmUp(() =>
        {
            runtime.RunFrame(1f / 60f);
            present?.Invoke();
        }, WarmupFrames);
        for (var f = 0; f < Frames; f++)
        {
            EngineInternals.ClearFrameCounters();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.RunFrame(1f / 60f);
            var ran = Stopwatch.GetTimestamp();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            present?.Invoke();
            var presented = Stopwatch.GetTimestamp();
            cull[f] = Ms(EngineInternals.CullTicks);
            sort[f] = Ms(EngineInternals.SortTicks);
            gather[f] = Ms(EngineInternals.GatherTicks);
            submit[f] = Ms(EngineInternals.DrawTicks);
            frame[f] = Stopwatch.GetElapsedTime(start, ran).TotalMilliseconds;
            withGpu[f] = present is null ? 0 : Stopwatch.GetElapsedTime(start, presented).TotalMilliseconds;
        }
        if (camera.TryGetCullingParameters(out _))
            visible = EngineInternals.VisibleRendererCount();
        Console.WriteLine($"{name}: {visible} of {Renderers} renderers visible, {EngineInternals.DrawCalls} draw calls and {allocated} bytes allocated in the last frame, {GC.CollectionCount(0) - collections} collections");

        return new Result(name, visible, Median(cull), Median(sort), Median(gather), Median(submit), Median(frame), Median(withGpu));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
