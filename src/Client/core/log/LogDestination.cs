namespace Vorlune;

/// <summary>
/// The one place every <see cref="Logger"/> writes to: hands each record to the appenders in order,
/// or to the engine console as a bare message while there is none. Main thread.
/// </summary>
public sealed class LogDestination
{
    private readonly List<ILogAppender> appenders = new();

    internal int AppenderCount => appenders.Count;

    /// <summary>
    /// Dispatches one record. An appender's failure is not caught: it reaches the caller of the
    /// logging call and later appenders miss that record.
    /// </summary>
    public void Log(LogItem item)
    {
        for (var i = 0; i < appenders.Count; i++)
            appenders[i].AppendLog(item);
        if (appenders.Count != 0)
            return;
        switch (item.Severity)
        {
            case LogSeverity.Warning:
                Engine.Debug.LogWarning(item.Message, item.Context);
                break;
            case LogSeverity.Error:
                Engine.Debug.LogError(item.Message, item.Context);
                break;
            default:
                Engine.Debug.Log(item.Message, item.Context);
                break;
        }
    }

    /// <summary>Appends an appender; the same one added twice receives every record twice.</summary>
    public void AddAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        appenders.Add(appender);
    }

    /// <summary>Removes the first occurrence; false when it was not there.</summary>
    public bool RemoveAppender(ILogAppender appender) => appenders.Remove(appender);

    public void ClearAppenders() => appenders.Clear();
}
