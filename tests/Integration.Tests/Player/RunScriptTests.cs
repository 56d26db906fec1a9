using System.Diagnostics;
using System.Text;

namespace Integration.Tests.Player;

/// <summary>
/// ./run as a newcomer meets it without a display: its step lines, and Ctrl+C (SIGINT to the script) ending the run
/// the normal way, with the Player's summary, its files in place and nothing an earlier run left behind. It plays the
/// Player built beside the tests, with its outputs in a folder of the test's own. In the window collection: the run
/// packs content while it starts, and a Packer beside a window test in this process keeps that test's window from
/// the X server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunScriptTests : IDisposable
{
    // Generous: the script checks its packages, packs the content and starts a server, an X server and the Player.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private readonly string root = Path.Combine(Path.GetTempPath(), "run-script-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task CtrlCEndsTheRunWithExit130TheSummaryAndNoTemporaryFiles()
    {
        var output = Path.Combine(root, "out");
        Directory.CreateDirectory(output);
        // What an earlier run left: they must not pass for this run's.
        File.WriteAllText(Path.Combine(output, "run.wav.tmp"), "stale");
        File.WriteAllText(Path.Combine(output, "run.wav"), "stale");
        File.WriteAllText(Path.Combine(output, "screenshot.png"), "stale");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoTools.Root,
        };
        start.ArgumentList.Add(Path.Combine(RepoTools.Root, "run"));
        start.Environment.Remove("DISPLAY");
        start.Environment["RUN_OUT"] = output;
        start.Environment["RUN_PLAYER_DIR"] = AppContext.BaseDirectory;
        start.Environment["DEMO_SERVER_PORT"] = DemoServerProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg");

        using var run = Process.Start(start) ?? throw new InvalidOperationException("./run did not start");
        var lines = new List<string>();
        var error = new StringBuilder();
        var signalled = false;
        run.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines)
            {
                lines.Add(e.Data);
                // The game runs (its start script logged): Ctrl+C, as the terminal sends it to the script.
                if (!signalled && e.Data.Contains("game start", StringComparison.Ordinal))
                {
                    signalled = true;
                    Signal(run.Id, "-INT");
                }
            }
        };
        run.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (error)
                    error.Append(e.Data).Append('\n');
        };
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            await run.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            run.Kill(entireProcessTree: true);
            throw new TimeoutException($"./run did not end within {Timeout.TotalSeconds} s:\n{string.Join('\n', lines)}\n{error}");
        }
        run.WaitForExit();

        string all;
        lock (lines)
            all = string.Join('\n', lines) + "\nstderr:\n" + error;
        Assert.True(signalled, all);
        Assert.True(run.ExitCode == 130, all);
        // One line per step, in order, before the game's own lines.
        var steps = new[] { "packing content", "starting the demo server", "playing" }.Select(s => lines.IndexOf(s)).ToArray();
        Assert.True(steps.All(i => i >= 0) && steps.SequenceEqual(steps.Order()), all);
        // The Player quit the normal way: the game stopped, the summary and its files are there.
        Assert.Contains(lines, l => l.Contains("SIGTERM received; quitting", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("game stop", StringComparison.Ordinal));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Player: \d+ frames$"));
        Assert.Contains($"Player: screenshot written to {Path.Combine(output, "screenshot.png")}", lines);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(Path.Combine(output, "screenshot.png"))[..4]);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(output, "run.wav"))[..4]));
        Assert.Empty(Directory.EnumerateFiles(output, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(output, "demo-server.log")), "the demo server's log is not in the output folder");
    }

    // The system's kill(1), as a user sends a signal.
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", [signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill?.WaitForExit();
    }
}
