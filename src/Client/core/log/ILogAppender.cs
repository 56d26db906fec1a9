namespace Vorlune;

/// <summary>Turns log records into output. Called on the thread that logs (the main thread in practice).</summary>
public interface ILogAppender
{
    void AppendLog(LogItem item);
}
