using Engine;

namespace Client.Tests.Boot;

/// <summary>Engine log lines written while alive, in order. Other classes log too, so tests look lines up by text.</summary>
internal sealed class BootLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<(string Message, LogType Type)> lines = [];

    public BootLog()
    {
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

    /// <summary>Index of the first line equal to <paramref name="message"/>, or -1.</summary>
    public int IndexOf(string message) => Lines.ToList().FindIndex(l => l.Message == message);

    public bool Has(string message) => IndexOf(message) >= 0;

    public bool Contains(string part) => Lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    public int CountContaining(string part) => Lines.Count(l => l.Message.Contains(part, StringComparison.Ordinal));

    public bool HasError(string part) => Lines.Any(l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains(part, StringComparison.Ordinal));

    public string All => string.Join("\n", Lines.Select(l => $"{l.Type}: {l.Message}"));

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }

    public void Dispose() => Debug.logMessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (gate)
            lines.Add((message, type));
    }
}
