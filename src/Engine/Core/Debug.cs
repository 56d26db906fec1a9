namespace Engine;

/// <summary>
/// The engine log. Any thread may log; handlers run on the logging thread.
/// </summary>
public static class Debug
{
    /// <summary>Receives message, stack trace and type of every entry that passes the filter.</summary>
    public delegate void LogHandler(string message, string stackTrace, LogType type);

    private static readonly object gate = new();
    private static LogHandler? handlers;

    /// <summary>When false nothing is logged.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Entries less severe than this are dropped: Log passes all, Error passes errors and exceptions only.</summary>
    public static LogType filterLogType { get; set; } = LogType.Log;

    public static event LogHandler logMessageReceived
    {
        add { lock (gate) handlers += value; }
        remove { lock (gate) handlers -= value; }
    }

    public static void Log(object? message, Object? context = null) => Write(LogType.Log, message, context, null);

    public static void LogWarning(object? message, Object? context = null) => Write(LogType.Warning, message, context, null);

    public static void LogError(object? message, Object? context = null) => Write(LogType.Error, message, context, null);

    public static void LogException(Exception exception, Object? context = null) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception.StackTrace);

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    /// <summary>Whether an entry of this type passes the switch and the filter.</summary>
    public static bool IsLogTypeAllowed(LogType type)
    {
        if (!logEnabled)
            return false;
        if (type == LogType.Exception)
            return true;
        return type <= filterLogType;
    }

    private static void Write(LogType type, object? message, Object? context, string? stackTrace)
    {
        if (!IsLogTypeAllowed(type))
            return;
        var text = message?.ToString() ?? "Null";
        if (Object.IsAlive(context))
            text = $"{text} ({context.name})";
        LogHandler? current;
        lock (gate)
            current = handlers;
        current?.Invoke(text, stackTrace ?? string.Empty, type);
    }
}
