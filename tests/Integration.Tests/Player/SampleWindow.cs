using Engine;
using Engine.Hosting;
using Engine.Sdl;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample booted in a window of its own on the window thread, stepped at 1/60 s, with the engine log
/// recorded: what a test of the sample as a player meets waits on, reads and clicks through this.
/// </summary>
internal sealed class SampleWindow
{
    // Generous: the lobby draws the whole world behind it, a few frames a second on a busy software renderer.
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(180);

    private readonly List<string> log = [];

    private SampleWindow(SdlHost host) => Host = host;

    public SdlHost Host { get; }

    /// <summary>
    /// Boots <paramref name="package"/> in a <paramref name="width"/> x <paramref name="height"/> window and runs
    /// <paramref name="test"/> on it, with the application, screen and input state fresh before and after.
    /// </summary>
    public static void Play(WindowFixture fixture, string package, string data, int width, int height, Action<SampleWindow> test) => fixture.WithoutSharedWindow(() =>
    {
        Display.Require();
        ResetState();
        Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
        // Release builds keep only errors in the engine log; the script's lines are what the tests wait for.
        Application.isDevelopmentBuild = true;
        SampleWindow? window = null;
        void Record(string message, string stackTrace, LogType type)
        {
            if (window is { } w)
            {
                lock (w.log)
                    w.log.Add($"[{type}] {message}");
            }
        }
        Debug.logMessageReceived += Record;
        try
        {
            var options = new EngineOptions { PackagePath = package, DataPath = data, Width = width, Height = height, Title = "Client" };
            using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Resizable = false, Paced = false, FrameTime = 1.0 / 60.0 });
            window = new SampleWindow(host);
            host.Boot();
            test(window);
        }
        finally
        {
            Debug.logMessageReceived -= Record;
            // The bundles are process-wide: a later run in this process loads the same names from its own package.
            AssetBundle.UnloadAllAssetBundles(true);
            ResetState();
        }
    });

    /// <summary>
    /// The quality level and its config, the language and its catalog, and the sorting-order groups are process-wide:
    /// back to a fresh process's for the next test.
    /// </summary>
    public static void ResetSampleState()
    {
        // A run that ends without a restart leaves the order groups' frame step registered on its own, gone, scheduler:
        // the next run's start would keep it and never order the effects and models inside its panels.
        OverrideOrderGroupMgr.Instance.OnGameStop();
        EffectOrderGroup.OnGameStop();
        GPUInstancingOrderGroup.OnGameStop();
        Vorlune.I18N.Reset();
        Vorlune.QualityConfig.OnGameStop();
        Vorlune.QualityConfig.ClearInstance();
        Vorlune.QualityConfig.QualityLevel = 0;
        QualitySettings.ResetForTests();
    }

    private static void ResetState()
    {
        ResetSampleState();
        Application.ResetForTests();
        Screen.ResetForTests();
        InputState.Reset();
    }

    public bool Logged(string text)
    {
        lock (log)
            return log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public string AllLog()
    {
        lock (log)
            return string.Join('\n', log);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; a hang fails the test with the log.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? hangAfter = null)
    {
        var deadline = DateTime.UtcNow + (hangAfter ?? StepTimeout);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}\n{AllLog()}");
            Host.RunFrame();
        }
    }

    /// <summary>The text of the UI text or mesh text at <paramref name="path"/>, or null when there is none (or it is inactive).</summary>
    public static string? Text(string path) =>
        GameObject.Find(path) is { } go ? go.GetComponent<Engine.UI.Text>()?.text ?? go.GetComponent<Engine.UI.MeshText>()?.text : null;

    /// <summary>Clicks at (x, y), window coordinates from the top left.</summary>
    public void Click(float x, float y) => SdlInput.Click(Host, x, y);

    /// <summary>Types a name into the login panel's field and presses Login (the 1280 x 720 layout).</summary>
    public void SignIn(string name)
    {
        Click(640, 296);
        SdlInput.Type(Host, name);
        Click(640, 370);
    }
}
