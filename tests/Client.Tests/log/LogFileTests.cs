/*
 * Checks the text log file: its line format, the timed rewrite, the line limit, failure handling
 * and the choice of path. A LogFile keeps its lines in memory and writes the whole list out,
 * either on Flush or from a frame listener on the TaskHub. Tests set the manual clock and then
 * call hub.Update to play one frame. Files live in a temporary folder that Dispose removes.
 */
using Client.Tests.Scheduling;
using Engine;
using Vorlune;

namespace Client.Tests.Log;

[Collection("Engine")]
public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ManualClock gameClock = new();
    private readonly List<Exception> failures = new();
    private readonly TaskHub hub;

    public LogFileTests()
    {
        // The hub's own time stands still at 0, so the rewrite interval can only come from
        // gameClock, which is passed to the LogFile. Exceptions from frame listeners end up in
        // failures.
        hub = new TaskHub(() => 0f, failures.Add, null);
    }

    public void Dispose() => folder.Dispose();

    private static LogItem Item(LogSeverity severity, string module, string message) =>
        new(module, severity, new DateTime(2024, 5, 6, 7, 8, 9), 0f, message, null);

    [Fact]
    public void LinesCarrySeverityModuleTimeAndMessage()
    {
        var file = new LogFile(Path.Combine(folder.Path, "Log"), gameClock.Read, hub);
        var time = new DateTime(2024, 5, 6, 7, 8, 9);
        file.AppendLog(Item(LogSeverity.Warning, "AssetManager", "missing"));
        file.Flush();

        var line = Assert.Single(File.ReadAllLines(file.FilePath));
        // The time is formatted with the current culture, so the expected text is built from the
        // same DateTime instead of being written out.
        Assert.Equal($"[Warning][AssetManager][{time}]: missing", line);
    }

    /// <summary>
    /// Times traced: at 0.5 no file exists, at 1 both lines are written, at 1.9 only 0.9 seconds
    /// have passed and the cleared file stays empty, and at 2 it is rewritten. ClearLog empties the
    /// file but not the lines in memory, so both come back.
    /// </summary>
    [Fact]
    public void RewritesAtMostOncePerSecondOfGameTimeAndClearLogIsUndoneByTheNextRewrite()
    {
        var file = new LogFile(Path.Combine(folder.Path, "Log"), gameClock.Read, hub);
        Assert.Equal(Path.Combine(folder.Path, "Log", "DiagnosisLog.txt"), file.FilePath);
        file.AppendLog(Item(LogSeverity.Info, "M", "a"));
        file.AppendLog(Item(LogSeverity.Debug, "M", "b"));

        gameClock.Now = 0.5f;
        hub.Update();
        Assert.False(File.Exists(file.FilePath));

        gameClock.Now = 1f;
        hub.Update();
        Assert.Equal(2, File.ReadAllLines(file.FilePath).Length);

        file.ClearLog();
        Assert.Equal(string.Empty, File.ReadAllText(file.FilePath));
        gameClock.Now = 1.9f;
        hub.Update();
        Assert.Equal(string.Empty, File.ReadAllText(file.FilePath));

        gameClock.Now = 2f;
        hub.Update();
        var lines = File.ReadAllLines(file.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(": a", lines[0]);
        Assert.EndsWith(": b", lines[1]);
    }

    [Fact]
    public void LineListKeepsOnlyTheNewestLines()
    {
        var file = new LogFile(Path.Combine(folder.Path, "Log"), gameClock.Read, hub);
        // Messages are numbered from 0 to MaxLines + 24. The oldest 25, numbers 0 to 24, are
        // pushed out, so the file starts at 25.
        for (var i = 0; i < LogFile.MaxLines + 25; i++)
            file.AppendLog(Item(LogSeverity.Info, "M", i.ToString()));
        file.Flush();

        var lines = File.ReadAllLines(file.FilePath);
        Assert.Equal(LogFile.MaxLines, lines.Length);
        Assert.EndsWith(": 25", lines[0]);
        Assert.EndsWith($": {LogFile.MaxLines + 24}", lines[^1]);
    }

    [Fact]
    public void AFailingRewriteIsReportedOnceAndStopsTheRewrites()
    {
        var logFolder = Path.Combine(folder.Path, "Log");
        var file = new LogFile(logFolder, gameClock.Read, hub);
        file.AppendLog(Item(LogSeverity.Info, "M", "a"));
        // A plain file where the folder should be makes every write fail.
        Directory.Delete(logFolder);
        File.WriteAllText(logFolder, "not a folder");

        gameClock.Now = 1f;
        hub.Update();
        // A second interval passes so that a listener still registered would fail again; one
        // failure and no listeners show that the first error removed it.
        gameClock.Now = 2f;
        hub.Update();

        Assert.Single(failures);
        Assert.Equal(0, hub.FrameListenerCount);
    }

    [Fact]
    public void DefaultLocationIsTheLogFolderUnderThePersistentDataFolder()
    {
        Application.SetPaths(folder.Path, folder.Path);
        try
        {
            var file = new LogFile(isAutoFlush: false);
            Assert.Equal(Path.Combine(folder.Path, "Log", "DiagnosisLog.txt"), file.FilePath);
            Assert.True(Directory.Exists(Path.Combine(folder.Path, "Log")));
        }
        finally
        {
            // The paths and the scheduler are static, so both are reset even if an assertion
            // fails.
            Scheduler.Clear();
            Application.ResetForTests();
        }
    }

    /// <summary>
    /// Here the argument is the path of the file itself, not of a folder. Appending only stores the
    /// line, and the file is created by the first Flush.
    /// </summary>
    [Fact]
    public void ExplicitPathWritesOnlyWhenFlushed()
    {
        var path = Path.Combine(folder.Path, "explicit.txt");
        var file = new LogFile(path);
        file.AppendLog(Item(LogSeverity.Error, "M", "e"));
        Assert.False(File.Exists(path));
        file.Flush();
        Assert.Single(File.ReadAllLines(path));
    }
}
