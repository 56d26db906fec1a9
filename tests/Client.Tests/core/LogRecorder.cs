using Engine;

namespace Client.Tests.Core;

/// <summary>
/// Records engine-console lines while alive. Other test classes log too, so assertions count
/// lines by their exact text. Resets the engine log switches that other tests may change.
/// </summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly object gate = new();
    private readonly List<(string message, LogType type)> entries = new();

    public LogRecorder()
    {
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
        Debug.logMessageReceived += OnMessage;
    }

    public int Count(string message, LogType type)
    {
        lock (gate)
            return entries.Count(e => e.message == message && e.type == type);
    }

    public int CountEnding(string suffix, LogType type)
    {
        lock (gate)
            return entries.Count(e => e.message.EndsWith(suffix, StringComparison.Ordinal) && e.type == type);
    }

    public int CountStarting(string prefix, LogType type)
    {
        lock (gate)
            return entries.Count(e => e.message.StartsWith(prefix, StringComparison.Ordinal) && e.type == type);
    }

    public void Dispose() => Debug.logMessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (gate)
            entries.Add((message, type));
    }
}
