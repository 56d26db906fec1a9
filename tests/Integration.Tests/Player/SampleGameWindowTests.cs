using System.Numerics;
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

    // A click's sound is published to the mixing thread at the end of the frame that takes the release. The thread may
    // be inside a block then, so the sound starts in the block after it at the latest; one more block and the 5 ms
    // transient window are the margin. Counted in mixed frames from the end of the game frame after the click, so a
    // slow frame on a loaded machine moves the limit with it.
    private const int ClickLatency = AudioPump.BlockFrames * 3 + TransientBlock;

    // 5 ms blocks of the mix's first difference: the clicks' bursts measure 0.018 or more there (after the UI group's
    // -3 dB), the wind's low rumble 0.003 or less (after the music group's -6 dB).
    private const int TransientBlock = 240;
    private const double TransientLevel = 0.01;

    // Generous: first frames under the software renderer and the loopback round trips take a while on a busy machine, and
    // the Perfect tier (SMAA, occlusion and its depth pre-pass at 1280 x 720) draws a few frames a second there.
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(180);

    // The main camera's flight in game/world.lua, in frames since the world scene loaded: the near view until 100,
    // backing out to the far view by 300, resting there until 400, back at the near view by 600 and staying there.
    private static readonly Vector3 NearView = new(0, 20, -40);
    private static readonly Vector3 FarView = new(0, 120, -400);
    private static readonly Vector3 LookAt = new(0, 0, 40);
    private const int FlightFrames = 600;

    // The wall's lit face (wall.mat under the sun and the ambient light), as the built-in pipeline draws it: one flat
    // colour, the same at every point of the flight, since the light is directional and the shader has no highlight.
    private static readonly (int R, int G, int B) WallColour = (135, 89, 62);

    // The same face on the client pipeline's Perfect tier, after its tone curve and colour grading.
    private static readonly (int R, int G, int B) GradedWallColour = (112, 83, 61);

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];
    private int worldFrame = -1;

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
        SampleWindow.ResetSampleState();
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
        // The built-in level and the lit materials it shadows, which this lobby, world and sound run was tuned with: the
        // shipped client pipeline's frames are slower on the software renderer than its timings allow.
        var package = SamplePackage.Pack(root, server.Port, content =>
        {
            var graphics = Path.Combine(content, "graphics.json");
            File.WriteAllText(graphics, File.ReadAllText(graphics).Replace("\"activeLevel\": 1", "\"activeLevel\": 0", StringComparison.Ordinal));
            // Without the quality config the sample's quality module leaves the engine's level alone (loaded, it applies
            // its first tier, the client pipeline's Perfect).
            File.Delete(Path.Combine(content, "bundles", "pipeline", "quality_config.asset.json"));
            foreach (var material in new[] { "ground", "crate", "stone" })
            {
                var file = Path.Combine(content, "bundles", "world", material + ".mat.json");
                File.WriteAllText(file, File.ReadAllText(file).Replace("\"Tev/PbrLit\"", "\"Builtin/Lit\"", StringComparison.Ordinal));
            }
        });
        var wav = Path.Combine(root, "run.wav");
        long windFrom = 0, windTo = 0;
        (long At, long By) loginClick = default, musicOff = default, musicOn = default;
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
                // The camera's flight out and back, frame by frame; 120 frames in, backing out, the wall still fills
                // the middle of the picture. From then on the camera stays at the near view every probe below expects.
                Fly(host, FlightFrames, 120, centre =>
                {
                    PipelineArtefact(centre, "sample-world-120");
                    var wall = Pixel(centre, Width / 2, Height / 2);
                    Assert.True(ShowsWall(centre, Width / 2, Height / 2, WallColour), $"the middle of the picture is {wall}, not the wall's {WallColour}");
                });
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
                // Pale gold title pixels (its art colour F7E5B9) above the HUD's buttons, in both halves: "Lobby" and the ideographs.
                static bool Yellow((int R, int G, int B) p) => p.R > 200 && p.G > 170 && p.B > 130 && p.B < 220 && p.R - p.B > 30;
                Assert.True(CountPixels(lobby, 495, 506, 685, 606, Yellow) > 600, "the title's Latin half is missing");
                Assert.True(CountPixels(lobby, 745, 506, 885, 606, Yellow) > 600, "the title's Chinese half is missing");

                // White greeting text on the dark lobby panel.
                Assert.True(BrightPixels(lobby, 30, 30, 300, 62) > 80, "no greeting text in the lobby panel");
                Assert.Contains("login of 'Ada': ok", server.Log);
                // The world from the near view: lit ground (either checker tile, ~140-185), the pillar's shadow and the
                // wall's beyond its right end (~30); the lit crate top is orange. Wide margins: the software
                // renderer's filtering and the soft shadow's edge.
                foreach (var (x, y) in new[] { (300, 600), (200, 470), (900, 450) })
                    Assert.True(Luma(lobby, x, y) > 110, $"the lit ground at ({x}, {y}) is {Pixel(lobby, x, y)}");
                // The pillar's shadow (590, 575) lies under the title, which stands above the HUD's two rows of buttons.
                foreach (var (x, y) in new[] { (820, 380) })
                    Assert.True(Luma(lobby, x, y) < 70, $"the shadow at ({x}, {y}) is {Pixel(lobby, x, y)}");
                var crate = Pixel(lobby, 640, 560);
                Assert.True(crate.R > crate.B + 40 && crate.R > 120, $"the crate's lit top is {crate}");
                Assert.True(ShowsWall(lobby, 640, 300, WallColour), $"the wall is {Pixel(lobby, 640, 300)}");
                // The monitor (right of the yard, 50 m away) shows the overhead camera's picture: the crates' orange
                // tops on the chequered ground, none of the sky. The spinning quad above it is orange too but may be
                // edge-on in any one frame, so a few frames are looked at.
                Assert.True(CountPixels(lobby, 722, 478, 792, 550, Orange) > 150, "the monitor shows no crate tops");
                Assert.True(CountPixels(lobby, 722, 478, 792, 550, p => p.B > p.R + 40) < 5, "the monitor shows the sky");
                var spinner = 0;
                for (var i = 0; i < 8 && spinner <= 40; i++)
                {
                    host.RunFrame();
                    spinner = Math.Max(spinner, CountPixels(Read(host), 722, 428, 792, 475, Orange));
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
                Assert.True(Differing(bare, overlay, 20, 512, 270, 600) > 4000, "the F1 overlay shows no box");
                Assert.True(BrightPixels(overlay, 20, 512, 270, 600) > 40, "the F1 overlay shows no text");
                // Its own frame figures over the last second, the quality level, the frame and bundle counts.
                Assert.Matches(@"^FPS \d+\.\d\nframe time \d+ ms, worst \d+ ms\nquality \d.*\nframe \d+\nbundles \d+$", OverlayText());
                PressKey(host, SDL_Scancode.SDL_SCANCODE_F1);
                RunFrames(host, 3);
                Assert.True(Differing(bare, Read(host), 20, 512, 270, 600) < 400, "F1 did not hide the overlay");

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

                // The weather: grey smoke above the chimney (left of the yard's middle, before the wall), against the
                // same picture with the smoke hidden; and pale streaks of rain over the sky at the top, which falls
                // around the camera, once the rain falls again. Counts, not single pixels: puffs and drops move every
                // frame.
                RunFrames(host, 40);
                var still = Read(host);
                var smoke = CountPixels(still, SmokeArea.X0, SmokeArea.Y0, SmokeArea.X1, SmokeArea.Y1, Smoke);
                var smokeRenderer = GameObject.Find("Smoke")!.GetComponent<ParticleSystemRenderer>()!;
                smokeRenderer.enabled = false;
                host.RunFrame();
                var noSmoke = CountPixels(Read(host), SmokeArea.X0, SmokeArea.Y0, SmokeArea.X1, SmokeArea.Y1, Smoke);
                smokeRenderer.enabled = true;
                var dry = CountPixels(still, SkyArea.X0, SkyArea.Y0, SkyArea.X1, SkyArea.Y1, Streak);
                rain.SetActive(true);
                rain.GetComponent<ParticleSystem>()!.Play();
                // A second of rain, whatever the frame rate: the first drops have fallen through the view by then.
                var rainFrom = Time.time;
                RunUntil(host, () => Time.time - rainFrom > 1f, "a second of rain");
                // On a loaded machine that second may be a handful of long frames; the drops are looked for over a
                // few more.
                var wet = Read(host);
                var streaks = CountPixels(wet, SkyArea.X0, SkyArea.Y0, SkyArea.X1, SkyArea.Y1, Streak);
                for (var i = 0; i < 10 && streaks <= dry + 60; i++)
                {
                    host.RunFrame();
                    wet = Read(host);
                    streaks = Math.Max(streaks, CountPixels(wet, SkyArea.X0, SkyArea.Y0, SkyArea.X1, SkyArea.Y1, Streak));
                }
                PipelineArtefact(wet, "sample-weather");
                Assert.True(streaks > dry + 60, $"the rain shows {streaks} streak pixels over the sky, {dry} without it");
                Assert.True(smoke > noSmoke + 60, $"the chimney's smoke shows {smoke} grey pixels, {noSmoke} without it");

                // The device panel (under the lobby panel): what the device says, then one row of buttons, one per service.
                const string panel = "Screens(Clone)/Device/";
                var id = Vorlune.DeviceTool.GetDeviceID();
                Assert.Equal("desk-0001", id);
                Assert.Equal("id: " + id, FindText(panel + "Id"));
                Assert.Equal("version: 1.0.0", FindText(panel + "Version"));
                Assert.Equal("safe 80,0 2260x1080 / 2340x1080", FindText(panel + "SafeArea"));
                RunUntil(host, () => FindText(panel + "Network") == "network: 1 wifi", "the network line");
                Click(host, 61, 414);
                Assert.Equal(id, Clipboard.text);
                Assert.Equal("clipboard: copied", FindText(panel + "Clipboard"));
                // Looked at before the click: on a busy machine the picked photo may already be in when it returns.
                var photo = GameObject.Find(panel + "Photo")!.GetComponent<Engine.UI.RawImage>()!;
                // On a loaded machine the panel's set-up may land a few frames after its texts.
                RunUntil(host, () => !photo.enabled, "the empty photo frame hidden");
                Click(host, 217, 414);
                RunUntil(host, () => photo.texture is { width: 64 } && photo.enabled, "the picked photo");
                Click(host, 295, 414);
                Assert.Equal("notifications: #1 weekly", FindText(panel + "Notify"));
                Assert.Equal(604800000L, Engine.Platform.Java.JavaStandIns.Notifications[1].RepeatMillis);
                Click(host, 373, 414);
                Assert.Equal("recording: on (click to stop)", FindText(panel + "Record"));
                Click(host, 373, 414);
                RunUntil(host, () => FindText(panel + "Record") == "recording: played", "the recording played back");
                Click(host, 451, 414);
                RunUntil(host, () => FindText(panel + "Web") == "web: http://127.0.0.1/device.html", "the web navigation line");

                // Confirm: the Java side's dialog box covers the middle; a click on its Yes answers in the next frame.
                var beforeDialog = Read(host);
                Click(host, 139, 414);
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
                RunUntil(host, () => Logged("music off") && recorder.Frames > musicOff.By + Rate, "the music turned off");
                musicOn = Click(host, recorder, 428, 47);
                RunUntil(host, () => Logged("music on") && recorder.Frames > musicOn.By + Rate, "the music turned on");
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
            var onset = FirstTransient(left, click.At - Rate / 5, left.Length);
            // A block that starts before the mark and reaches past it holds the click's first samples.
            Assert.True(onset > click.At - TransientBlock, $"a transient {(click.At - onset) / (double)Rate:F3} s before the {what} click");
            Assert.True(onset - click.By <= ClickLatency,
                $"the {what} click sounds {onset - click.By} mixed frames after the frame past the click (limit {ClickLatency}); {onset - click.At} after the click");
        }
        // The wind over the 300 frames, in half-second windows a quarter second apart (the clips cross-fade).
        Assert.True(windTo - windFrom > Rate, $"300 frames recorded only {windTo - windFrom} frames");
        for (var at = windFrom; at + Rate / 2 <= windTo; at += Rate / 4)
            Assert.True(Rms(left, at, Rate / 2) > 0.01, $"the wind's RMS at {at / (double)Rate:F2} s is {Rms(left, at, Rate / 2):F4}");
        // Past the click and its sound (which may start up to ClickLatency late): -80 dB leaves the wind at a
        // ten-thousandth; turned on again it is back.
        var off = Rms(left, musicOff.By + ClickLatency + Rate * 3 / 10, Rate / 2);
        Assert.True(off < 0.001, $"with the music off the mix's RMS is {off:F5}");
        var on = Rms(left, musicOn.By + ClickLatency + Rate * 3 / 10, Rate / 2);
        Assert.True(on > 0.01, $"with the music on again the mix's RMS is {on:F5}");
    }

    [Fact]
    public void TheClientPipelineDrawsTheLitWorldAndTheSunsShadowWithoutErrors()
    {
        using var server = DemoServerProcess.Start();
        // The shipped graphics.json picks level 1, the client pipeline's Perfect tier; the settings keep the scripts on it
        // on a software renderer too.
        var package = SamplePackage.Pack(root, server.Port, content =>
        {
            Assert.Contains("\"activeLevel\": 1", File.ReadAllText(Path.Combine(content, "graphics.json")));
            SamplePackage.SetQuality(content, "Perfect");
        });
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
                // The rain's streaks fall across every probe.
                RunUntil(host, () => Logged("weather: rain on"), "the rain");
                GameObject.Find("Rain")!.SetActive(false);
                // 120 frames in the camera has begun to back out; the wall still fills the middle of the picture.
                RunUntil(host, () => Time.frameCount - 1 - worldFrame >= 120, "120 frames of the world");
                var world = Read(host);
                PipelineArtefact(world, "sample-client-pipeline");

                // The lobby's mesh texts log "[CanvasUpdateRegistry]" errors on either pipeline (a dynamic font's atlas
                // grows while another text rebuilds); every other error counts.
                lock (log)
                    Assert.DoesNotContain(log, l => (l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal))
                        && !l.StartsWith("[Error] [CanvasUpdateRegistry]", StringComparison.Ordinal));
                Assert.IsType<Tev.Rendering.SRP.TevRenderPipeline>(Engine.Rendering.RenderPipelineManager.currentPipeline);
                // The lit ground (the terrain's valley under the warm sun), not the bluish background colour (82, 107, 143)
                // the camera clears to.
                foreach (var (x, y) in new[] { (300, 600), (200, 470), (900, 450), (1000, 300) })
                {
                    var p = Pixel(world, x, y);
                    Assert.True(Luma(world, x, y) > 60 && p.R >= p.B, $"the ground at ({x}, {y}) is {p}");
                }
                // The main light's four cascades in their 2048 atlas, received by the lit ground and props.
                Assert.True(Shader.IsKeywordEnabled(Tev.Rendering.SRP.ShaderKeywordStrings.MainLightShadowCascades), "the sun casts no cascades");
                var atlas = ((Tev.Rendering.SRP.TevRenderPipeline)Engine.Rendering.RenderPipelineManager.currentPipeline!).forwardRender!.mainShadowmap.shadowmapRT;
                Assert.True(atlas is { width: 2048, height: 2048 }, "no 2048 shadow atlas");
                // The lower half left of the HUD, under the title: the terrain's grass, rock and dirt (earth colours, red and
                // green over blue, lit between dark and bright) but for the few props standing on it.
                var region = 960 * 120;
                var earth = CountPixels(world, 0, 500, 960, 620, p => p.R >= p.B && p.G >= p.B && p.R + p.G + p.B is > 120 and < 600);
                Assert.True(earth >= region * 8 / 10, $"{earth} of {region} pixels of the lower half are terrain colours");
                var wall = Pixel(world, Width / 2, Height / 2);
                Assert.True(ShowsWall(world, Width / 2, Height / 2, GradedWallColour), $"the middle of the picture is {wall}, not the wall's {GradedWallColour}");

                // The depth pyramid of this frame, built from the camera's depth after the transparent objects: the
                // wall, 70 m off, is nearer than the far plane in the middle; at the top the far hills and the sky between
                // them lie beyond the ground at the bottom, which is nearer than the far plane. Rows of the read-back run
                // bottom to top.
                var pyramid = Tev.Rendering.SRP.Culling.Cullings.Instance.hizGenerator.hizMipmap;
                Assert.NotNull(pyramid);
                var level0 = ReadDepth(pyramid, 0);
                int pw = pyramid.width, ph = pyramid.height;
                Assert.InRange(level0[ph / 2 * pw + pw / 2], 0.5f, 0.9999f);
                Assert.All(Enumerable.Range(0, pw), x => Assert.True(level0[(ph - 1) * pw + x] > level0[x], $"the top texel ({x}) is not beyond the bottom one"));
                Assert.All(Enumerable.Range(0, pw), x => Assert.True(level0[x] < 1f, $"the ground's texel ({x}, 0) is at the far plane"));
            }
            finally
            {
                Debug.logMessageReceived -= Record;
                // The bundles are process-wide: a later run in this process loads the same names from its own package.
                AssetBundle.UnloadAllAssetBundles(true);
            }
        });
    }

    // The recording's frame count when the button's release is injected (the click takes effect in that frame), and
    // when the frame after it has ended: the click's sound has been handed to the mixer by then.
    private static (long At, long By) Click(SdlHost host, WavRecorder recorder, float x, float y)
    {
        SdlInput.Move(host, x, y);
        SdlInput.Press(host, x, y, true);
        var at = recorder.Frames;
        SdlInput.Press(host, x, y, false);
        host.RunFrame();
        return (at, recorder.Frames);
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
        // The scripts' frame count when the scene came in: the flight's frame 0.
        if (message.Contains("[world] scene loaded", StringComparison.Ordinal))
            worldFrame = Time.frameCount;
    }

    // Where the flight puts the camera in a frame since the world loaded.
    private static Vector3 Flight(int frame)
    {
        var t = frame switch
        {
            < 100 or >= FlightFrames => 0f,
            < 300 => (frame - 100) / 200f,
            < 400 => 1f,
            _ => 1f - (frame - 400) / 200f,
        };
        return Vector3.Lerp(NearView, FarView, t);
    }

    // Runs frame by frame to the flight's frame `to`, the camera where the flight puts it and looking at its point in
    // every frame; at frame `at` the picture goes to `check`.
    private void Fly(SdlHost host, int to, int at, Action<byte[]> check)
    {
        var camera = Camera.main!.transform;
        var deadline = DateTime.UtcNow + StepTimeout * 2;
        var checkedAt = false;
        // The frame count moves on as a frame ends: the frame just drawn is the one before it.
        while (Time.frameCount - 1 - worldFrame < to)
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out flying at frame {Time.frameCount - 1 - worldFrame}");
            host.RunFrame();
            var frame = Time.frameCount - 1 - worldFrame;
            var expected = Flight(frame);
            Assert.True(Vector3.Distance(camera.position, expected) < 0.01f, $"frame {frame}: the camera is at {camera.position}, not {expected}");
            var towards = Vector3.Normalize(LookAt - expected);
            Assert.True(Vector3.Dot(camera.forward, towards) > 0.9999f, $"frame {frame}: the camera looks along {camera.forward}, not {towards}");
            if (!checkedAt && frame >= at)
            {
                checkedAt = true;
                check(Read(host));
            }
        }
    }

    // Most of the 21 x 21 block around (x, y) is the wall's colour: a rain streak may cross any one pixel.
    private static bool ShowsWall(byte[] rgba, int x, int y, (int R, int G, int B) colour) =>
        CountPixels(rgba, x - 10, y - 10, x + 11, y + 11, p => Near(p, colour, 12)) > 21 * 21 / 2;

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    private static float[] ReadDepth(RenderTexture texture, int mip)
    {
        var request = Engine.Rendering.AsyncGPUReadback.Request(texture, mip, TextureFormat.RFloat);
        request.WaitForCompletion();
        Assert.False(request.hasError);
        return request.GetData<float>().ToArray();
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

    // The sky above the wall from the near view, right of the lobby panel and left of the minimap.
    private static readonly (int X0, int Y0, int X1, int Y1) SkyArea = (520, 0, 1060, 230);

    // Above the chimney's top from the near view, where its puffs rise.
    private static readonly (int X0, int Y0, int X1, int Y1) SmokeArea = (545, 330, 625, 455);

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

    // The crate texture's wood, lit or unlit: red well above blue and green well below red (the beige ground's red is
    // well above its blue too, but its green is close to its red).
    private static bool Orange((int R, int G, int B) p) => p.R > p.B + 40 && p.R > 90 && p.G < p.R * 0.8;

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
