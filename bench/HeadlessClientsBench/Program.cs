/*
 * Builds the Player, the demo server and the packer, starts one server on a free port, packs a
 * copy of the sample content that points at that port, and measures each client count in turn
 * against that same server and package. The order matters: Pack needs the port, and Measure needs
 * the package. The frame lines printed by the AutoSignIn script are what Client parses, so the
 * script's format and Client's pattern must change together. CPU and frame rate come from the
 * difference between two samples per client; files are written under one temporary folder that
 * Main removes at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static BenchShared.BenchProcesses;

namespace HeadlessClientsBench;

/// <summary>
/// Headless Players as load generators: N clients of the sample package, paced at their frame rate, each signed in to
/// one tools/DemoServer and sitting in the lobby over the world. Reports each client's CPU per frame (user and system
/// time over the frames it ran in the measured window) and its resident memory, for N = 1, 10 and 50 side by side.
/// The sample's start script is wrapped so that a client signs in once connected and prints its frame count every
/// second; nothing else of the sample changes. `-- 1 5` runs other counts. The first half minute in the lobby is left
/// out: it is the JIT's, recompiling the hot paths.
/// </summary>
internal static partial class Program
{
    /// <summary>
    /// Both goals are held against the mean over the clients; the worst client is printed but does
    /// not decide the verdict.
    /// </summary>
    private const double GoalCpuMsPerFrame = 1.0;
    private const double GoalRssMiB = 120;
    // The first seconds in the lobby are the JIT's: tiered recompilation of the hot frame costs several times the
    // frame itself. The figure is the steady state a long-running load generator sees.
    private const double WarmUpSeconds = 30;
    /// <summary>
    /// Nominal length only: frame lines come about once a second, so the rates divide by the time
    /// between the two samples taken, not by this value.
    /// </summary>
    private const double MeasureSeconds = 10;
    /// <summary>
    /// Shared by the whole group of clients, counted from when all of them have been started.
    /// </summary>
    private static readonly TimeSpan SignInLimit = TimeSpan.FromSeconds(120);

    // Appended before the start script's last line: the wrapper sees the script's own locals.
    private const string AutoSignIn = """
        do
            local update = main.update
            local signedIn = false
            local since = 0
            function main.update(deltaTime)
                update(deltaTime)
                if not signedIn and ui.name ~= nil and net.isConnected() then
                    signedIn = true
                    ui.name.text = "bench"
                    login()
                end
                since = since + Time.unscaledDeltaTime
                if since >= 1 then
                    since = 0
                    print_log(string.format("bench frame %d %s", Time.frameCount, inLobby and "lobby" or "login"))
                end
            end
        end

        """;

    /// <summary>
    /// A missed goal is only printed and still returns 0; a failed start, sign-in or measurement
    /// surfaces as an exception.
    /// </summary>
    private static int Main(string[] args)
    {
        // Counts run in the order given, and the first becomes the baseline. Each must be at least
        // 1, because the averages in Measure throw on an empty set.
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 10, 50];
        var root = FindRoot();
        var work = Path.Combine(Path.GetTempPath(), "headless-clients-bench-" + Environment.ProcessId);
        try
        {
            Dotnet("build", Path.Combine(root, "src", "Player", "Player.csproj"), "-c", "Release", "-nologo", "-v:q");
            Dotnet("build", Path.Combine(root, "tools", "DemoServer", "DemoServer.csproj"), "-c", "Release", "-nologo", "-v:q");
            Dotnet("build", Path.Combine(root, "tools", "Packer", "Packer.csproj"), "-c", "Release", "-nologo", "-v:q");
            using var server = StartServer(root, out var port);
            var package = Pack(root, work, port);
            var player = Path.Combine(root, "src", "Player", "bin", "Release", "net10.0", "Player.dll");
            Console.WriteLine($"HeadlessClientsBench: signed-in headless Players of the sample in the lobby, paced at 60 Hz, {MeasureSeconds:F0} s measured after {WarmUpSeconds:F0} s; {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"clients",8} {"CPU ms/frame",13} {"worst",7} {"fps",6} {"RSS MiB",8} {"worst",7} {"cores",6}");
            var results = new List<(int Count, double CpuMs, double RssMiB)>();
            foreach (var count in counts)
            {
                // Each count gets a data folder of its own, so no client starts on what an earlier
                // round left behind.
                var r = Measure(player, package, Path.Combine(work, "data-" + count), count);
                results.Add((count, r.MeanCpuMs, r.MeanRssMiB));
                Console.WriteLine($"{count,8} {r.MeanCpuMs,13:F3} {r.WorstCpuMs,7:F3} {r.MeanFps,6:F1} {r.MeanRssMiB,8:F1} {r.WorstRssMiB,7:F1} {r.Cores,6:F2}");
            }
            // The first row's ratios are therefore 1.00; with arguments 5 1, the run of five
            // clients would be the baseline.
            var baseline = results[0];
            Console.WriteLine($"baseline: {baseline.Count} client(s), {baseline.CpuMs:F3} ms CPU per frame, {baseline.RssMiB:F1} MiB");
            var met = true;
            foreach (var (count, cpu, rss) in results)
            {
                var ok = cpu <= GoalCpuMsPerFrame && rss <= GoalRssMiB;
                met &= ok;
                Console.WriteLine($"project {count} clients: {cpu:F3} ms, {rss:F1} MiB; ratio to baseline {cpu / baseline.CpuMs:F2} x CPU, {rss / baseline.RssMiB:F2} x memory; goal at most {GoalCpuMsPerFrame:F1} ms CPU per client-frame and {GoalRssMiB:F0} MiB per client: {(ok ? "met" : "not met")}");
            }
            Console.WriteLine($"goal: {(met ? "met" : "not met")}");
            return 0;
        }
        finally
        {
            // A failed build gets here before Pack has created the folder; deleting a missing
            // folder would throw and hide the first error.
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Starts the server on port 0, which lets the system pick a free one, and learns the real port
    /// from the line the server prints.
    /// </summary>
    private static Process StartServer(string root, out int port)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(root, "tools", "DemoServer", "bin", "Release", "net10.0", "DemoServer.dll"));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("0");
        var server = Process.Start(info)!;
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Runs on a reader thread. TrySetResult keeps a second matching line from throwing there.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } match)
                listening.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        // The lines are dropped but must be read: a redirected pipe that nobody empties fills up
        // and blocks the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            port = listening.Task.Result;
            return server;
        }
        // The caller never receives this process when the method throws, so it has to be ended
        // here.
        server.Kill();
        throw new InvalidOperationException("The demo server did not say where it listens.");
    }

    /// <summary>
    /// Works on a copy under the work folder, so the port and the script change without touching
    /// the repository's content.
    /// </summary>
    private static string Pack(string root, string work, int port)
    {
        var content = Path.Combine(work, "content");
        CopyFolder(Path.Combine(root, "content"), content);
        var settings = Path.Combine(content, "bundles", "config", "client.json");
        // Replaces name and number together: with port 41234, "serverPort" : 80 becomes
        // "serverPort": 41234. Text without a match is written back unchanged.
        File.WriteAllText(settings, PortSetting().Replace(File.ReadAllText(settings), $"\"serverPort\": {port}"));
        var main = Path.Combine(content, "lua", "game", "main.lua");
        var script = File.ReadAllText(main);
        // Lua allows nothing after a chunk's return, so the block must go in front of it. The last
        // occurrence is taken in case the words also appear earlier.
        var last = script.LastIndexOf("return main", StringComparison.Ordinal);
        if (last < 0)
            throw new InvalidOperationException("The sample's start script does not end with 'return main'.");
        File.WriteAllText(main, script[..last] + AutoSignIn + script[last..]);
        var package = Path.Combine(work, "package");
        Dotnet(Path.Combine(root, "tools", "Packer", "bin", "Release", "net10.0", "Packer.dll"), content, package);
        return package;
    }

    /// <summary>
    /// Starts the clients, waits until all are in the lobby, lets them warm up, then takes two
    /// samples of each and turns the differences into per-client figures.
    /// </summary>
    private static Measurement Measure(string player, string package, string data, int count)
    {
        // ToArray starts each process once; a lazy query would launch new clients at every
        // enumeration below.
        var clients = Enumerable.Range(0, count).Select(i => new Client(player, package, Path.Combine(data, i.ToString(CultureInfo.InvariantCulture)))).ToArray();
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!clients.All(c => c.InLobby))
            {
                // Checked on each pass, so a crashed client fails the run at once with its own
                // output instead of waiting out the limit.
                if (clients.FirstOrDefault(c => c.Exited) is { } gone)
                    throw new InvalidOperationException("A client exited before it reached the lobby:\n" + gone.Output);
                if (deadline.Elapsed > SignInLimit)
                    throw new TimeoutException($"{clients.Count(c => !c.InLobby)} of {count} clients did not reach the lobby:\n" + clients.First(c => !c.InLobby).Output);
                Thread.Sleep(100);
            }
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
            var start = clients.Select(c => c.Latest).ToArray();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            var end = clients.Select(c => c.Latest).ToArray();
            var cpu = new double[count];
            var fps = new double[count];
            var rss = clients.Select(c => c.RssMiB()).ToArray();
            for (var i = 0; i < count; i++)
            {
                // Zero means no new frame line arrived between the samples, as when a client hangs
                // or ends; it would also make the divisions below meaningless.
                var frames = end[i].Frame - start[i].Frame;
                if (frames <= 0)
                    throw new InvalidOperationException("A client ran no frame in the measured window:\n" + clients[i].Output);
                // CPU seconds going from 12.0 to 12.3 over 600 frames give 0.3 * 1000 / 600 = 0.5
                // ms per frame.
                cpu[i] = (end[i].CpuSeconds - start[i].CpuSeconds) * 1000 / frames;
                fps[i] = frames / (end[i].Wall - start[i].Wall);
            }
            // Each term is the share of one core a client keeps busy, so fifty clients at 0.03
            // each add up to 1.5 cores.
            var cores = Enumerable.Range(0, count).Sum(i => (end[i].CpuSeconds - start[i].CpuSeconds) / (end[i].Wall - start[i].Wall));
            return new Measurement(cpu.Average(), cpu.Max(), fps.Average(), rss.Average(), rss.Max(), cores);
        }
        finally
        {
            // Ends the clients on success and failure alike, so the next count does not share the
            // machine with them.
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>
    /// Folders are created before the files because File.Copy does not create them. The target must
    /// hold none of these files yet: this overload refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Means and worsts are taken over the clients, while Cores is the sum for all of them.
    /// </summary>
    private sealed record Measurement(double MeanCpuMs, double WorstCpuMs, double MeanFps, double MeanRssMiB, double WorstRssMiB, double Cores);

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"""serverPort""\s*:\s*\d+")]
    private static partial Regex PortSetting();
}
