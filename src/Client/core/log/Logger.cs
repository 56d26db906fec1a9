/*
 * Puts a module's name on its messages and passes them on as log records. The overloads differ
 * only in how the message is obtained: taken as given, formatted from arguments, or read from an
 * exception. They all end in Write, which builds the record and hands it to the destination before
 * returning, so appenders run inside the logging call. An instance keeps no state between calls.
 */
namespace Vorlune;

/// <summary>
/// A named logger of one module. Obtained from <see cref="LogSystem.GetLogger"/>, which hands out one
/// per module name; records go to the shared <see cref="LogDestination"/>. Log on the main thread.
/// Formats use composite formatting ("{0}", "{1:HH:mm:ss}") with the current culture.
/// </summary>
public sealed class Logger
{
    /// <summary>
    /// The same object for all loggers made by LogSystem, so an appender added later also serves
    /// loggers already handed out.
    /// </summary>
    private readonly LogDestination destination;
    private readonly string moduleName;

    /// <summary>
    /// Does no checks of its own; GetLogger rejects a null name before calling this, and does so
    /// under its registry lock.
    /// </summary>
    internal Logger(LogDestination destination, string moduleName)
    {
        this.destination = destination;
        this.moduleName = moduleName;
    }

    public string ModuleName => moduleName;

    /// <summary>
    /// The message is not formatted, so braces in it are literal: "{0}" is logged as "{0}".
    /// </summary>
    public void Log(LogSeverity severity, string message) => Write(severity, null, message);

    public void Log(LogSeverity severity, Engine.Object? context, string message) => Write(severity, context, message);

    /// <summary>
    /// With "{0} of {1}", 3 and 10 the message is "3 of 10". Formatting runs before Write, so a
    /// malformed format throws to the caller and no record is made.
    /// </summary>
    public void Log(LogSeverity severity, string format, params object?[] args) =>
        Write(severity, null, string.Format(format, args));

    /// <summary>
    /// The context reaches the console only while no appender is installed; LogConsole and LogFile
    /// leave it out of their lines.
    /// </summary>
    public void Log(LogSeverity severity, Engine.Object? context, string format, params object?[] args) =>
        Write(severity, context, string.Format(format, args));

    public void LogDebug(string message) => Write(LogSeverity.Debug, null, message);

    public void LogDebug(Engine.Object? context, string message) => Write(LogSeverity.Debug, context, message);

    /// <summary>
    /// args is already an array and is passed on as it is, not wrapped in a second one.
    /// </summary>
    public void LogDebug(string format, params object?[] args) => Log(LogSeverity.Debug, format, args);

    public void LogDebug(Engine.Object? context, string format, params object?[] args) =>
        Log(LogSeverity.Debug, context, format, args);

    public void LogInfo(string message) => Write(LogSeverity.Info, null, message);

    public void LogInfo(Engine.Object? context, string message) => Write(LogSeverity.Info, context, message);

    public void LogInfo(string format, params object?[] args) => Log(LogSeverity.Info, format, args);

    public void LogInfo(Engine.Object? context, string format, params object?[] args) =>
        Log(LogSeverity.Info, context, format, args);

    public void LogWarning(string message) => Write(LogSeverity.Warning, null, message);

    public void LogWarning(Engine.Object? context, string message) => Write(LogSeverity.Warning, context, message);

    public void LogWarning(string format, params object?[] args) => Log(LogSeverity.Warning, format, args);

    public void LogWarning(Engine.Object? context, string format, params object?[] args) =>
        Log(LogSeverity.Warning, context, format, args);

    public void LogError(string message) => Write(LogSeverity.Error, null, message);

    public void LogError(Engine.Object? context, string message) => Write(LogSeverity.Error, context, message);

    public void LogError(string format, params object?[] args) => Log(LogSeverity.Error, format, args);

    public void LogError(Engine.Object? context, string format, params object?[] args) =>
        Log(LogSeverity.Error, context, format, args);

    /// <summary>Logs a failure at Error with its full text (type, message and stack).</summary>
    public void LogError(Exception e) => Write(LogSeverity.Error, null, e.ToString());

    /// <summary>Logs a failure at Error with its full text (type, message and stack).</summary>
    public void LogError(Engine.Object? context, Exception e) => Write(LogSeverity.Error, context, e.ToString());

    /// <summary>
    /// No severity is filtered out here, so Debug records are built and dispatched like Errors.
    /// </summary>
    private void Write(LogSeverity severity, Engine.Object? context, string message)
    {
        var item = new LogItem(moduleName, severity, DateTime.Now, LogSystem.TimeSinceStart, message, context);
        destination.Log(item);
    }

    public override string ToString() => $"Logger({moduleName})";
}
