namespace Vorlune;

/// <summary>
/// Appender that writes every record to the engine console as "[module][time]: message", at the
/// record's level. Installed once per process by the boot component. Main thread.
/// </summary>
public sealed class LogConsole : ILogAppender
{
    public void AppendLog(LogItem item)
    {
        var text = string.Format("[{0}][{1}]: {2}", item.ModuleName, item.RecordTime, item.Message);
        switch (item.Severity)
        {
            case LogSeverity.Debug:
            case LogSeverity.Info:
                Engine.Debug.Log(text);
                break;
            case LogSeverity.Warning:
                Engine.Debug.LogWarning(text);
                break;
            default:
                Engine.Debug.LogError(text);
                break;
        }
    }
}
