/*
 * Collects engine log messages with their type from construction until disposal, under a lock, so
 * that tests can search what was logged.
 */
using Engine;

namespace Client.Tests.Toolbox;

/// <summary>Engine log lines written while alive; other classes log too, so tests look lines up by text.</summary>
internal sealed class EngineLogRecorder : IDisposable
{
    private readonly object gate = new();
    private readonly List<(string Message, LogType Type)> lines = new();

    public EngineLogRecorder()
    {
        // Both settings are static and an earlier test may have narrowed them, which would hide
        // lines. Dispose only unsubscribes and leaves them as set here.
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
        Debug.logMessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    public bool Has(LogType type, string start) => Lines.Any(l => l.Type == type && l.Message.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Debug.logMessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (gate)
            lines.Add((message, type));
    }
}
