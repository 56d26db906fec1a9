/*
 * Checks the static Application class: its paths and identity, the notices it raises, the quit
 * request, log forwarding and language names. Tests subscribe handlers, call the Raise methods
 * that a host would call, and then look at both the handlers' record and the state left behind.
 * That state is static and outlives a test, so the class runs in the engine collection and
 * disposes a TempDataFolder after each one. The folder also supplies paths and the captured log.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void SetPaths_sets_and_creates_the_folders()
    {
        // Neither "new" nor "data" is created here, so SetPaths has to make both levels.
        var data = Path.Combine(folder.Root, "new", "data");
        Application.SetPaths(folder.PackagePath, data);
        Assert.Equal(data, Application.persistentDataPath);
        Assert.Equal(folder.PackagePath, Application.streamingAssetsPath);
        Assert.True(Directory.Exists(data));
        // An empty package path is refused with an exception.
        Assert.Throws<ArgumentException>(() => Application.SetPaths("", data));
    }

    [Fact]
    public void Identity_and_platform()
    {
        Application.SetIdentity("Game", "Maker", "2.3.4");
        Assert.Equal("Game", Application.productName);
        Assert.Equal("Maker", Application.companyName);
        Assert.Equal("2.3.4", Application.version);
        // The identifier is put together from company and product as com.company.product.
        Assert.Equal("com.Maker.Game", Application.identifier);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
        Assert.False(Application.isEditor);
        Assert.False(Application.isMobilePlatform);
    }

    [Fact]
    public void Focus_and_pause_notices_reach_handlers_and_state()
    {
        var seen = new List<string>();
        Application.focusChanged += f => seen.Add($"focus {f}");
        Application.pauseChanged += p => seen.Add($"pause {p}");
        Application.lowMemory += () => seen.Add("low");
        // Each Raise call must update the matching property and run the handlers before it
        // returns, as the checks follow directly.
        Application.RaiseFocus(false);
        Application.RaisePause(true);
        Application.RaiseLowMemory();
        Assert.False(Application.isFocused);
        Assert.True(Application.isPaused);
        Assert.Equal(["focus False", "pause True", "low"], seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var reached = false;
        // The throwing handler is subscribed first, so the second is reached only if the exception
        // is caught per handler and not around the whole event.
        Application.focusChanged += _ => throw new InvalidOperationException("boom");
        Application.focusChanged += _ => reached = true;
        Application.RaiseFocus(true);
        Assert.True(reached);
        Assert.Single(folder.LogWith("[Application] focusChanged handler failed"), e => e.type == LogType.Error);
    }

    [Fact]
    public void Quit_sets_the_request_unless_a_handler_refuses()
    {
        // The handler reads this variable when it runs, so one subscription first refuses and
        // later agrees.
        var allow = false;
        Application.wantsToQuit += () => allow;
        Application.Quit(3);
        // A refused Quit leaves no request behind; the later call has to ask again.
        Assert.False(Application.isQuitRequested);
        allow = true;
        Application.Quit(3);
        Assert.True(Application.isQuitRequested);
        Assert.Equal(3, Application.exitCode);
    }

    [Fact]
    public void Quitting_is_raised_once()
    {
        var count = 0;
        Application.quitting += () => count++;
        Application.RaiseQuit();
        // The second call must be ignored, so a host may reach its shutdown path twice.
        Application.RaiseQuit();
        Assert.Equal(1, count);
    }

    [Fact]
    public void LogMessageReceived_forwards_the_engine_log()
    {
        var messages = new List<string>();
        // The delegate is kept in a variable so that the same one can be removed later; "after"
        // proves that the removal worked.
        Debug.LogHandler handler = (m, _, _) => messages.Add(m);
        Application.logMessageReceived += handler;
        Debug.Log("hello");
        Application.logMessageReceived -= handler;
        Debug.Log("after");
        Assert.Equal(["hello"], messages);
    }

    [Fact]
    public void OpenURL_only_logs()
    {
        Application.OpenURL("https://example.invalid/page");
        // Exactly one log entry must carry the address.
        Assert.Single(folder.LogWith("[Application] OpenURL https://example.invalid/page"));
    }

    /// <summary>
    /// Names come with "-" or "_" and may carry an encoding or "@" suffix, which is ignored. For
    /// Chinese the script or region decides: Hans or CN gives simplified, Hant or TW traditional,
    /// and bare "zh" neither. "C" and the empty name give Unknown instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en_GB.UTF-8@euro", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Language_from_culture_name(string name, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageFromCultureName(name));

    [Fact]
    public void SystemLanguage_can_be_overridden_by_the_host()
    {
        Application.systemLanguage = SystemLanguage.ChineseSimplified;
        Assert.Equal(SystemLanguage.ChineseSimplified, Application.systemLanguage);
        Application.ResetForTests();
        // After the reset any defined language passes, so the result does not depend on the
        // machine's culture.
        Assert.True(Enum.IsDefined(Application.systemLanguage));
    }

    [Fact]
    public void ResetForTests_drops_handlers_and_requests()
    {
        var called = false;
        // Subscribed before the reset and raised after it, so the flag stays false only if the
        // reset dropped the handler.
        Application.focusChanged += _ => called = true;
        Application.Quit();
        Application.isDevelopmentBuild = true;
        Application.ResetForTests();
        Application.RaiseFocus(true);
        Assert.False(called);
        Assert.False(Application.isQuitRequested);
        Assert.False(Application.isDevelopmentBuild);
    }
}
