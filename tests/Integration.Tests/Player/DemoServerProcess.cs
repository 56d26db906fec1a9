using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Integration.Tests.Player;

/// <summary>The demo game server as a child process on a free loopback port, stopped on dispose.</summary>
internal sealed partial class DemoServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private DemoServerProcess(int listenPort)
    {
        process = Process.Start(RepoTools.Dotnet(RepoTools.ToolDll("DemoServer"), "--port", listenPort.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            ?? throw new InvalidOperationException("The demo server did not start.");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines)
                lines.Add(e.Data);
            // The first line names the port: "[DemoServer] listening on 127.0.0.1:PORT".
            if (ListeningLine().Match(e.Data) is { Success: true } match)
                port.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port => port.Task.Result;

    /// <summary>What the server logged so far.</summary>
    public string Log
    {
        get
        {
            lock (lines)
                return string.Join('\n', lines);
        }
    }

    /// <summary>Starts the server on <paramref name="port"/>, a free one for 0.</summary>
    public static DemoServerProcess Start(int port = 0)
    {
        var server = new DemoServerProcess(port);
        if (!server.port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            server.Dispose();
            throw new InvalidOperationException("The demo server did not say where it listens.");
        }
        return server;
    }

    /// <summary>A loopback port free at this moment, for a server a test starts (or leaves off) later.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();
}
