using System.Diagnostics;
using System.Text;

namespace Integration.Tests.Player;

/// <summary>Runs the Player built beside the tests as a child process and collects what it printed.</summary>
internal static class PlayerProcess
{
    // Only a guard against a hung Player, not a speed limit: a 500-frame run of the sample world on the software
    // renderer, beside the rest of the suite on every core, has taken over 90 s.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Error}";
    }

    public static Task<Result> RunAsync(params string[] args) => RunAsync(null, null, args);

    /// <summary>
    /// Runs the Player with extra environment variables; when <paramref name="terminateOn"/> first matches a line of its
    /// output, the Player is sent SIGTERM.
    /// </summary>
    public static async Task<Result> RunAsync(IReadOnlyDictionary<string, string>? environment, Func<string, bool>? terminateOn, params string[] args)
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        Assert.True(File.Exists(player), $"Player not built beside the tests: {player}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(player);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the Player.");
        var output = new StringBuilder();
        var error = new StringBuilder();
        var signalled = false;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
            {
                output.Append(e.Data).Append('\n');
                if (!signalled && terminateOn?.Invoke(e.Data) == true)
                {
                    signalled = true;
                    Terminate(process.Id);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (error)
                    error.Append(e.Data).Append('\n');
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The Player did not exit within {Timeout.TotalSeconds} s: {string.Join(' ', args)}\n{output}");
        }
        // The exit wait returns once the streams are drained too.
        process.WaitForExit();
        lock (output)
            lock (error)
                return new Result(process.ExitCode, output.ToString(), error.ToString());
    }

    // The system's kill(1): a signal as a user sends it, without a native import here.
    private static void Terminate(int pid)
    {
        using var kill = Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill?.WaitForExit();
    }
}
