using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample played in a real window through SDL input events against the demo server: sign in, the lobby
/// greeting, the world behind it, the repair confirm box, the clicks' sounds, the wind and the music toggle. Probes
/// are window pixels at the sample's 1280x720 layout; the sounds are read from the run's mix, recorded the way
/// --audio-wav records it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class SampleGameWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private const int Rate = 48000;

    // A click sounds within this many frames of the mix after the click's input reaches the window: two frames of the
    // world under the client pipeline's shadows, about 50 ms each on the software renderer, and a margin.
    private const int ClickLatency = Rate * 3 / 20;

    // 5 ms blocks of the mix's first difference: the clicks' bursts measure 0.018 or more there (after the UI group's
    // -3 dB), the wind's low rumble 0.003 or less (after the music group's -6 dB).
    private const int TransientBlock = 240;
    private const double TransientLevel = 0.01;

    // Generous: first frames under the software renderer and the loopback round trips take a while on a busy machine.
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public SampleGameWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Display.Require();
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
    }

    public void Dispose()
    {
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was made.
        }
    }

    [Fact]
    public void SignInShowsTheLobbyOverTheLitWorldAndTheRepairBoxOpensAndCancels()
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port);
        var wav = Path.Combine(root, "run.wav");
        long loginClick = 0, windFrom = 0, windTo = 0, musicOff = 0, musicOn = 0;
        fixture.WithoutSharedWindow(() =>
        {
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            Application.isDevelopmentBuild = true;
            Debug.logMessageReceived += Record;
            try
            {
                var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data"), Width = Width, Height = Height, Title = "Client" };
                using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Resizable = false });
                host.Boot();
                using var recorder = new WavRecorder(wav);
                host.Runtime.Audio!.Tap = recorder.Write;
                // The launcher exchange finds this window the way it searches on Windows: top level, this process.
                var windows = Engine.Platform.Windows.Win32.Local!;
                var gameWindow = windows.FindWindow("SDL_app", "Client");
                windows.GetWindowThreadProcessId(gameWindow, out var windowProcess);
                Assert.Equal(((nint)0, (uint)Environment.ProcessId), (windows.GetParent(gameWindow), windowProcess));
                // The start chime (0.6 s) is over before anything is clicked.
                RunUntil(host, () => Logged("chime: 0.60 s"), "the chime");
                var chime = recorder.Frames;
                RunUntil(host, () => Logged("[net] connecting") && FindText("Screens(Clone)/Login/Status") == "connected"
                    && Logged("sound loaded: audio:ui_click.asset") && recorder.Frames > chime + Rate * 7 / 10, "the login panel connected");
                var before = Read(host);
                Assert.True(BrightPixels(before, 30, 30, 300, 62) < 20, "the greeting line is lit before signing in");

                // The name field, then the Login button (window coordinates from the top left).
                Click(host, 640, 296);
                SdlInput.Type(host, "Ada");
                loginClick = Click(host, recorder, 640, 370);
                // The lobby's channel login: the sample profile answers after 0.1 s, so the line is there within 30
                // frames of the click.
                var frames = 0;
                while (FindText("Screens(Clone)/Lobby/ChannelLogin")?.StartsWith("channel login: {", StringComparison.Ordinal) != true)
                {
                    Assert.True(++frames <= 30, $"no channel login line 30 frames after the click\n{AllLog()}");
                    host.RunFrame();
                }
                Assert.Equal("channel desk / agent local", FindText("Screens(Clone)/Lobby/Channel"));
                Assert.Equal("channel login: {\"code\":0,\"userId\":\"u1\"}", FindText("Screens(Clone)/Lobby/ChannelLogin"));
                Assert.True(LoggedBefore("channel initialized: true", "channel login: {"), AllLog());
                RunUntil(host, () => Logged("lobby: welcome, Ada") && Logged("[world] scene loaded") && Logged("chat echo: Ada: hello from Ada"), "the lobby and the world");
                // The wind past its 1 s fade-in, then the sample's 300 frames.
                RunUntil(host, () => Logged("sound loaded: audio:ambient_wind.asset"), "the wind");
                var windStart = recorder.Frames;
                RunUntil(host, () => recorder.Frames > windStart + Rate * 6 / 5, "the wind's fade-in");
                windFrom = recorder.Frames;
                RunFrames(host, 300);
                windTo = recorder.Frames;
                RunUntil(host, () => FindText("Screens(Clone)/Lobby/Ping")?.StartsWith("ping: ", StringComparison.Ordinal) == true
                    && FindText("Screens(Clone)/Lobby/Ping") != "ping: -", "the ping line");
                // The rain's streaks fall across every probe: it is held back until its own check at the end.
                RunUntil(host, () => Logged("weather: rain on") && Logged("weather: chimney smoke"), "the weather");
                var rain = GameObject.Find("Rain")!;
                rain.SetActive(false);
                // The small crate turns on the world's looping turntable sequence.
                var smallCrate = GameObject.Find("Small Crate")!.transform;
                var director = smallCrate.GetComponent<Engine.Timeline.PlayableDirector>()!;
                var yaw = smallCrate.localEulerAngles.Y;
                for (var i = 0; i < 10; i++)
                    host.RunFrame();
                Assert.Equal(Engine.Playables.PlayState.Playing, director.state);
                Assert.True(Math.Abs(smallCrate.localEulerAngles.Y - yaw) > 0.01f, $"the small crate stays at yaw {yaw}");
                // The title, a 72 px mesh text of Latin and Chinese (the ideographs on the fallback font's sub-mesh),
                // has grown from a third to its full size; drawn from distance fields it stays solid when magnified.
                var title = GameObject.Find("Screens(Clone)/Title")!.GetComponent<MeshTextEx>()!;
                RunUntil(host, () => title.transform.localScale.X > 0.999f, "the title's growth");
                Assert.Equal(2, title.materialCount);
                Assert.True(title.GetSubMesh(1)!.gameObject.activeSelf, "the title's Chinese sub-mesh is hidden");
                host.RunFrame();
                var lobby = Read(host);
                PipelineArtefact(lobby, "sample-lobby");
                // Yellow title pixels at the bottom, in both halves: "Lobby" and the ideographs.
                static bool Yellow((int R, int G, int B) p) => p.R > 200 && p.G > 170 && p.B < 140;
                Assert.True(CountPixels(lobby, 450, 610, 640, 710, Yellow) > 600, "the title's Latin half is missing");
                Assert.True(CountPixels(lobby, 700, 610, 840, 710, Yellow) > 600, "the title's Chinese half is missing");

                // White greeting text on the dark lobby panel.
                Assert.True(BrightPixels(lobby, 30, 30, 300, 62) > 80, "no greeting text in the lobby panel");
                Assert.Contains("login of 'Ada': ok", server.Log);
                // The world: lit ground (either checker tile, ~140-185) and the crate's and pillar's shadows (~30); the
                // lit crate top is orange. Wide margins: the software renderer's filtering and the soft shadow's edge.
                foreach (var (x, y) in new[] { (300, 500), (1000, 300), (640, 600) })
                    Assert.True(Luma(lobby, x, y) > 110, $"the lit ground at ({x}, {y}) is {Pixel(lobby, x, y)}");
                foreach (var (x, y) in new[] { (500, 300), (740, 320) })
                    Assert.True(Luma(lobby, x, y) < 70, $"the shadow at ({x}, {y}) is {Pixel(lobby, x, y)}");
                var crate = Pixel(lobby, 630, 240);
                Assert.True(crate.R > crate.B + 40 && crate.R > 120, $"the crate's lit top is {crate}");
                // The monitor (upper right, clear of the probes above) shows the overhead camera's picture: the crates'
                // orange tops on the chequered ground, none of the sky. The spinning quad above it is orange too but
                // may be edge-on in any one frame, so a few frames are looked at.
                Assert.True(CountPixels(lobby, 830, 105, 930, 215, Orange) > 300, "the monitor shows no crate tops");
                Assert.True(CountPixels(lobby, 830, 105, 930, 215, p => p.B > p.R + 40) < 20, "the monitor shows the sky");
                var spinner = 0;
                for (var i = 0; i < 8 && spinner <= 40; i++)
                {
                    host.RunFrame();
                    spinner = Math.Max(spinner, CountPixels(Read(host), 830, 0, 950, 88, Orange));
                }
                Assert.True(spinner > 40, $"the spinning quad above the monitor shows {spinner} orange pixels");

                // The walk-grid minimap (top right): a mark on each turning point of the path the scripts searched,
                // where the same texts and search place them here; ±1 px for the software rasteriser's rounding.
                RunUntil(host, () => Logged("walk grid loaded"), "the walk grid");
                host.RunFrame();
                var minimap = Engine.Object.FindObjectOfType<WalkGridMinimap>()!;
                var mapped = Read(host);
                PipelineArtefact(mapped, "sample-walkgrid");
                var expected = ExpectedPath(minimap.TargetX, minimap.TargetY);
                Assert.Equal<(int x, int y)>(expected, minimap.Points);
                foreach (var (cx, cy) in expected)
                {
                    var centre = minimap.CellCentre(cx, cy);
                    Assert.True(CountPixels(mapped, (int)centre.X - 1, (int)centre.Y - 1, (int)centre.X + 2, (int)centre.Y + 2, PathRed) > 0,
                        $"no mark at cell ({cx}, {cy}), pixel ({centre.X}, {centre.Y}): {Pixel(mapped, (int)centre.X, (int)centre.Y)}");
                }
                var area = minimap.Area;
                var red = CountPixels(mapped, (int)area.x, (int)area.y, (int)area.xMax, (int)area.yMax, PathRed);
                Assert.InRange(red, 9, expected.Count * WalkGridMinimap.MarkPixels * WalkGridMinimap.MarkPixels);
                var pond = minimap.CellCentre(16, 48);
                var water = Pixel(mapped, (int)pond.X, (int)pond.Y);
                Assert.True(water.B > 150 && water.R < 90, $"the pond on the minimap is {water}");

                // F1: the immediate-mode overlay's box in the lower left, with its text. The HUD's language button
                // shares the corner, so the overlay is found as what changed against the corner without it.
                var bare = Read(host);
                PressKey(host, SDL_Scancode.SDL_SCANCODE_F1);
                RunFrames(host, 3);
                var overlay = Read(host);
                PipelineArtefact(overlay, "sample-overlay");
                Assert.True(Differing(bare, overlay, 20, 630, 270, 700) > 4000, "the F1 overlay shows no box");
                Assert.True(BrightPixels(overlay, 20, 630, 270, 700) > 40, "the F1 overlay shows no text");
                Assert.Contains("bundles ", OverlayText());
                PressKey(host, SDL_Scancode.SDL_SCANCODE_F1);
                RunFrames(host, 3);
                Assert.True(Differing(bare, Read(host), 20, 630, 270, 700) < 400, "F1 did not hide the overlay");

                // Repair (top right): the confirm box covers the middle and darkens the rest; Cancel closes it.
                Click(host, 1232, 20);
                RunFrames(host, 10);
                Assert.True(FixButtonComponent.Instance?.IsMessageBoxOpen() == true, "the repair box did not open");
                var open = Read(host);
                Assert.True(Luma(open, 300, 650) < Luma(lobby, 300, 650) * 0.6, $"the mask does not darken the world: {Pixel(open, 300, 650)} against {Pixel(lobby, 300, 650)}");
                Click(host, 530, 470);
                RunFrames(host, 10);
                Assert.False(FixButtonComponent.Instance?.IsMessageBoxOpen() == true, "Cancel did not close the repair box");
                var closed = Read(host);
                Assert.True(Math.Abs(Luma(closed, 300, 650) - Luma(lobby, 300, 650)) < 12, $"after Cancel the world is {Pixel(closed, 300, 650)}, before {Pixel(lobby, 300, 650)}");

                // The weather: grey smoke over the sky above the chimney (far edge, left of the middle), and pale
                // streaks of rain over the sky to its right once the rain falls again. Counts, not single pixels:
                // puffs and drops move every frame.
                RunFrames(host, 40);
                var still = Read(host);
                var smoke = CountPixels(still, 480, 0, 640, 80, Smoke);
                var dry = CountPixels(still, 650, 0, 800, 100, Streak);
                rain.SetActive(true);
                rain.GetComponent<ParticleSystem>()!.Play();
                // A second of rain, whatever the frame rate: the first drops have fallen through the view by then.
                var rainFrom = Time.time;
                RunUntil(host, () => Time.time - rainFrom > 1f, "a second of rain");
                var wet = Read(host);
                PipelineArtefact(wet, "sample-weather");
                var streaks = CountPixels(wet, 650, 0, 800, 100, Streak);
                Assert.True(streaks > dry + 60, $"the rain shows {streaks} streak pixels over the sky, {dry} without it");
                Assert.True(smoke > 150, $"the chimney's smoke shows {smoke} grey pixels over the sky");

                // The device panel (right, between the minimap and the HUD): what the device says, then one button per service.
                const string panel = "Screens(Clone)/Lobby/Device/";
                var id = Vorlune.DeviceTool.GetDeviceID();
                Assert.Equal("desk-0001", id);
                Assert.Equal("id: " + id, FindText(panel + "Id"));
                Assert.Equal("version: 1.0.0", FindText(panel + "Version"));
                Assert.Equal("safe 80,0 2260x1080 / 2340x1080", FindText(panel + "SafeArea"));
                RunUntil(host, () => FindText(panel + "Network") == "network: 1 wifi", "the network line");
                Click(host, 1058, 438);
                Assert.Equal(id, Clipboard.text);
                Assert.Equal("clipboard: copied", FindText(panel + "Clipboard"));
                // Checked before the click: the picker answers 0.1 s later, within the click's frames when they are slow.
                var photo = GameObject.Find(panel + "Photo")!.GetComponent<Engine.UI.RawImage>()!;
                Assert.False(photo.enabled, "the empty photo frame is drawn");
                Click(host, 1226, 438);
                RunUntil(host, () => photo.texture is { width: 64 } && photo.enabled, "the picked photo");
                Click(host, 1058, 470);
                Assert.Equal("notifications: #1 weekly", FindText(panel + "Notify"));
                Assert.Equal(604800000L, Engine.Platform.Java.JavaStandIns.Notifications[1].RepeatMillis);
                Click(host, 1142, 470);
                Assert.Equal("recording: on (click to stop)", FindText(panel + "Record"));
                Click(host, 1142, 470);
                RunUntil(host, () => FindText(panel + "Record") == "recording: played", "the recording played back");
                Click(host, 1226, 470);
                RunUntil(host, () => FindText(panel + "Web") == "web: http://127.0.0.1/device.html", "the web navigation line");

                // Confirm: the Java side's dialog box covers the middle; a click on its Yes answers in the next frame.
                var beforeDialog = Read(host);
                Click(host, 1142, 438);
                RunFrames(host, 2);
                var dialog = Read(host);
                PipelineArtefact(dialog, "sample-device-dialog");
                // The box is one flat grey over the varied world: most of its pixels change.
                var changed = 0;
                for (var y = 250; y < 470; y += 2)
                {
                    for (var x = 330; x < 950; x += 2)
                        changed += Math.Abs(Luma(dialog, x, y) - Luma(beforeDialog, x, y)) > 12 ? 1 : 0;
                }
                Assert.True(changed > 110 * 310 * 0.4, $"only {changed} pixels of the middle changed: no dialog box");
                var yes = GUISystem.drawList.items.Single(c => c.kind == GUIDrawCommandKind.Text && c.text == "Yes").rect;
                Click(host, yes.center.X, yes.center.Y);
                Assert.True(Engine.Platform.Java.JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
                host.RunFrame();
                Assert.Equal("dialog: Yes", FindText(panel + "Dialog"));

                // The toggle (right of the greeting in the lobby panel) turns the music group down and up again.
                musicOff = Click(host, recorder, 428, 47);
                RunUntil(host, () => Logged("music off") && recorder.Frames > musicOff + Rate, "the music turned off");
                musicOn = Click(host, recorder, 428, 47);
                RunUntil(host, () => Logged("music on") && recorder.Frames > musicOn + Rate, "the music turned on");
                recorder.Complete();
            }
            finally
            {
                Debug.logMessageReceived -= Record;
                // The bundles are process-wide: a later run in this process loads the same names from its own package.
                AssetBundle.UnloadAllAssetBundles(true);
            }
        });

        var left = ReadLeft(wav);
        foreach (var (click, what) in new[] { (loginClick, "Login"), (musicOff, "music off"), (musicOn, "music on") })
        {
            var onset = FirstTransient(left, click - Rate / 5, left.Length);
            // A block that starts before the mark and reaches past it holds the click's first samples.
            Assert.True(onset > click - TransientBlock, $"a transient {(click - onset) / (double)Rate:F3} s before the {what} click");
            Assert.True(onset - click <= ClickLatency, $"the {what} click sounds {(onset - click) / (double)Rate:F3} s after the click");
        }
        // The wind over the 300 frames, in half-second windows a quarter second apart (the clips cross-fade).
        Assert.True(windTo - windFrom > Rate, $"300 frames recorded only {windTo - windFrom} frames");
        for (var at = windFrom; at + Rate / 2 <= windTo; at += Rate / 4)
            Assert.True(Rms(left, at, Rate / 2) > 0.01, $"the wind's RMS at {at / (double)Rate:F2} s is {Rms(left, at, Rate / 2):F4}");
        // Past the click: -80 dB leaves the wind at a ten-thousandth; turned on again it is back.
        var off = Rms(left, musicOff + Rate / 5, Rate / 2);
        Assert.True(off < 0.001, $"with the music off the mix's RMS is {off:F5}");
        var on = Rms(left, musicOn + Rate / 5, Rate / 2);
        Assert.True(on > 0.01, $"with the music on again the mix's RMS is {on:F5}");
    }

    [Fact]
    public void TheClientPipelineDrawsTheLitWorldAndTheSunsShadowWithoutErrors()
    {
        using var server = DemoServerProcess.Start();
        // The shipped graphics.json picks level 1, the client pipeline's Perfect tier.
        var package = SamplePackage.Pack(root, server.Port, content =>
            Assert.Contains("\"activeLevel\": 1", File.ReadAllText(Path.Combine(content, "graphics.json"))));
        fixture.WithoutSharedWindow(() =>
        {
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            Application.isDevelopmentBuild = true;
            Debug.logMessageReceived += Record;
            try
            {
                var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data"), Width = Width, Height = Height, Title = "Client" };
                using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Resizable = false });
                host.Boot();
                RunUntil(host, () => Logged("[net] connecting") && FindText("Screens(Clone)/Login/Status") == "connected", "the login panel connected");
                // From here on no error: the boot's own error-level device-model line stays out of the count.
                lock (log)
                    log.Clear();
                Click(host, 640, 296);
                SdlInput.Type(host, "Ada");
                Click(host, 640, 370);
                RunUntil(host, () => Logged("[world] scene loaded"), "the world");
                RunFrames(host, 120);
                var world = Read(host);
                PipelineArtefact(world, "sample-client-pipeline");

                // The lobby's mesh texts log "[CanvasUpdateRegistry]" errors on either pipeline (a dynamic font's atlas
                // grows while another text rebuilds); every other error counts.
                lock (log)
                    Assert.DoesNotContain(log, l => (l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal))
                        && !l.StartsWith("[Error] [CanvasUpdateRegistry]", StringComparison.Ordinal));
                Assert.IsType<Tev.Rendering.SRP.TevRenderPipeline>(Engine.Rendering.RenderPipelineManager.currentPipeline);
                // The lit ground (the checker under the warm sun), not the bluish background colour (82, 107, 143) the
                // camera clears to; and the crate's and pillar's shadows on it from the main light's cascades.
                foreach (var (x, y) in new[] { (300, 500), (1000, 300), (640, 600) })
                {
                    var p = Pixel(world, x, y);
                    Assert.True(Luma(world, x, y) > 110 && p.R >= p.B, $"the ground at ({x}, {y}) is {p}");
                }
                foreach (var (x, y) in new[] { (500, 300), (740, 320) })
                    Assert.True(Luma(world, x, y) < 70, $"the shadow at ({x}, {y}) is {Pixel(world, x, y)}");
                Assert.True(Shader.IsKeywordEnabled(Tev.Rendering.SRP.ShaderKeywordStrings.MainLightShadowCascades), "the sun casts no cascades");
            }
            finally
            {
                Debug.logMessageReceived -= Record;
                // The bundles are process-wide: a later run in this process loads the same names from its own package.
                AssetBundle.UnloadAllAssetBundles(true);
            }
        });
    }

    // The recording's frame count when the button's release is injected: the click takes effect in that frame.
    private static long Click(SdlHost host, WavRecorder recorder, float x, float y)
    {
        SdlInput.Move(host, x, y);
        SdlInput.Press(host, x, y, true);
        var mark = recorder.Frames;
        SdlInput.Press(host, x, y, false);
        return mark;
    }

    // The first 5 ms block from `from` on whose first difference exceeds the clicks' level; the end when none does.
    private static long FirstTransient(float[] left, long from, long to)
    {
        for (var at = Math.Max(1, from); at + TransientBlock <= to; at += TransientBlock / 4)
        {
            double sum = 0;
            for (var i = at; i < at + TransientBlock; i++)
            {
                var d = left[i] - left[i - 1];
                sum += d * (double)d;
            }
            if (Math.Sqrt(sum / TransientBlock) > TransientLevel)
                return at;
        }
        return to;
    }

    private static double Rms(float[] left, long from, int count)
    {
        Assert.True(from + count <= left.Length, $"the recording ends at {left.Length} frames, before {from + count}");
        double sum = 0;
        for (var i = from; i < from + count; i++)
            sum += left[i] * (double)left[i];
        return Math.Sqrt(sum / count);
    }

    private static float[] ReadLeft(string file)
    {
        var clip = AudioClip.FromFileData("run", File.ReadAllBytes(file));
        Assert.Equal((2, Rate), (clip.channels, clip.frequency));
        var samples = new float[clip.samples * 2];
        clip.GetData(samples, 0);
        var left = new float[clip.samples];
        for (var i = 0; i < left.Length; i++)
            left[i] = samples[i * 2];
        return left;
    }

    private void Record(string message, string stackTrace, LogType type)
    {
        lock (log)
            log.Add($"[{type}] {message}");
    }

    private bool LoggedBefore(string first, string second)
    {
        lock (log)
        {
            var a = log.FindIndex(l => l.Contains(first, StringComparison.Ordinal));
            var b = log.FindIndex(l => l.Contains(second, StringComparison.Ordinal));
            return a >= 0 && b > a;
        }
    }

    private bool Logged(string text)
    {
        lock (log)
            return log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    private string AllLog()
    {
        lock (log)
            return string.Join('\n', log);
    }

    private static string? FindText(string path) =>
        GameObject.Find(path) is { } go ? go.GetComponent<Engine.UI.Text>()?.text ?? go.GetComponent<Engine.UI.MeshText>()?.text : null;

    private void RunUntil(SdlHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + StepTimeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}\n{AllLog()}");
            host.RunFrame();
        }
    }

    // The sample's role cell (game/world.lua) and the baked world texts, searched again here.
    private static List<(int x, int y)> ExpectedPath(int targetX, int targetY)
    {
        var bundle = Path.Combine(TestSupport.SampleContent.Folder(), "bundles", "world");
        var grid = new GridFindWay(64, 64);
        grid.LoadData(64, 64, File.ReadAllText(Path.Combine(bundle, "walkgrid.txt")), File.ReadAllText(Path.Combine(bundle, "jumppoints.txt")));
        Assert.True(grid.FindWay(8, 24, targetX, targetY, false, false), $"no way to ({targetX}, {targetY})");
        grid.GenerateInflexPoints(0, false, false);
        var points = new List<(int x, int y)>();
        for (var i = 0; i < grid.GetPathLenth(); i++)
        {
            grid.GetPathPoint(i, out var x, out var y);
            points.Add((x, y));
        }
        Assert.True(points.Count >= 2, "the path has no turning points");
        return points;
    }

    // The sky is (82, 107, 143); a drop blends a pale blue over it, a puff a light grey.
    private static bool Streak((int R, int G, int B) p) => p.B > 175 && p.R > 120;

    private static bool Smoke((int R, int G, int B) p) => p.R > 110 && Math.Abs(p.R - p.B) < 35;

    private static bool PathRed((int R, int G, int B) p) => p.R > 200 && p.G < 90 && p.B < 90;

    private static void RunFrames(SdlHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.RunFrame();
    }

    private static void Click(SdlHost host, float x, float y) => SdlInput.Click(host, x, y);

    private static string OverlayText() => Engine.Object.FindObjectOfType<DebugOverlay>()?.Text ?? string.Empty;

    private static void PressKey(SdlHost host, SDL_Scancode key)
    {
        foreach (var down in new[] { true, false })
        {
            SDL_Event e = default;
            e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
            e.key.windowID = (SDL_WindowID)host.Window.Id;
            e.key.scancode = key;
            e.key.down = down;
            Push(ref e);
            host.RunFrame();
        }
    }

    private static void Push(ref SDL_Event e) => SdlInput.Push(ref e);

    private static byte[] Read(SdlHost host) => host.Device.ReadPixels(0, 0, Width, Height);

    // Rows top first; y counted from the top as the window's coordinates are.
    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static double Luma(byte[] rgba, int x, int y)
    {
        var (r, g, b) = Pixel(rgba, x, y);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    // Pixels whose luma moved by more than 40 between two frames.
    private static int Differing(byte[] a, byte[] b, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (Math.Abs(Luma(a, x, y) - Luma(b, x, y)) > 40)
                    count++;
            }
        }
        return count;
    }

    private static int BrightPixels(byte[] rgba, int x0, int y0, int x1, int y1) =>
        CountPixels(rgba, x0, y0, x1, y1, p => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B > 200);

    // The crate texture's wood, lit or unlit: red well above blue.
    private static bool Orange((int R, int G, int B) p) => p.R > p.B + 40 && p.R > 90;

    private static int CountPixels(byte[] rgba, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(Pixel(rgba, x, y)))
                    count++;
            }
        }
        return count;
    }

    private static void PipelineArtefact(byte[] rgba, string name) =>
        Engine.Rendering.Screenshot.WritePng(rgba, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", name + ".png"));
}
