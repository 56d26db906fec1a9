using System.Diagnostics;

namespace StartupBench;

/// <summary>
/// Time from starting the Player headless to the end of its first frame (process start to exit with --frames 1), for
/// the ReadyToRun publish that ./run plays against the plain JIT build of the same sources, alternating runs so both
/// see the same machine. Figures are medians.
/// </summary>
internal static class Program
{
    private const int Rounds = 15;
    private const double GoalSeconds = 0.25;

    private static int Main()
    {
        var root = FindRoot();
        var work = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
        try
        {
            var project = Path.Combine(root, "src", "Player", "Player.csproj");
            Dotnet("build", project, "-c", "Release", "-nologo", "-v:q");
            var published = Path.Combine(work, "player");
            Dotnet("publish", project, "-c", "Release", "--use-current-runtime", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", published, "-nologo", "-v:q");
            var jit = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player.dll");
            var ahead = Path.Combine(published, "Player.dll");
            var package = Path.Combine(published, "package");
            var data = Path.Combine(work, "data");

            FirstFrame(jit, package, data);
            FirstFrame(ahead, package, data);
            var jitTimes = new double[Rounds];
            var aheadTimes = new double[Rounds];
            for (var i = 0; i < Rounds; i++)
            {
                jitTimes[i] = FirstFrame(jit, package, data);
                aheadTimes[i] = FirstFrame(ahead, package, data);
            }
            var baseline = Median(jitTimes);
            var measured = Median(aheadTimes);
            Console.WriteLine("StartupBench: headless Player, process start to exit after its first frame (--frames 1)");
            Console.WriteLine($"baseline, JIT build:      {baseline:F3} s");
            Console.WriteLine($"project, ReadyToRun:      {measured:F3} s");
            Console.WriteLine($"ratio (project / baseline): {measured / baseline:F2}; goal: project under {GoalSeconds:F2} s: {(measured < GoalSeconds ? "met" : "not met")}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }

    private static double FirstFrame(string player, string package, string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { player, "--headless", "--frames", "1", "--package", package, "--data", data })
            info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException($"{player} did not exit");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{player} exited {process.ExitCode}: {output.Result}{error.Result}");
        return seconds;
    }

    private static void Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed:\n{output}");
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Client.sln")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("Client.sln was not found above the benchmark's folder");
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
