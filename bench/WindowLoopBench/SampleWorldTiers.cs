/*
 * Starts a demo server, packs a copy of the content that points at it, drives the client through
 * login into the world and measures each quality level in turn. Order matters in Run: the server
 * comes first because its port goes into the packed settings, and the log listener is attached
 * before the boot because later waits look for logged messages. RunUntil and Measure advance the
 * client themselves through RunFrame, one waiting for a state and the other counting frames. The
 * server and the work folder are removed in the finally block, whether or not the run succeeds.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Sdl;
using Debug = Engine.Debug;

namespace WindowLoopBench;

/// <summary>
/// The shipped sample's world at its resting view in a 1280x720 window, signed in to the demo server, frames as fast
/// as they come: the frame rate of every quality level side by side in one run, each with its ratio to Perfect, and
/// whether the level the sample starts on by itself holds 30 frames a second.
/// </summary>
internal static partial class SampleWorldTiers
{
    private const double Seconds = 4;
    private const double FpsGoal = 30;

    // The camera's flight ends at frame 600 after the world scene loaded; the view rests there from then on.
    private const int RestingFrame = 620;

    public static void Run()
    {
        var root = BenchProcesses.FindRoot();
        var work = Path.Combine(Path.GetTempPath(), "window-loop-sample-" + Environment.ProcessId);
        using var server = StartServer(root, out var port);
        try
        {
            var package = Pack(root, work, port);
            var log = new List<string>();
            // Record and Logged take the same lock, because a message added from another thread
            // during the search would invalidate the enumeration.
            void Record(string message, string stack, LogType type)
            {
                lock (log)
                    log.Add(message);
            }
            // Searches everything logged since the listener was attached, so a message that
            // arrived before the wait began still counts.
            bool Logged(string text)
            {
                lock (log)
                    return log.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            Application.isDevelopmentBuild = true;
            Debug.logMessageReceived += Record;
            var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(work, "data"), Width = 1280, Height = 720, Title = "Client" };
            using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Paced = false });
            host.Boot();
            // Both conditions are needed: the quality message precedes reading the chosen level,
            // and the connected status precedes pressing the login button.
            RunUntil(host, () => Logged("quality: ") && Text("Screens(Clone)/Login/Status") == "connected", "the start");
            // Read now because the measuring loop overwrites QualityLevel; it later serves as an
            // index into figures.
            var chosen = Vorlune.QualityConfig.QualityLevel;
            GameObject.Find("Screens(Clone)/Login/NameInput")!.GetComponent<Engine.UI.InputField>()!.text = "Bench";
            GameObject.Find("Screens(Clone)/Login/LoginButton")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            RunUntil(host, () => Logged("[world] scene loaded"), "the world");
            // Frames are counted from here, not from the boot, so time spent in login and loading
            // does not shorten the wait for the camera.
            var loadedAt = Time.frameCount;
            RunUntil(host, () => Time.frameCount - loadedAt >= RestingFrame, "the resting view");

            var config = Vorlune.QualityConfig.Instance!;
            var figures = new List<(string Name, double Fps)>();
            for (var level = 0; level < config.GetLevelCount(); level++)
            {
                Vorlune.QualityConfig.QualityLevel = level;
                // The new pipeline's first frames build its targets and shaders.
                for (var i = 0; i < 20; i++)
                    host.RunFrame();
                // Levels are added in ascending order without gaps, so an entry's index equals its
                // level; the lookups of Perfect at 0 and of the chosen level rely on that. A level
                // without a name is listed by its number.
                figures.Add((config.GetLevel(level)!.name ?? level.ToString(System.Globalization.CultureInfo.InvariantCulture), Measure(host)));
            }
            Debug.logMessageReceived -= Record;

            var perfect = figures[0].Fps;
            Console.WriteLine($"sample world at rest, 1280x720, {SystemInfo.graphicsDeviceName}, load average {LoadAverage()}:");
            foreach (var (name, fps) in figures)
                Console.WriteLine($"  {name,-8} {fps,7:0.0} frames/s   ratio to Perfect {fps / perfect,5:0.00}");
            var start = figures[chosen];
            Console.WriteLine($"project  (the sample's start-up level, {start.Name}): {start.Fps,7:0.0} frames/s");
            Console.WriteLine($"baseline (Perfect, the package's level):     {perfect,7:0.0} frames/s");
            Console.WriteLine($"ratio (project / baseline): {start.Fps / perfect:0.00}");
            Console.WriteLine($"goal: at least {FpsGoal:0} frames/s on the start-up level: {BenchFigures.Verdict(start.Fps >= FpsGoal)}");
        }
        finally
        {
            // The host is already disposed here, as it is scoped to the try block. Disposing the
            // Process object would not stop the server, hence the explicit kill and the wait for
            // its exit.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            // Bundles are unloaded before the folder holding the package is deleted. The existence
            // check matters when Pack never got to create the folder: deleting a missing one would
            // throw and hide the first error.
            AssetBundle.UnloadAllAssetBundles(true);
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Divides by the time really elapsed, since the last frame runs past the limit: 241 frames in
    /// 4.02 s give 59.95, not 60.25.
    /// </summary>
    private static double Measure(SdlHost host)
    {
        var wall = Stopwatch.StartNew();
        var frames = 0;
        while (wall.Elapsed.TotalSeconds < Seconds)
        {
            host.RunFrame();
            frames++;
        }
        return frames / wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds runs no frames. The
    /// ten-minute limit is wall time, and what completes the exception's message.
    /// </summary>
    private static void RunUntil(SdlHost host, Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromMinutes(10))
                throw new TimeoutException("the sample did not reach " + what);
            host.RunFrame();
        }
    }

    /// <summary>
    /// Gives null while the object or its text component does not exist, so a comparison made
    /// before the screen is built is simply false.
    /// </summary>
    private static string? Text(string path) => GameObject.Find(path)?.GetComponent<Engine.UI.Text>()?.text;

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages; systems without that file
    /// report unknown.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static Process StartServer(string root, out int port)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        // Port 0 lets the system pick a free port, so the real number has to be read from the
        // server's output.
        foreach (var a in new[] { Path.Combine(root, "tools", "DemoServer", "bin", "Release", "net10.0", "DemoServer.dll"), "--port", "0" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Every line is read (the server must not fill the pipe and stall); the first names the port.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Data is null when the output ends, which the pattern rejects. TrySetResult ignores a
        // second matching line where SetResult would throw.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && ListeningLine().Match(line) is { Success: true } match)
                listening.TrySetResult(match.Groups[1].Value);
        };
        process.BeginOutputReadLine();
        if (!listening.Task.Wait(TimeSpan.FromMinutes(2)))
            throw new InvalidOperationException("the demo server did not start");
        port = int.Parse(listening.Task.Result, System.Globalization.CultureInfo.InvariantCulture);
        return process;
    }

    // The shipped content with the server's port; everything else as it ships.
    private static string Pack(string root, string work, int port)
    {
        var content = Path.Combine(work, "content");
        // Directories are created first because File.Copy does not create missing ones.
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(root, "content"), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(Path.Combine(root, "content"), dir)));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content"), "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(Path.Combine(root, "content"), file)));
        var settings = Path.Combine(content, "bundles", "config", "client.json");
        // Only the digits change, so a port of 7000 becomes, say, 41234 in the copy, while the
        // source content stays untouched.
        File.WriteAllText(settings, Regex.Replace(File.ReadAllText(settings), "\"serverPort\"\\s*:\\s*\\d+", $"\"serverPort\": {port}"));
        var package = Path.Combine(work, "package");
        BenchProcesses.Dotnet(Path.Combine(root, "tools", "Packer", "bin", "Release", "net10.0", "Packer.dll"), content, package);
        return package;
    }

    /// <summary>
    /// Group 1 is the port that StartServer parses. The pattern must follow the server's wording,
    /// or the start times out after two minutes.
    /// </summary>
    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();
}
