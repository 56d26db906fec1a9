using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace HeadlessClientsBench;

/// <summary>
/// One paced headless Player. Each "bench frame" line it prints is stamped, as it arrives, with the process's CPU
/// time and the wall clock, so a window's frames and CPU come from the same moments.
/// </summary>
internal sealed partial class Client : IDisposable
{
    private static readonly Stopwatch Wall = Stopwatch.StartNew();

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly object gate = new();
    private Sample latest;
    private bool inLobby;

    public Client(string player, string package, string data)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { player, "--headless", "--package", package, "--data", data, "--log-level", "Log" })
            info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool InLobby
    {
        get
        {
            lock (gate)
                return inLobby;
        }
    }

    public bool Exited => process.HasExited;

    /// <summary>The last frame report with the CPU time and wall clock at its arrival.</summary>
    public Sample Latest
    {
        get
        {
            lock (gate)
                return latest;
        }
    }

    /// <summary>What the client printed so far, for a failure's message.</summary>
    public string Output
    {
        get
        {
            lock (gate)
                return output.ToString();
        }
    }

    public double RssMiB()
    {
        process.Refresh();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        var match = FrameLine().Match(line);
        lock (gate)
        {
            if (output.Length < 64 * 1024)
                output.AppendLine(line);
            if (!match.Success || match.Groups[2].Value != "lobby")
                return;
            inLobby = true;
            try
            {
                latest = new Sample(long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), process.TotalProcessorTime.TotalSeconds, Wall.Elapsed.TotalSeconds);
            }
            catch (InvalidOperationException)
            {
                // The process ended between its line and the reading of its times: the last sample stands.
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    [GeneratedRegex(@"bench frame (\d+) (\w+)")]
    private static partial Regex FrameLine();

    public readonly record struct Sample(long Frame, double CpuSeconds, double Wall);
}
