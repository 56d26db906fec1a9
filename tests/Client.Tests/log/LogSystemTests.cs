/*
 * Exercises LogSystem from outside: logger lookup by name, console output with and without an
 * appender, dispatch to appenders, and the on/off switches per LogActType. Appenders and switches
 * are static, so the constructor and Dispose clear both around a test. Output is observed either
 * through ConsoleCapture, which yields message and type pairs, or through a RecordingAppender
 * added to LogSystem. Loggers are fetched by name and keep their identity, so tests use module
 * names that suit their own subject.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Log;

[Collection("Engine")]
public sealed class LogSystemTests : IDisposable
{
    private readonly ConsoleCapture console = new();

    public LogSystemTests()
    {
        // An appender left over from another test would turn the bare console message into a
        // prefixed one, so the state is cleared before a test as well as after it.
        LogSystem.ClearAppenders();
        LogSystem.UnActAllLog();
    }

    public void Dispose()
    {
        LogSystem.ClearAppenders();
        LogSystem.UnActAllLog();
        console.Dispose();
    }

    [Fact]
    public void SameNameGivesTheSameLoggerAndNamesAreCaseSensitive()
    {
        var a = LogSystem.GetLogger("Scheduler");
        Assert.Same(a, LogSystem.GetLogger("Scheduler"));
        Assert.NotSame(a, LogSystem.GetLogger("scheduler"));
        Assert.Equal("Scheduler", a.ModuleName);
    }

    [Fact]
    public void GetLoggerFromManyThreadsHandsOutOneLoggerPerName()
    {
        // Each iteration writes only its own slot, so the array needs no lock. A race that created
        // two loggers for the name would show up as a slot that differs from slot 0.
        var results = new Logger[16];
        Parallel.For(0, results.Length, i => results[i] = LogSystem.GetLogger("ParallelModule"));
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void WithoutAppenderAWarningIsTheBareMessageAndWithTheConsoleAppenderItIsPrefixed()
    {
        var logger = LogSystem.GetLogger("Scheduler");
        // The odd suffix keeps the search in the captured console from matching other messages.
        const string message = "bare-or-prefixed warning 41f7";

        logger.LogWarning(message);
        var bare = Assert.Single(console.Containing(message));
        Assert.Equal((message, LogType.Warning), bare);

        LogSystem.AddAppender(new LogConsole());
        logger.LogWarning(message);
        var all = console.Containing(message);
        Assert.Equal(2, all.Count);
        var prefixed = all[1];
        Assert.Equal(LogType.Warning, prefixed.type);
        // Only the module name and the message are pinned. The second bracket may hold any
        // non-empty text without a closing bracket.
        Assert.Matches(@"^\[Scheduler\]\[[^\]]+\]: bare-or-prefixed warning 41f7$", prefixed.message);
    }

    [Theory]
    [InlineData(LogSeverity.Debug, LogType.Log)]
    [InlineData(LogSeverity.Info, LogType.Log)]
    [InlineData(LogSeverity.Warning, LogType.Warning)]
    [InlineData(LogSeverity.Error, LogType.Error)]
    public void SeverityMapsToTheConsoleLevelWithAndWithoutTheConsoleAppender(LogSeverity severity, LogType expected)
    {
        var logger = LogSystem.GetLogger("LevelMap");
        var text = $"level {severity} 9c2e";
        logger.Log(severity, text);
        // The text is logged once before and once after the appender is added. The search finds
        // both, because the prefixed line still contains the bare text.
        LogSystem.AddAppender(new LogConsole());
        logger.Log(severity, text);

        var entries = console.Containing(text);
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal(expected, e.type));
    }

    [Fact]
    public void FormatsArgumentsAndPassesContextAndFailureText()
    {
        var appender = new RecordingAppender();
        LogSystem.AddAppender(appender);
        var logger = LogSystem.GetLogger("Formats");
        var context = new Engine.Object { name = "ctx" };
        Exception failure;
        try
        {
            // The exception has to be thrown, not just created: only then does its text carry a
            // stack trace, and the name of this method is looked up in it below.
            throw new InvalidOperationException("full text");
        }
        catch (InvalidOperationException e)
        {
            failure = e;
        }

        // The format is applied before the item reaches the appender: 7 under 000 becomes 007.
        logger.LogInfo("{0}-{1:000}", "a", 7);
        logger.LogDebug(context, "about {0}", "it");
        logger.LogError(failure);

        Assert.Equal("a-007", appender.Items[0].Message);
        Assert.Equal(LogSeverity.Info, appender.Items[0].Severity);
        Assert.Same(context, appender.Items[1].Context);
        Assert.Equal("about it", appender.Items[1].Message);
        Assert.Equal(failure.ToString(), appender.Items[2].Message);
        Assert.Contains("InvalidOperationException", appender.Items[2].Message);
        Assert.Contains(nameof(FormatsArgumentsAndPassesContextAndFailureText), appender.Items[2].Message);
        Assert.All(appender.Items, i => Assert.Equal("Formats", i.ModuleName));
    }

    [Fact]
    public void AppendersReceiveRecordsInOrderAndAFailingOneStopsTheDispatch()
    {
        var first = new RecordingAppender();
        var last = new RecordingAppender();
        LogSystem.AddAppender(first);
        // Adding the same appender again registers it twice, so the dispatch order is first,
        // first, throwing, last. The exception reaches the caller of LogInfo after first has
        // stored two items and before last gets one.
        LogSystem.AddAppender(first);
        LogSystem.AddAppender(new ThrowingAppender());
        LogSystem.AddAppender(last);
        var logger = LogSystem.GetLogger("Dispatch");

        Assert.Throws<InvalidOperationException>(() => logger.LogInfo("x"));

        Assert.Equal(2, first.Items.Count);
        Assert.Empty(last.Items);
        // One removal takes out one registration, so two succeed and the third finds nothing.
        Assert.True(LogSystem.RemoveAppender(first));
        Assert.True(LogSystem.RemoveAppender(first));
        Assert.False(LogSystem.RemoveAppender(first));
    }

    /// <summary>
    /// In the last row 33 is binary 100001. Its low five bits are 00001, so it must reach the same
    /// switch as AssetBundleReferenceCount.
    /// </summary>
    [Theory]
    [InlineData(LogActType.LoadAsset, LogActType.LoadAsset, true)]
    [InlineData(LogActType.LoadAsset, LogActType.AsyncLoadPrefab, false)]
    [InlineData((LogActType)33, LogActType.AssetBundleReferenceCount, true)]
    public void LogActSwitchesAddressTheLowFiveBits(LogActType set, LogActType query, bool expected)
    {
        LogSystem.SetLogAct(set, true);
        Assert.Equal(expected, LogSystem.IsLogAct(query));
        // Clearing goes through the value that was set, not the queried one, so the last row also
        // shows that 33 clears the shared switch.
        LogSystem.SetLogAct(set, false);
        Assert.False(LogSystem.IsLogAct(query));
    }

    [Fact]
    public void UnActAllLogClearsEverySwitch()
    {
        foreach (var type in Enum.GetValues<LogActType>())
            LogSystem.SetLogAct(type, true);
        LogSystem.UnActAllLog();
        Assert.All(Enum.GetValues<LogActType>(), t => Assert.False(LogSystem.IsLogAct(t)));
    }

    private sealed class ThrowingAppender : ILogAppender
    {
        public void AppendLog(LogItem item) => throw new InvalidOperationException("appender");
    }
}
