using Engine;
using Engine.Hosting;

namespace FrameAllocBench;

/// <summary>
/// Managed bytes allocated per frame by the sample package on the null device: 600 steady frames after a warm-up,
/// against the same host stepping an empty scene in the same run (the baseline). A frame that writes a log line
/// builds that line, so those frames are counted apart.
/// </summary>
internal static class Program
{
    private const int WarmUp = 300;
    private const int Frames = 600;

    private static int Main()
    {
        var package = FindPackage();
        var data = Path.Combine(Path.GetTempPath(), "frame-alloc-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            Result empty;
            using (var host = new HeadlessHost())
                empty = Measure(host);
            Result sample;
            using (var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data }))
                sample = Measure(host);

            Console.WriteLine($"FrameAllocBench: {Frames} frames after {WarmUp} of warm-up, null device, managed bytes per frame");
            Print("baseline, empty scene", empty);
            Print("project, sample package", sample);
            var ratio = empty.Quiet == 0 ? (sample.Quiet == 0 ? 1.0 : double.PositiveInfinity) : (double)sample.Quiet / empty.Quiet;
            Console.WriteLine($"ratio (sample / empty, frames without a log line): {ratio:F2}; goal: 0 bytes in every such frame: {(sample.Quiet == 0 ? "met" : "not met")}");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>As the Player does: a development build, whose log lets the script's lines through to be counted.</summary>
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void MarkDevelopmentBuild() => Application.isDevelopmentBuild = true;

    /// <summary>Bytes over frames without a log line, their largest frame, and the frames that logged.</summary>
    private readonly record struct Result(long Quiet, long LargestQuietFrame, int LoggedFrames, long Logged);

    private static Result Measure(HeadlessHost host)
    {
        host.Step(WarmUp);
        var logged = 0;
        void Count(string message, string stack, LogType type) => logged++;
        Debug.logMessageReceived += Count;
        try
        {
            long quiet = 0, largest = 0, loggedBytes = 0;
            var loggedFrames = 0;
            for (var f = 0; f < Frames; f++)
            {
                var before = logged;
                var start = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                if (logged != before)
                {
                    loggedFrames++;
                    loggedBytes += bytes;
                    continue;
                }
                quiet += bytes;
                largest = Math.Max(largest, bytes);
            }
            return new Result(quiet, largest, loggedFrames, loggedBytes);
        }
        finally
        {
            Debug.logMessageReceived -= Count;
        }
    }

    private static void Print(string what, Result r) =>
        Console.WriteLine($"{what,-26} {(double)r.Quiet / Frames,8:F1} B/frame (largest frame {r.LargestQuietFrame} B); {r.LoggedFrames} frames with a log line, {r.Logged} B in them");

    private static string FindPackage()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var package = Path.Combine(folder.FullName, "src", "Player", "bin", "Release", "net10.0", "package");
            if (File.Exists(Path.Combine(folder.FullName, "Client.sln")))
                return Directory.Exists(package) ? package : throw new DirectoryNotFoundException($"build the Player first: {package} is missing");
        }
        throw new DirectoryNotFoundException("Client.sln was not found above the benchmark's folder");
    }
}
