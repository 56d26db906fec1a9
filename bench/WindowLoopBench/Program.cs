using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Sdl;

namespace WindowLoopBench;

/// <summary>
/// The window loop on an empty scene (a cleared 1280x720 window, nothing else), run for a few seconds paced as the
/// Player runs it (the 60 Hz cap, vertical sync off so the cap alone holds the loop) and, as the baseline in the same
/// run, unpaced (frames as fast as they come, as the loop ran before it was paced). Prints frames per second and the
/// CPU cores the process kept busy (CPU time over wall time, all threads). Goal: the paced loop under one core.
/// Then the shipped sample's world at every quality level (<see cref="SampleWorldTiers"/>). Needs a display (Xvfb is
/// fine) and the demo server and Packer built (Release).
/// </summary>
internal static class Program
{
    private const double Seconds = 3;
    private const double CoreGoal = 1.0;

    private static int Main()
    {
        var package = Path.Combine(Path.GetTempPath(), "window-loop-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        File.WriteAllText(Path.Combine(package, "scenes.json"), """{ "scenes": [ "scenes/Empty.json" ] }""");
        File.WriteAllText(Path.Combine(package, "scenes", "Empty.json"), """{ "format": 1, "objects": [] }""");
        try
        {
            // Warm both paths (JIT, driver) before measuring either.
            Measure(package, paced: false, seconds: 0.5);
            Measure(package, paced: true, seconds: 0.5);
            var baseline = Measure(package, paced: false, Seconds);
            var project = Measure(package, paced: true, Seconds);
            Console.WriteLine($"project  (paced, 60 Hz cap): {project.Fps,8:0.0} frames/s, {project.Cores:0.00} cores");
            Console.WriteLine($"baseline (unpaced):          {baseline.Fps,8:0.0} frames/s, {baseline.Cores:0.00} cores");
            Console.WriteLine($"ratio (project / baseline CPU): {project.Cores / baseline.Cores:0.00}");
            var met = project.Cores < CoreGoal;
            Console.WriteLine(met
                ? $"goal met: the paced loop keeps {project.Cores:0.00} cores busy (under {CoreGoal:0})"
                : $"goal missed: the paced loop keeps {project.Cores:0.00} cores busy (at least {CoreGoal:0})");
            SampleWorldTiers.Run();
            return 0;
        }
        finally
        {
            Directory.Delete(package, recursive: true);
        }
    }

    private static (double Fps, double Cores) Measure(string package, bool paced, double seconds)
    {
        var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(package, "data"), Width = 1280, Height = 720, Title = "Window loop bench" };
        using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Paced = paced });
        host.Boot();
        using var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var frames = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame();
            frames++;
        }
        wall.Stop();
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        return (frames / wall.Elapsed.TotalSeconds, cpu / wall.Elapsed.TotalSeconds);
    }
}
