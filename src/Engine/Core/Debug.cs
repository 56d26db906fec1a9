using Engine.Hosting;

namespace Engine;

/// <summary>
/// The engine log. Any thread may log; handlers run on the logging thread.
/// </summary>
public static class Debug
{
    /// <summary>Receives message, stack trace and type of every entry that passes the filter.</summary>
    public delegate void LogHandler(string message, string stackTrace, LogType type);

    // The current runtime's log: what its host set up before it started, and what was added while it runs.
    private static LogTable L => EngineState.Current.Log;

    /// <summary>When false nothing is logged.</summary>
    public static bool logEnabled
    {
        get => L.logEnabled;
        set => L.logEnabled = value;
    }

    /// <summary>Entries less severe than this are dropped: Log passes all, Error passes errors and exceptions only.</summary>
    public static LogType filterLogType
    {
        get => L.filterLogType;
        set => L.filterLogType = value;
    }

    public static event LogHandler logMessageReceived
    {
        add
        {
            var log = L;
            lock (log.gate)
                log.handlers += value;
        }
        remove
        {
            var log = L;
            lock (log.gate)
                log.handlers -= value;
        }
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
    public static bool IsLogTypeAllowed(LogType type) => Allowed(L, type);

    private static bool Allowed(LogTable log, LogType type)
    {
        if (!log.logEnabled)
            return false;
        if (type == LogType.Exception)
            return true;
        return type <= log.filterLogType;
    }

    private static void Write(LogType type, object? message, Object? context, string? stackTrace)
    {
        var log = L;
        if (!Allowed(log, type))
            return;
        var text = message?.ToString() ?? "Null";
        if (Object.IsAlive(context))
            text = $"{text} ({context.name})";
        LogHandler? current;
        lock (log.gate)
            current = log.handlers;
        current?.Invoke(text, stackTrace ?? string.Empty, type);
    }
}
