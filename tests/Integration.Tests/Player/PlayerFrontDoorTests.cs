/*
 * Runs the Player as a separate process on small Lua start scripts packed for each test, and
 * judges it by exit code, output lines and written files. Most scripts take the Quiet text and
 * replace its empty GameUpdate, often with one that counts frames and prints a probe line or quits
 * at a chosen frame; the C# side then searches for that line or parses its numbers. The files a
 * test checks lie under its ScriptPackage's folders, so they are read while the package is still
 * in scope.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Integration.Tests.Player;

/// <summary>
/// The Player's front door with packed start scripts: exit codes and their one line, quit signals, the paced and the
/// stepped headless clock, the console's log level. In the window collection: while the Packer runs beside a window
/// test in this process, that test's SDL video start fails to reach the X server ("x11 not available").
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class PlayerFrontDoorTests
{
    /// <summary>
    /// An empty per-frame function and a scene LOD manager whose functions do nothing. Tests put in
    /// their own GameUpdate by replacing the exact text "function GameUpdate() end"; if that text
    /// changes here, Replace finds nothing and returns the script as it was, so their probe lines
    /// never print.
    /// </summary>
    private const string Quiet = """
        function GameUpdate() end
        SRPSceneLodManager = { LoadSceneLodResource = function() end, ReleaseSceneLodResourceLoader = function() end, ReleaseAllSceneLodResourceLoaders = function() end }
        """;

    /// <summary>
    /// Each row names a breakage, which the two switches turn into a script, arguments or an
    /// environment, with the exit code and a fragment of the error line it must give. The refused
    /// combination of options expects 2, the failures while starting expect 1.
    /// </summary>
    [Theory]
    [InlineData("missing LuaJIT", 1, "the script state could not be created")]
    [InlineData("start script syntax error", 1, "the start script lib/startup.lua failed")]
    [InlineData("start script raises", 1, "boom from the start script")]
    [InlineData("data folder is a file", 1, "--data: the data folder")]
    [InlineData("data folder not writable", 1, "is not writable")]
    [InlineData("screenshot folder cannot be made", 1, "--screenshot: the folder of")]
    [InlineData("headless screenshot", 2, "--screenshot needs a window")]
    public async Task AFailureEndsTheRunWithItsCodeAndOneLine(string what, int code, string line)
    {
        // Two breakages live in the script itself; the others get the quiet script, so that the
        // failure can only come from the arguments or the environment.
        var startup = what switch
        {
            "start script syntax error" => "local = 1",
            "start script raises" => "error('boom from the start script')",
            _ => Quiet,
        };
        using var package = new ScriptPackage(startup);
        var args = package.Args("--headless", "--frames", "30");
        Dictionary<string, string>? environment = null;
        // The two script breakages have no case here: they keep the default arguments and the null
        // environment.
        switch (what)
        {
            case "missing LuaJIT":
                // A library of LuaJIT's name that is not one, found first on the library path.
                var libs = Path.Combine(package.Root, "libs");
                Directory.CreateDirectory(libs);
                File.WriteAllText(Path.Combine(libs, "libluajit-5.1.so.2"), "not a shared library");
                environment = new() { ["LD_LIBRARY_PATH"] = libs };
                break;
            case "data folder is a file":
                var file = Path.Combine(package.Root, "data-file");
                // A regular file stands where the data folder should be, so the path exists but
                // cannot serve as a directory.
                File.WriteAllText(file, "x");
                args = ["--package", package.PackagePath, "--data", file, "--headless", "--frames", "3"];
                break;
            case "data folder not writable":
                // A folder no one may create files in, whoever runs the tests (root included).
                args = ["--package", package.PackagePath, "--data", "/proc/1", "--headless", "--frames", "3"];
                break;
            case "screenshot folder cannot be made":
                var blocker = Path.Combine(package.Root, "blocker");
                // The screenshot's parent folder is itself a regular file, so creating it fails
                // whatever the user's rights.
                File.WriteAllText(blocker, "x");
                // Checked before a window opens, so no display is needed.
                args = package.Args("--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"));
                break;
            case "headless screenshot":
                args = package.Args("--headless", "--frames", "3", "--screenshot", Path.Combine(package.Root, "shot.png"));
                break;
        }

        var run = await PlayerProcess.RunAsync(environment, null, args);

        Assert.True(run.ExitCode == code, $"{what}: {run}");
        // Single fails on a second line as well as on none, so extra chatter on stderr breaks the
        // test too.
        var error = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Player: ", error);
        Assert.Contains(line, error);
        // Lines of a .NET stack trace begin with three spaces and "at", so this catches an
        // exception dumped in place of a message.
        Assert.DoesNotContain("   at ", run.Error);
    }

    [Fact]
    public async Task SigtermIsANormalQuitWithGameStopAndTheSummary()
    {
        // The marker is printed at frame 10, so the signal comes while the game loop is running.
        // The script does not quit by itself and no frame limit is passed, which leaves the signal
        // to end the run.
        using var package = new ScriptPackage(Quiet.Replace("function GameUpdate() end", """
            local frames = 0
            function GameUpdate()
                frames = frames + 1
                if frames == 10 then print_log("ready for the signal") end
            end
            function GameStop() print_log("game stop from the script") end
            """, StringComparison.Ordinal));

        // The predicate picks the output line that is the cue for the signal; its text must match
        // what the script prints at frame 10.
        var run = await PlayerProcess.RunAsync(null, line => line.Contains("ready for the signal", StringComparison.Ordinal), package.Args("--headless"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("SIGTERM received; quitting", run.Output);
        Assert.Contains("game stop from the script", run.Output);
        // The pattern leaves the frame count open, because it depends on when the signal lands.
        Assert.Matches(SummaryLine(), run.Output);
        Assert.Equal(string.Empty, run.Error);
    }

    /// <summary>
    /// Both rows run the same script and differ in the clock. Whether the message was heard is
    /// asserted for the paced run alone: sixty stepped frames may be over before the peer's 300 ms
    /// have passed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheHeadlessClockIsPacedUnlessAskedToStep(bool unpaced)
    {
        // A peer that answers 300 ms after the connect; the script looks at frame 60 and quits.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. LocalEndpoint holds the chosen number only
        // after Start, and the script text needs it, so this order matters.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var peer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            // At 60 frames a second 300 ms is about 18 frames, which leaves the paced run some 42
            // more to receive the message before it looks.
            await Task.Delay(300);
            // One frame: length 2, message id 1.
            await client.GetStream().WriteAsync(new byte[] { 2, 0, 0, 0, 1, 0 });
            // Keeps the connection open well past the paced run's one second, so the client is not
            // disconnected before its probe.
            await Task.Delay(3000);
        });
        // With two dollar signs only the doubled braces around port are filled in; a single brace
        // would stay part of the Lua text.
        using var package = new ScriptPackage(Quiet.Replace("function GameUpdate() end", $$"""
            local heard = false
            local client = Tev.Rendering.SRP.Modules.NetClient.New()
            client:ListenMessage(function() heard = true end)
            client:Connect("127.0.0.1", {{port}}, 3000, function(ok) if ok then client:StartReceive() end end)
            local frames = 0
            function GameUpdate()
                frames = frames + 1
                if frames == 60 then
                    print_log(string.format("frame 60: heard=%s time=%.3f real=%.3f", tostring(heard), Engine.Time.time, Engine.Time.realtimeSinceStartup))
                    Engine.Application.Quit()
                end
            end
            """, StringComparison.Ordinal));
        var args = unpaced ? package.Args("--headless", "--unpaced") : package.Args("--headless");

        // The watch also covers process start and shutdown, so it can serve only as a lower bound
        // for the run.
        var watch = Stopwatch.StartNew();
        var run = await PlayerProcess.RunAsync(args);
        watch.Stop();

        Assert.True(run.ExitCode == 0, run.ToString());
        var match = FrameLine().Match(run.Output);
        Assert.True(match.Success, run.ToString());
        // The script prints a decimal point, so the parse must not follow the machine's culture.
        var time = double.Parse(match.Groups["time"].Value, CultureInfo.InvariantCulture);
        var real = double.Parse(match.Groups["real"].Value, CultureInfo.InvariantCulture);
        if (unpaced)
        {
            // Sixty steps of 1/60 s, on the game clock and on the stepped real clock alike, however long they took.
            Assert.InRange(time, 0.95, 1.05);
            Assert.InRange(real, 0.95, 1.05);
        }
        else
        {
            // Frame 60 is due a second in: the peer has answered by then. (Game time may lag the wall after a slow
            // first frame, whose step is capped, so only the real clock is held to the second.)
            Assert.Equal("true", match.Groups["heard"].Value);
            Assert.True(real >= 0.95, $"frame 60 ran {real} s after the start");
            // Measured outside the process, since a stepped clock would also report one second at
            // frame 60.
            Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.9), $"60 paced frames took {watch.Elapsed}");
        }
        listener.Stop();
        // The peer may still be in its three-second hold, so the wait is cut at 100 ms. WhenAny
        // does not rethrow a failure of the peer; the assertions above decide the test.
        await Task.WhenAny(peer, Task.Delay(100));
    }

    [Fact]
    public async Task LogLevelErrorPrintsNoInformationLines()
    {
        // These calls stand at the top level of the script, so they run as it loads and need no
        // frame. The blank first line parts them from the end of the Quiet text.
        using var package = new ScriptPackage(Quiet + """

            print_log("an information line")
            Engine.Debug.LogWarning("a warning line")
            Engine.Debug.LogError("an error line")
            """);

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "5", "--log-level", "Error"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[Error] an error line", run.Output);
        Assert.DoesNotContain("[Log]", run.Output);
        Assert.DoesNotContain("[Warning]", run.Output);
        Assert.DoesNotContain("an information line", run.Output);
    }

    [Theory]
    [InlineData("--frame-time", "0.1", 1.0)]
    [InlineData("--frame-time", "0.25", 2.5)]
    public async Task FrameTimeStepsBothClocksByItsSeconds(string option, string seconds, double expected)
    {
        // The probe prints after ten steps: 10 × 0.1 = 1.0 and 10 × 0.25 = 2.5. Had the option
        // been ignored, steps of 1/60 s would give about 0.17, far outside the 0.01 tolerance.
        using var package = new ScriptPackage(Quiet.Replace("function GameUpdate() end", """
            local frames = 0
            function GameUpdate()
                frames = frames + 1
                if frames == 10 then
                    print_log(string.format("frame 10: time=%.3f real=%.3f", Engine.Time.time, Engine.Time.realtimeSinceStartup))
                    Engine.Application.Quit()
                end
            end
            """, StringComparison.Ordinal));

        var run = await PlayerProcess.RunAsync(package.Args("--headless", option, seconds));

        Assert.True(run.ExitCode == 0, run.ToString());
        var match = Regex.Match(run.Output, @"frame 10: time=(?<time>[\d.]+) real=(?<real>[\d.]+)");
        Assert.True(match.Success, run.ToString());
        // Ten steps of the given length on both clocks (both under the game clock's cap of a third of a second a step).
        Assert.Equal(expected, double.Parse(match.Groups["time"].Value, CultureInfo.InvariantCulture), 0.01);
        Assert.Equal(expected, double.Parse(match.Groups["real"].Value, CultureInfo.InvariantCulture), 0.01);
            }

    [Fact]
    public async Task AScriptErrorEveryFrameIsLoggedOnceInFullThenCountedOnceASecond()
    {
        // Indexing a nil local raises on every call, with the same message each time, which is
        // what lets the repeats be counted together.
        using var package = new ScriptPackage(Quiet.Replace("function GameUpdate() end", """
            function GameUpdate() local broken = nil; return broken.field end
            """, StringComparison.Ordinal));

        // 150 stepped frames: two and a half seconds on the real clock.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "150"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Output.Split('\n');
        var failures = lines.Where(l => l.Contains("[LuaLooper] GameUpdate failed:", StringComparison.Ordinal)).ToArray();
        // One full report at the first failure and one count after each of the two whole seconds
        // make three; the half second left over adds no further line.
        Assert.True(failures.Length == 3, run.ToString());
        Assert.Contains("attempt to index local 'broken'", failures[0], StringComparison.Ordinal);
        // The traceback belongs to the full report, so the repeat lines must not bring it again.
        Assert.Single(lines, l => l.Contains("stack traceback:", StringComparison.Ordinal));
        // A second's repeats at 60 frames a second: a frame either way as the stepped seconds round.
        Assert.Matches(@"attempt to index local 'broken' \(a nil value\) \.\.\. repeated (59|60|61) times$", failures[1]);
        Assert.Matches(@"\.\.\. repeated (59|60|61) times$", failures[2]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OsExitEndsThroughTheQuitPathWithItsCodeTheSummaryAndTheFilesAskedFor(bool headless)
    {
        // The preference is set just before os.exit in the same frame and the script makes no save
        // call, so finding it on disk shows that the exit path wrote it.
        using var package = new ScriptPackage(Quiet.Replace("function GameUpdate() end", """
            local frames = 0
            function GameUpdate()
                frames = frames + 1
                if frames == 10 then
                    Engine.Preferences.SetString("exit_pref", "kept")
                    os.exit(3)
                end
            end
            function GameStop() print_log("game stop from the script") end
            """, StringComparison.Ordinal));
        var wav = Path.Combine(package.Root, "exit.wav");
        var shot = Path.Combine(package.Root, "exit.png");
        // The headless run asks for sound alone, because a screenshot without a window is refused
        // with code 2.
        string[] args = headless
            ? package.Args("--headless", "--unpaced", "--audio-wav", wav)
            : package.Args("--size", "320x180", "--audio-wav", wav, "--screenshot", shot);
        if (!headless)
            Display.Require();

        var run = await PlayerProcess.RunAsync(args);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("[LuaState] os.exit(3)", run.Output);
        Assert.Contains("game stop from the script", run.Output);
        Assert.Matches(SummaryLine(), run.Output);
        Assert.Contains($"Player: sound written to {wav}", run.Output);
        // A plain PCM WAV header takes 44 bytes, so a longer file holds more than the header.
        Assert.True(new FileInfo(wav).Length > 44, "no sound in the file");
        Assert.False(File.Exists(wav + ".tmp"), "the sound's temporary file is left");
        if (!headless)
        {
            Assert.Contains($"Player: screenshot written to {shot}", run.Output);
            // These are the first four bytes of the PNG signature, enough to tell a picture from
            // an empty or foreign file.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        }
        Assert.Contains("kept", File.ReadAllText(Path.Combine(package.DataPath, "preferences.json")));
        // The sound device's library may talk on stderr; the Player says nothing there.
        Assert.DoesNotContain(run.ErrorLines, l => l.StartsWith("Player:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The heard group accepts any word, so a "false" still parses and fails at the assertion on
    /// its value, not as a missing line.
    /// </summary>
    [GeneratedRegex(@"frame 60: heard=(?<heard>\w+) time=(?<time>[\d.]+) real=(?<real>[\d.]+)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"Player: \d+ frames")]
    private static partial Regex SummaryLine();
}
