namespace Vorlune;

/// <summary>
/// One log record as the appenders receive it.
/// </summary>
/// <param name="ModuleName">Module name of the logger that made the record.</param>
/// <param name="Severity">Severity of the record.</param>
/// <param name="RecordTime">Local wall-clock time at which the record was made.</param>
/// <param name="RecordTimeSinceStart">Seconds since the log system was first used (start-up).</param>
/// <param name="Message">The final, formatted message.</param>
/// <param name="Context">The scene object or asset the message is about, if any.</param>
public readonly record struct LogItem(
    string ModuleName,
    LogSeverity Severity,
    DateTime RecordTime,
    float RecordTimeSinceStart,
    string Message,
    Engine.Object? Context);
