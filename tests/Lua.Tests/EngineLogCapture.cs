using Engine;

namespace Lua.Tests;

/// <summary>Tests that read the engine log run one at a time: the log and its handlers are process-wide.</summary>
[CollectionDefinition("EngineLog", DisableParallelization = true)]
public sealed class EngineLogCollection
{
}

/// <summary>Records what reaches the engine log while a test runs.</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(string Message, LogType Type)> entries = [];

    public EngineLogCapture()
    {
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
        Debug.logMessageReceived += Record;
    }

    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        get
        {
            lock (gate)
                return entries.ToArray();
        }
    }

    public void Dispose() => Debug.logMessageReceived -= Record;

    private void Record(string message, string stackTrace, LogType type)
    {
        lock (gate)
            entries.Add((message, type));
    }
}
