using System.Diagnostics;

namespace Vorlune;

/// <summary>
/// The process-wide registry of named loggers, their one destination and the diagnostic switches.
/// <see cref="GetLogger"/> may be called from any thread; everything else belongs to the main thread.
/// </summary>
public static class LogSystem
{
    private static readonly LogDestination destination = new();
    private static readonly Dictionary<string, Logger> loggers = new(StringComparer.Ordinal);
    private static readonly long startTimestamp = Stopwatch.GetTimestamp();
    private static int logFlag;

    /// <summary>Seconds since the log system was first used; start-up uses it before anything else.</summary>
    internal static float TimeSinceStart => (float)Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    internal static LogDestination Destination => destination;

    /// <summary>The logger of a module, created on first request; names compare ordinally. Any thread.</summary>
    public static Logger GetLogger(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        lock (loggers)
        {
            if (!loggers.TryGetValue(moduleName, out var logger))
            {
                logger = new Logger(destination, moduleName);
                loggers.Add(moduleName, logger);
            }
            return logger;
        }
    }

    public static void AddAppender(ILogAppender appender) => destination.AddAppender(appender);

    public static bool RemoveAppender(ILogAppender appender) => destination.RemoveAppender(appender);

    public static void ClearAppenders() => destination.ClearAppenders();

    /// <summary>Switches a category on or off; only the low five bits of the value address the bit.</summary>
    public static void SetLogAct(LogActType type, bool act)
    {
        var bit = 1 << ((int)type & 31);
        if (act)
            logFlag |= bit;
        else
            logFlag &= ~bit;
    }

    public static bool IsLogAct(LogActType type) => (logFlag & (1 << ((int)type & 31))) != 0;

    public static void UnActAllLog() => logFlag = 0;
}
