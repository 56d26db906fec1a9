/*
 * Boots the engine inside the test process on a package whose startup Lua is replaced by a script
 * that opens the quality debug window. The single test then runs frames by hand, clicks labels at
 * the rectangles found in the GUI draw list, and checks the outcome in the live pipeline asset,
 * the quality manager and the pixels read back. Its steps form one sequence, each relying on the
 * state the previous one left. The engine and quality settings are static, so the constructor and
 * Dispose both reset them.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.Sdl;
using Tev.Rendering.SRP;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Integration.Tests.Player;

/// <summary>
/// The quality debug window over the shipped boot scene and pipeline bundle, opened by a start script and clicked
/// through SDL input in a real window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QualityDebugWindowTests : IDisposable
{
    /// <summary>
    /// Clicks, ray positions and the pixel row stride are all computed from this size, so the real
    /// window has to match it.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    // Glyph pixels of the white label text against the dark clear colour; anti-aliased edges sit in between.
    private const int BrightLuma = 160;

    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The bundle's file name ends in hex digits, so the script looks it up in file_list.txt by
    /// pattern instead of naming it. Level 1 is what the test later expects as
    /// SRPQualityLevel.Good.
    /// </summary>
    private const string StartScript = """
        local root = Engine.Application.streamingAssetsPath
        local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/pipeline%-%x+)")
        local bundle = Engine.AssetBundle.LoadFromFile(root .. "/" .. file)
        bundle:LoadAsset("quality_config")
        Vorlune.QualityConfig.QualityLevel = 1
        QualityDebugWindow.CreateDebugWindow()
        print_log("quality window opened with " .. Vorlune.QualityConfig.Instance:GetLevelCount() .. " levels")
        """;

    private readonly WindowFixture fixture;
    /// <summary>
    /// Only a path until the test copies content into it, hence the existence check in Dispose. The
    /// GUID keeps runs from sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quality-window-" + Guid.NewGuid().ToString("N"));

    public QualityDebugWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Display.Require();
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
    }

    public void Dispose()
    {
        // Runs after a failed assertion too, by which time the host has been disposed by its using
        // declaration.
        Vorlune.QualityConfig.OnGameStop();
        Vorlune.QualityConfig.ClearInstance();
        QualitySettings.ResetForTests();
        Debug.filterLogType = LogType.Log;
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheStartScriptOpensTheWindowWhoseBlockCatchesRaysAndWhoseTogglesEditTheLiveSettings()
    {
        var content = Path.Combine(root, "content");
        RepoTools.Copy(RepoTools.Content, content);
        // Has to happen between the copy and the packing: the script gets into the package that
        // way, and the repository's own content stays as it is.
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), StartScript);
        var package = Path.Combine(root, "package");
        RepoTools.Pack(content, package);
        fixture.WithoutSharedWindow(() =>
        {
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            // The development build's log filter, as the Player runs it; a release filter would outlive this test.
            Application.isDevelopmentBuild = true;
            var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data"), Width = Width, Height = Height, Title = "Client" };
            // Without VSync the frame loops do not wait for the display, and a fixed size keeps
            // the pixel coordinates below valid.
            using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Resizable = false });
            host.Boot();
            // An active copy is not enough: the later steps need label rectangles, which exist
            // only once a frame has put the texts in the draw list.
            RunUntil(host, () => CopyOfBaseView() is { activeSelf: true } && GUISystem.drawList.items.Any(c => c.text == "scene"), "the window");
            var view = CopyOfBaseView()!;
            Assert.Equal(32767, view.GetComponent<Canvas>()!.sortingOrder);
            var asset = SRPEngine.GetPipelineAsset()!;
            Assert.Equal(SRPQualityLevel.Good, asset.quality.qualityLevel);

            // The block: the top-left quarter of the screen, and a pointer ray there stops at it.
            var block = view.transform.Find("Root/UIBlock")!.GetComponent<RectTransform>()!;
            var corners = new Vector3[4];
            block.GetWorldCorners(corners);
            // World corners count y upwards from the bottom: 720 - 180 = 540, so the block spans
            // (0, 540) to (320, 720).
            Assert.Equal(new Vector2(0, Height - Height / 4), new Vector2(corners[0].X, corners[0].Y));
            Assert.Equal(new Vector2(Width / 4, Height), new Vector2(corners[2].X, corners[2].Y));
            // (40, 680) lies inside the block; (1240, 40), near the bottom right, lies outside.
            Assert.Equal("UIBlock", TopHit(new Vector2(40, Height - 40)));
            Assert.NotEqual("UIBlock", TopHit(new Vector2(Width - 40, 40)));

            // The labels draw: white text where the "Bloom" label is laid out.
            var bloomLabel = Command("Bloom").rect;
            Assert.True(BrightPixels(host, bloomLabel) > 30, $"the Bloom label at {bloomLabel} drew no text");

            // Bloom's scene toggle: one disable request however many frames pass, and the second click undoes it.
            var manager = SRPQualityManager.Instance;
            Click(host, Command("scene").rect);
            // Were a request added on each frame, the single click below could not restore Bloom.
            for (var i = 0; i < 30; i++)
                host.RunFrame();
            Assert.False(manager.IsPostProcessingEnabled(PostProcessingFlag.Bloom));
            Assert.True(manager.IsUIPostProcessingEnabled(PostProcessingFlag.Bloom));
            Click(host, Command("scene").rect);
            Assert.True(manager.IsPostProcessingEnabled(PostProcessingFlag.Bloom));

            // The pyramid size "4" writes into the live asset.
            Assert.Equal(8, asset.postProcessing.bloomPyramidSize);
            Click(host, Command("4").rect);
            Assert.Equal(4, asset.postProcessing.bloomPyramidSize);

            // Opening again reuses the copy and its one behaviour; without a "GameRoot" object nothing happens.
            QualityDebugWindow.CreateDebugWindow();
            var gameRoot = GameObject.Find("GameRoot")!;
            // Passing true includes inactive objects, so a hidden duplicate would be counted as
            // well.
            Assert.Single(gameRoot.GetComponentsInChildren<QualityDebugBehaivor>(true));
            Assert.Single(gameRoot.transform.Cast<Transform>(), t => t.name == "BaseView(Clone)");
            // With the name changed the lookup of "GameRoot" finds nothing, so closing must leave
            // the view active; the name is put back for the real close.
            gameRoot.name = "Elsewhere";
            QualityDebugWindow.CloseDebugWindow();
            Assert.True(view.activeSelf);
            gameRoot.name = "GameRoot";

            QualityDebugWindow.CloseDebugWindow();
            Assert.False(view.activeSelf);
            // The draw list and the back buffer still hold the last drawn frame, so frames must
            // run before either can show the closed state.
            host.RunFrame();
            host.RunFrame();
            Assert.DoesNotContain(GUISystem.drawList.items, c => c.text == "scene");
            Assert.True(BrightPixels(host, bloomLabel) < 5, "the closed window still draws its labels");
            // The same rename for the opening call: the closed view has to stay closed.
            gameRoot.name = "Elsewhere";
            QualityDebugWindow.CreateDebugWindow();
            Assert.False(view.activeSelf);
            gameRoot.name = "GameRoot";
        });
    }

    /// <summary>
    /// Gives null while the root or the copy is missing, so RunUntil can poll it from the first
    /// frame.
    /// </summary>
    private static GameObject? CopyOfBaseView() => GameObject.Find("GameRoot")?.transform.Find("BaseView(Clone)")?.gameObject;

    /// <summary>
    /// Matches the whole text and takes the earliest in the list; throws if no such label was
    /// drawn.
    /// </summary>
    private static GUIDrawCommand Command(string text) => GUISystem.drawList.items.First(c => c.kind == GUIDrawCommandKind.Text && c.text == text);

    /// <summary>
    /// Takes screen points with y counted from the bottom, unlike the draw list's rectangles, and
    /// gives null when the ray hits nothing.
    /// </summary>
    private static string? TopHit(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = screenPoint }, results);
        return results.Count > 0 ? results[0].gameObject?.name : null;
    }

    private static void Click(SdlHost host, Rect rect) => SdlInput.Click(host, rect.center.X, rect.center.Y);

    private static int BrightPixels(SdlHost host, Rect rect)
    {
        // Reads the whole window, so the draw list's rectangle indexes it directly: x 10, y 2
        // starts at byte (2 × 1280 + 10) × 4 = 10280.
        var pixels = host.Device.ReadPixels(0, 0, Width, Height);
        var count = 0;
        for (var y = (int)rect.yMin; y < (int)rect.yMax; y++)
        {
            for (var x = (int)rect.xMin; x < (int)rect.xMax; x++)
            {
                var i = (y * Width + x) * 4;
                // The luma weights add up to 1, so white scores 255 and passes, while pure green
                // scores about 150 and does not.
                if (0.299 * pixels[i] + 0.587 * pixels[i + 1] + 0.114 * pixels[i + 2] > BrightLuma)
                    count++;
            }
        }
        return count;
    }

    private static void RunUntil(SdlHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + StepTimeout;
        // The condition is tested before each frame, so one that already holds runs none. The
        // deadline is wall-clock time, looked at between frames.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            host.RunFrame();
        }
    }
}
