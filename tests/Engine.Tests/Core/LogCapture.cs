/*
 * Gathers engine log messages from construction until Dispose, so a test should hold it in a using
 * statement or it stays subscribed to the static event.
 */
namespace Engine.Tests.Core;

/// <summary>Collects engine log entries while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string message, LogType type)> entries = new();

    public LogCapture() => Debug.logMessageReceived += OnLog;

    public IReadOnlyList<(string message, LogType type)> Entries => entries;

    /// <summary>
    /// Exceptions count as errors here, which matters to tests that expect an exact number.
    /// </summary>
    public IEnumerable<string> Errors => entries.Where(e => e.type is LogType.Error or LogType.Exception).Select(e => e.message);

    public IEnumerable<string> Warnings => entries.Where(e => e.type == LogType.Warning).Select(e => e.message);

    public void Dispose() => Debug.logMessageReceived -= OnLog;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        // Two threads logging at once must not add to the list together.
        lock (entries)
            entries.Add((message, type));
    }
}
