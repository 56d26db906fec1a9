/*
 * Collects console messages through a static engine event from construction until Dispose, so a
 * capture that is not disposed keeps receiving entries.
 */
using Engine;

namespace Client.Tests.Log;

/// <summary>Records engine-console entries while alive. Other tests may log too, so filter by text.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    /// <summary>
    /// Guards entries, because a message may be logged on another thread while a test is reading.
    /// </summary>
    private readonly object gate = new();
    private readonly List<(string message, LogType type)> entries = new();

    public ConsoleCapture() => Debug.logMessageReceived += OnMessage;

    public List<(string message, LogType type)> Entries
    {
        get
        {
            // Returns a copy made under the lock, so callers can enumerate it while logging goes
            // on; later messages do not appear in it.
            lock (gate)
                return entries.ToList();
        }
    }

    public List<(string message, LogType type)> Containing(string text) =>
        Entries.Where(e => e.message.Contains(text, StringComparison.Ordinal)).ToList();

    public void Dispose() => Debug.logMessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (gate)
            entries.Add((message, type));
    }
}
