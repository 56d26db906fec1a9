using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Sdl;
using Engine.UI;
using SDL;
using Vorlune;
using static SDL.SDL3;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample's head-up display in a real window, stepped at 1/60 s, signed in to the demo server (the HUD
/// moves in the lobby): the view's texts and bar follow the variables the script sets, and a click through SDL input
/// reaches the script's event listener.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class SampleHudWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    // Generous: the lobby draws the whole world behind the HUD, a few frames a second on a busy software renderer.
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(180);

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-hud-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public SampleHudWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Display.Require();
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
    }

    public void Dispose()
    {
        // The quality and language buttons leave the process-wide level and language where they stepped to.
        SampleWindow.ResetSampleState();
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheHudShowsItsVariablesAndItsSkillButtonRunsTheScriptListener()
    {
        using var server = DemoServerProcess.Start();
        // The quality button's steps start from Perfect, also on a software renderer.
        var package = SamplePackage.Pack(root, server.Port, content => SamplePackage.SetQuality(content, "Perfect"));
        fixture.WithoutSharedWindow(() =>
        {
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            // Release builds keep only errors in the engine log; the script's lines are what the test waits for.
            Application.isDevelopmentBuild = true;
            Debug.logMessageReceived += Record;
            try
            {
                var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data"), Width = Width, Height = Height, Title = "Client" };
                using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Resizable = false, Paced = false, FrameTime = 1.0 / 60.0 });
                host.Boot();
                RunUntil(host, () => Logged("hud: shown") && GameObject.Find("Screens(Clone)/Login/Status")?.GetComponent<Text>()?.text == "connected", "the HUD and the connection");
                // The name field, then the Login button (window coordinates from the top left).
                Press(host, 640, 296);
                SdlInput.Type(host, "Ada");
                Press(host, 640, 370);
                RunUntil(host, () => Logged("lobby: welcome, Ada"), "the lobby");
                var view = Engine.Object.FindObjectOfType<UIVariableTable>()!;
                var hp = view.FindVariable("hp")!;
                RunUntil(host, () => hp.GetInteger() == 70, "hp 70");
                // The bar moves 0.5 a second: 0.1 takes 12 frames.
                RunFrames(host, 20);
                Assert.Equal(70, hp.GetInteger());
                var pixels = Read(host);
                Engine.Rendering.Screenshot.WritePng(pixels, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", "sample-hud.png"));

                Assert.Equal("HP 70/100", Find<Text>(view, "Safe/Panel/HpText").text);
                var (left, right, middle) = Span(Find<RectTransform>(view, "Safe/Panel/HpBar"));
                var edge = left;
                while (edge < right && IsFill(Pixel(pixels, edge, middle)))
                    edge++;
                // The fill's edge falls inside one pixel column; the software renderer's coverage rule may shift it by one.
                Assert.InRange(edge, left + 0.7 * (right - left) - 2, left + 0.7 * (right - left) + 2);

                var roleName = Find<Text>(view, "Safe/Panel/RoleName");
                var (nameLeft, nameRight, nameMiddle) = Span(roleName.rectTransform);
                var before = BrightPixels(pixels, nameLeft, nameMiddle - 10, nameRight, nameMiddle + 10);
                var (skillLeft, skillRight, skillMiddle) = Span(Find<RectTransform>(view, "Safe/Panel/Skill"));
                Press(host, (skillLeft + skillRight) / 2, skillMiddle);

                Assert.True(Logged("hud: skill pressed"), AllLog());
                Assert.Equal("Ada (casting)", roleName.text);
                var after = BrightPixels(Read(host), nameLeft, nameMiddle - 10, nameRight, nameMiddle + 10);
                Assert.True(after > before * 1.5, $"the longer name drew {after} bright pixels against {before}");

                // The language button sits inside the safe area: the sample's profile reports an 80 px notch on the left
                // of a 2340 px wide device, 43 reference units; the button starts 10 units further in.
                var (langLeft, langRight, langMiddle) = Span(Find<RectTransform>(view, "Safe/Language"));
                Assert.InRange(langLeft, 51, 55);
                var probeRow = langMiddle - 17;
                Assert.False(IsLanguageButton(Pixel(pixels, 40, probeRow)), $"x 40 is {Pixel(pixels, 40, probeRow)}, inside the notch");
                Assert.True(IsLanguageButton(Pixel(pixels, 90, probeRow)), $"x 90 is {Pixel(pixels, 90, probeRow)}, not the button");
                RunUntil(host, () => Logged("hud: catalog table loaded"), "the catalog table");
                Press(host, (langLeft + langRight) / 2, langMiddle);
                RunUntil(host, () => Logged("hud: language Chinese"), "the Chinese catalog");
                host.RunFrame();
                var hpText = Find<Text>(view, "Safe/Panel/HpText");
                Assert.Equal($"生命 {hp.GetInteger()}/100", hpText.text);
                var (hpLeft, hpRight, hpMiddle) = Span(hpText.rectTransform);
                Assert.True(BrightPixels(Read(host), hpLeft, hpMiddle - 8, hpRight, hpMiddle + 8) > 40, "the Chinese HP label drew no glyphs");

                // The quality button steps the pipeline to its next tier through the scripts' quality module; the next
                // frame renders with that tier's pipeline asset and the label names it.
                var qualityLabel = Find<Text>(view, "Safe/Quality/Label");
                // In Chinese by now: the HUD's texts follow the language button.
                RunUntil(host, () => qualityLabel.text == "画质：Perfect", "the quality label");
                var (qualityLeft, qualityRight, qualityMiddle) = Span(Find<RectTransform>(view, "Safe/Quality"));
                Press(host, (qualityLeft + qualityRight) / 2, qualityMiddle);
                Assert.True(Logged("quality: Good"), AllLog());
                Assert.Equal("画质：Good", qualityLabel.text);
                var pipeline = Assert.IsType<Tev.Rendering.SRP.TevRenderPipeline>(Engine.Rendering.RenderPipelineManager.currentPipeline);
                Assert.Equal(Tev.Rendering.SRP.SRPQualityLevel.Good, pipeline.pipelineAsset.quality.qualityLevel);

                // The Bag button spawns the bag from its own bundle; its grid shows the first slots coloured by index mod 7.
                var (bagLeft, bagRight, bagMiddle) = Span(Find<RectTransform>(view, "Bag"));
                Press(host, (bagLeft + bagRight) / 2, bagMiddle);
                RunUntil(host, () => Logged("bagpanel: shown"), "the bag panel");
                RunFrames(host, 2);
                var grid = Engine.Object.FindObjectOfType<GridView>()!;
                var bag = Read(host);
                Engine.Rendering.Screenshot.WritePng(bag, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", "sample-bag.png"));
                Assert.Equal(0, grid.ActiveCellsStartIndex);
                var gridCorners = new Vector3[4];
                ((RectTransform)grid.transform).GetWorldCorners(gridCorners);
                var (gridLeft, gridTop) = ((int)MathF.Round(gridCorners[1].X), Height - (int)MathF.Round(gridCorners[1].Y));
                for (var index = 0; index < 12; index++)
                {
                    var (x, y) = (gridLeft + 25 + 50 * (index % 4), gridTop + 25 + 50 * (index / 4));
                    var want = BagPalette[index % 7];
                    var got = Pixel(bag, x, y);
                    // Opaque slots: the 8-bit back buffer rounds each channel, at most a step or two off.
                    Assert.True(Math.Abs(got.R - want.R) <= 2 && Math.Abs(got.G - want.G) <= 2 && Math.Abs(got.B - want.B) <= 2,
                        $"slot {index} at ({x}, {y}) is {got}, not {want}");
                }
                Press(host, (bagLeft + bagRight) / 2, bagMiddle);
                Assert.True(Logged("bagpanel: hidden"), AllLog());
            }
            finally
            {
                Debug.logMessageReceived -= Record;
                QualityConfig.OnGameStop();
                QualityConfig.ClearInstance();
                QualityConfig.QualityLevel = 0;
                QualitySettings.ResetForTests();
                // The bundles are process-wide: a later run in this process loads the same names from its own package.
                AssetBundle.UnloadAllAssetBundles(true);
            }
        });
    }

    private static T Find<T>(Component view, string path) where T : Component =>
        view.transform.Find(path)!.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>A rectangle's left and right window columns and its middle window row (rows from the top).</summary>
    private static (int Left, int Right, int Middle) Span(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return ((int)MathF.Round(corners[0].X), (int)MathF.Round(corners[2].X), Height - (int)MathF.Round((corners[0].Y + corners[2].Y) / 2f));
    }

    // The bag's slot colours (game/bagpanel.lua) in 8-bit channels.
    private static readonly (int R, int G, int B)[] BagPalette =
        [(230, 64, 64), (77, 204, 89), (77, 115, 242), (242, 217, 77), (204, 89, 217), (77, 217, 217), (242, 242, 242)];

    // The language button's orange against the world behind it.
    private static bool IsLanguageButton((int R, int G, int B) p) => p.R > 180 && p.G is > 80 and < 150 && p.B < 80;

    // The bar's red fill against its near-black track.
    private static bool IsFill((int R, int G, int B) p) => p.R > 150 && p.G < 90;

    private void Record(string message, string stackTrace, LogType type)
    {
        lock (log)
            log.Add($"[{type}] {message}");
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

    private void RunUntil(SdlHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + StepTimeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}\n{AllLog()}");
            host.RunFrame();
        }
    }

    private static void RunFrames(SdlHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.RunFrame();
    }

    /// <summary>Moves there, presses and releases the left button, one frame each; the release frame runs the click.</summary>
    private static void Press(SdlHost host, float x, float y)
    {
        SDL_Event e = default;
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = (SDL_WindowID)host.Window.Id;
        e.motion.x = x;
        e.motion.y = y;
        Push(ref e);
        host.RunFrame();
        foreach (var down in new[] { true, false })
        {
            e = default;
            e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
            e.button.windowID = (SDL_WindowID)host.Window.Id;
            e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
            e.button.down = down;
            e.button.x = x;
            e.button.y = y;
            Push(ref e);
            host.RunFrame();
        }
    }

    private static void Push(ref SDL_Event e)
    {
        fixed (SDL_Event* p = &e)
            Assert.True(SDL_PushEvent(p), SDL_GetError());
    }

    private static byte[] Read(SdlHost host) => host.Device.ReadPixels(0, 0, Width, Height);

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static int BrightPixels(byte[] rgba, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(rgba, x, y);
                if (0.299 * r + 0.587 * g + 0.114 * b > 160)
                    count++;
            }
        }
        return count;
    }
}
