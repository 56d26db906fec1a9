/*
 * Checks the parts of UtilToolbox that work on process-wide state, scene objects and the device.
 * Many of these calls change static settings, such as the log filter, the clipboard backend and
 * AppSettingsPage.CanOpen, so Dispose sets them back for the other engine tests. Scene tests build
 * small object trees by hand and read paths or layers from them. Logged text is checked through
 * the recorder, which is created after the host.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Toolbox;

/// <summary>The process-wide cache, stored numbers, log filter, timing probe, scene paths and layers, device calls.</summary>
[Collection("Engine")]
public sealed class UtilToolboxTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the cache test disposes the host and puts a new one here; Dispose then
    /// closes whichever is current.
    /// </summary>
    private HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        Debug.filterLogType = LogType.Log;
        Clipboard.UseMemory();
        AppSettingsPage.CanOpen = false;
    }

    [Fact]
    public void CacheHoldsValuesAcrossARestartOfTheEngineAndDeleteLeavesNone()
    {
        // The cache outlives a single test, so a fresh key keeps earlier entries out of the first
        // check.
        var key = "k-" + Guid.NewGuid().ToString("N");
        Assert.Null(UtilToolbox.GetCacheData(key));

        UtilToolbox.CacheData(key, 1.0);
        UtilToolbox.CacheData(key, true);
        host.Dispose();
        host = new HeadlessHost();
        // The second write replaced the first, even with another type: the number 1.0 is gone and
        // true remains after the engine's restart.
        Assert.Equal(true, UtilToolbox.GetCacheData(key));

        UtilToolbox.DelCacheData(key, "ignored");
        Assert.Null(UtilToolbox.GetCacheData(key));
        Assert.Null(UtilToolbox.GetCacheData(key.ToUpperInvariant()));
    }

    [Fact]
    public void MultiAudioIndexAndLogFilterAreStored()
    {
        var before = UtilToolbox.GetMultiAudioIndex();
        UtilToolbox.SetMultiAudioIndex(7);
        Assert.Equal(7, UtilToolbox.GetMultiAudioIndex());
        // The index is stored outside the test's own objects, so the earlier value is written
        // back.
        UtilToolbox.SetMultiAudioIndex(before);

        UtilToolbox.SetFilterLogType(LogType.Error);
        Assert.Equal(LogType.Error, Debug.filterLogType);
    }

    [Fact]
    public void WatchRunsTheActionOnceAndLogsOnlyFromTheThreshold()
    {
        var runs = 0;
        // A threshold of 0 is reached by any elapsed time, so this run is logged, while
        // int.MaxValue keeps the next one quiet. The action runs either way.
        var fast = UtilToolbox.WatchFunRunTime(() => runs++, 0, "fast");
        UtilToolbox.WatchFunRunTime(() => runs++, int.MaxValue, "quiet");
        var slow = UtilToolbox.WatchFunRunTime(() => Thread.Sleep(30), 20, "slow");

        // The sleeping action does not count itself, so two runs mean one for each of the other
        // calls.
        Assert.Equal(2, runs);
        Assert.True(fast >= 0f);
        Assert.True(slow >= 20f);
        Assert.Contains(log.Lines, l => l.Message == $"fast WatchFunRunTime :  {fast}" && l.Type == LogType.Log);
        Assert.Contains(log.Lines, l => l.Message == $"slow WatchFunRunTime :  {slow}");
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("quiet", StringComparison.Ordinal));
    }

    [Fact]
    public void FullPathJoinsNamesFromTheRootThroughInactiveAncestors()
    {
        var root = new GameObject("root");
        var panel = new GameObject("panel");
        var button = new GameObject("button");
        panel.transform.SetParent(root.transform);
        button.transform.SetParent(panel.transform);
        panel.SetActive(false);

        Assert.Equal("root/panel/button", UtilToolbox.GetGameObjectFullPath(button));
        Assert.Equal("root", UtilToolbox.GetGameObjectFullPath(root));
        Assert.Equal(string.Empty, UtilToolbox.GetGameObjectFullPath(null));
        Engine.Object.DestroyImmediate(root);
        // Destroying the root takes its children along. The reference to button is not null, yet
        // the destroyed object gives an empty path, as null does.
        Assert.Equal(string.Empty, UtilToolbox.GetGameObjectFullPath(button));
    }

    [Fact]
    public void SetLayerChangesActiveObjectsOnlyAndNothingUnderAnInactiveRoot()
    {
        var root = new GameObject("root");
        var on = new GameObject("on");
        var off = new GameObject("off");
        var underOff = new GameObject("underOff");
        var deep = new GameObject("deep");
        on.transform.SetParent(root.transform);
        off.transform.SetParent(root.transform);
        underOff.transform.SetParent(off.transform);
        deep.transform.SetParent(on.transform);
        off.SetActive(false);

        UtilToolbox.SetLayer(root, 5);

        // The inactive object stops the walk: underOff is active itself but keeps layer 0 because
        // its parent is off.
        Assert.Equal([5, 5, 5, 0, 0], new[] { root, on, deep, off, underOff }.Select(o => o.layer));

        root.SetActive(false);
        UtilToolbox.SetLayer(root, 9);
        // An inactive root is skipped as well, so the layer from the first call stays.
        Assert.Equal(5, root.layer);
        UtilToolbox.SetLayer(null, 9);
    }

    [Fact]
    public void SetRendererLayerChangesOnlyActiveObjectsWithARenderer()
    {
        var root = new GameObject("root");
        var drawn = new GameObject("drawn");
        var plain = new GameObject("plain");
        var hidden = new GameObject("hidden");
        drawn.transform.SetParent(root.transform);
        plain.transform.SetParent(root.transform);
        hidden.transform.SetParent(root.transform);
        root.AddComponent<MeshRenderer>();
        drawn.AddComponent<MeshRenderer>();
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);

        UtilToolbox.SetRendererLayer(root, 7);

        // Layer 7 needs both an active object and a renderer: plain lacks the renderer, and hidden
        // has one but is inactive.
        Assert.Equal([7, 7, 0, 0], new[] { root, drawn, plain, hidden }.Select(o => o.layer));
        UtilToolbox.SetRendererLayer(null, 9);
    }

    [Fact]
    public void ClipboardTakesTheTextInMemoryOrThroughTheHostBackend()
    {
        UtilToolbox.CopyToClipboard("邀请码 42");
        Assert.Equal("邀请码 42", Clipboard.text);

        var system = "";
        // From here the clipboard reads and writes the local variable, so a copy shows up in both.
        // Dispose switches back to memory.
        Clipboard.UseBackend(() => system, t => system = t);
        UtilToolbox.CopyToClipboard("to the window");
        Assert.Equal("to the window", system);
        Assert.Equal("to the window", Clipboard.text);
    }

    [Fact]
    public void WebViewRequestReachesTheDeviceAndIsLoggedWithoutItsQuery()
    {
        var opened = new List<string>();
        // The event is static, so the handler is removed in the finally block even if the call
        // throws.
        Engine.Platform.Java.JavaStandIns.WebPageOpened += opened.Add;
        try
        {
            UtilToolbox.OpenWebView("https://example.test/notice?token=s3cret#top", 2, "公告");
        }
        finally
        {
            Engine.Platform.Java.JavaStandIns.WebPageOpened -= opened.Add;
        }

        Assert.Equal(["https://example.test/notice?token=s3cret#top"], opened);
        var line = Assert.Single(log.Lines, l => l.Message.StartsWith("[Java] DeviceTool.openWeb", StringComparison.Ordinal));
        // The device gets the full address, but the log line keeps only the part before the query,
        // so the token does not end up in the log.
        Assert.Contains("https://example.test/notice", line.Message);
        Assert.Contains("type 2, title 公告", line.Message);
        Assert.DoesNotContain("s3cret", line.Message);
    }

    [Fact]
    public void SettingsPageOpensOnlyWhereThePlatformHasOne()
    {
        // The counter runs on across tests, so the checks compare with its value at the start.
        var opened = AppSettingsPage.OpenCount;
        UtilToolbox.OpenSettings();
        Assert.Equal(opened, AppSettingsPage.OpenCount);

        AppSettingsPage.CanOpen = true;
        UtilToolbox.OpenSettings();
        Assert.Equal(opened + 1, AppSettingsPage.OpenCount);
    }

    [Fact]
    public void ChannelEntryPointsAnswerZero()
    {
        // Whatever the arguments, these calls are expected to give 0.
        Assert.Equal(0, UtilToolbox.InitOrvikSDK("u", 1, "t", 2));
        Assert.Equal(0, UtilToolbox.PayOrvik("u", 1, 2, 600, "x", "o"));
        Assert.Equal(0, UtilToolbox.CreateRole("u", 1, 2));
        Assert.Equal(0, UtilToolbox.StartGame("u", 1, 2));
    }
}
