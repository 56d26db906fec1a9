using System.Diagnostics;
using static BenchShared.BenchFigures;
using static BenchShared.BenchProcesses;

namespace StartupBench;

/// <summary>
/// Time from starting the Player headless to its exit after the first frame (--frames 1), published as ./run publishes
/// it (src/Player/Properties/PublishProfiles/ReadyToRun.pubxml), against a console program published with the same
/// profile that prints one line: the runtime's own start and exit on this machine. Runs alternate so all see the same
/// load; figures are medians. The framework-dependent JIT build of the Player is timed beside them for reference.
/// </summary>
internal static class Program
{
    private const int Rounds = 15;
    private const double GoalSeconds = 0.25;
    private const string Profile = "ReadyToRun";

    private static int Main()
    {
        var root = FindRoot();
        var work = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
        try
        {
            var playerProject = Path.Combine(root, "src", "Player", "Player.csproj");
            Dotnet("build", playerProject, "-c", "Release", "-nologo", "-v:q");
            var published = Path.Combine(work, "player");
            Dotnet("publish", playerProject, "-p:PublishProfile=" + Profile, "-o", published, "-nologo", "-v:q");
            var console = PublishConsoleProgram(root, Path.Combine(work, "console"));
            var jit = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player.dll");
            var package = Path.Combine(published, "package");
            var data = Path.Combine(work, "data");
            string[] playerArgs = ["--headless", "--frames", "1", "--package", package, "--data", data];
            var runs = new (string Label, string Program, string[] Args)[]
            {
                ("project, the published Player", Path.Combine(published, "Player"), playerArgs),
                ("baseline, a console program", Path.Combine(console, "StartupBaseline"), []),
                ("reference, the JIT build", "dotnet", [jit, .. playerArgs]),
            };
            var times = runs.Select(_ => new double[Rounds]).ToArray();
            var phases = Phases.Select(_ => new double[Rounds]).ToArray();
            foreach (var run in runs)
                Time(run.Program, run.Args);
            for (var i = 0; i < Rounds; i++)
            {
                for (var r = 0; r < runs.Length; r++)
                {
                    times[r][i] = Time(runs[r].Program, runs[r].Args, out var output);
                    if (r == 0)
                        for (var p = 0; p < Phases.Length; p++)
                            phases[p][i] = Phase(output, Phases[p].Line);
                }
            }
            var medians = times.Select(Median).ToArray();
            Console.WriteLine("StartupBench: process start to exit after the first headless frame (--frames 1), medians of " + Rounds);
            for (var r = 0; r < runs.Length; r++)
                Console.WriteLine($"{runs[r].Label + ":",-34} {medians[r]:F3} s");
            // The phases the Player times itself (its own log lines); the rest is the runtime's start, the package
            // and scene 0, the pipeline and the first frame.
            var timed = 0.0;
            for (var p = 0; p < Phases.Length; p++)
            {
                var median = Median(phases[p]);
                timed += median;
                Console.WriteLine($"  project phase, {Phases[p].Label + ":",-27} {median:F3} s");
            }
            Console.WriteLine($"  project phase, {"the rest:",-27} {medians[0] - timed:F3} s");
            var project = medians[0];
            Console.WriteLine($"ratio (project / baseline): {project / medians[1]:F1}; JIT build / project: {medians[2] / project:F2}");
            Console.WriteLine($"goal: project under {GoalSeconds:F2} s: {(project < GoalSeconds ? "met" : "not met")}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }

    // The same publish profile as the Player, on a program that prints the Player's last line and exits.
    private static string PublishConsoleProgram(string root, string folder)
    {
        var source = Path.Combine(folder, "src");
        var profiles = Path.Combine(source, "Properties", "PublishProfiles");
        Directory.CreateDirectory(profiles);
        File.Copy(Path.Combine(root, "src", "Player", "Properties", "PublishProfiles", Profile + ".pubxml"), Path.Combine(profiles, Profile + ".pubxml"));
        File.WriteAllText(Path.Combine(source, "StartupBaseline.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(source, "Program.cs"), "System.Console.WriteLine(\"Player: 1 frames\");\n");
        var output = Path.Combine(folder, "out");
        Dotnet("publish", Path.Combine(source, "StartupBaseline.csproj"), "-p:PublishProfile=" + Profile, "-o", output, "-nologo", "-v:q");
        return output;
    }

    private static readonly (string Label, string Line)[] Phases =
    [
        ("the script state", "Init lua state cost: "),
        ("binding registration", "Register lua type cost time: "),
    ];

    // Seconds from the Player's line that starts with the phase's text; the run fails if the line is missing.
    private static double Phase(string output, string line)
    {
        var at = output.IndexOf(line, StringComparison.Ordinal);
        if (at < 0)
            throw new InvalidOperationException($"the Player did not print \"{line}\":\n{output}");
        var start = at + line.Length;
        var end = output.IndexOfAny(['\r', '\n'], start);
        return double.Parse(output[start..(end < 0 ? output.Length : end)], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static double Time(string program, string[] args) => Time(program, args, out _);

    private static double Time(string program, string[] args, out string printed)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException($"{program} did not exit");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} exited {process.ExitCode}: {output.Result}{error.Result}");
        printed = output.Result;
        return seconds;
    }
}
