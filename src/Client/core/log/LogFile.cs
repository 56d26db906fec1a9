using System.Text;

namespace Vorlune;

/// <summary>
/// Appender that keeps the formatted lines in memory and rewrites the diagnosis file from them at
/// most once per second of game time. The line list keeps the newest <see cref="MaxLines"/> lines,
/// so a long session cannot grow it without end. Main thread.
/// </summary>
public sealed class LogFile : ILogAppender
{
    /// <summary>Most lines kept; the oldest go first.</summary>
    public const int MaxLines = 10000;

    private readonly string filePath;
    private readonly Queue<string> messageList = new();
    private readonly Func<float> gameClock;
    private float lastWriteTime;

    /// <summary>
    /// Writes "Log/DiagnosisLog.txt" under the persistent data folder, creating the folder, and
    /// registers the once-per-second rewrite with <see cref="Scheduler"/> whatever the flag says.
    /// </summary>
    public LogFile(bool isAutoFlush)
        : this(Path.Combine(Engine.Application.persistentDataPath, "Log"), FrameClock.GameTime, Scheduler.Hub)
    {
    }

    /// <summary>Keeps lines for an explicit file; nothing is written until <see cref="Flush"/> is called.</summary>
    public LogFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        filePath = path;
        gameClock = FrameClock.GameTime;
    }

    internal LogFile(string folder, Func<float> gameClock, TaskHub hub)
    {
        var fullFolder = Path.GetFullPath(folder);
        Directory.CreateDirectory(fullFolder);
        filePath = Path.Combine(fullFolder, "DiagnosisLog.txt");
        this.gameClock = gameClock;
        hub.AddFrameListener(Rewrite);
    }

    public string FilePath => filePath;

    internal int LineCount => messageList.Count;

    /// <summary>Adds "[severity][module][time]: message" to the line list; every severity is kept.</summary>
    public void AppendLog(LogItem item)
    {
        var line = string.Format("[{0}][{1}][{2}]: {3}", item.Severity, item.ModuleName, item.RecordTime, item.Message);
        messageList.Enqueue(line);
        while (messageList.Count > MaxLines)
            messageList.Dequeue();
    }

    /// <summary>Empties the file; the line list stays, so the next rewrite puts its lines back.</summary>
    public void ClearLog() => File.WriteAllText(filePath, string.Empty);

    /// <summary>Replaces the file with every kept line, one per line, in UTF-8.</summary>
    public void Flush()
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        // Written beside and renamed, so a reader never sees a half-written file.
        var temporary = filePath + ".tmp";
        File.WriteAllLines(temporary, messageList, new UTF8Encoding(false));
        File.Move(temporary, filePath, overwrite: true);
    }

    // Frame listener. A failure (say, an unwritable folder) reaches the scheduler, which logs it and
    // stops calling this listener.
    private void Rewrite()
    {
        var now = gameClock();
        if (now < lastWriteTime + 1f)
            return;
        Flush();
        lastWriteTime = now;
    }
}
