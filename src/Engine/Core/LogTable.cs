namespace Engine;

/// <summary>
/// One runtime's engine log (<see cref="Debug"/> forwards to the current one's): its handlers, switch and filter.
/// A runtime starts with a copy of what its host set up before it; when it ends, the host gets back its own handlers
/// that are still subscribed and its switch and filter, so a handler or setting added while the runtime ran ends with
/// it. Any thread.
/// </summary>
internal sealed class LogTable
{
    internal readonly object gate = new();
    internal Debug.LogHandler? handlers;
    internal bool logEnabled = true;
    internal LogType filterLogType = LogType.Log;

    internal LogTable Copy()
    {
        lock (gate)
            return new LogTable { handlers = handlers, logEnabled = logEnabled, filterLogType = filterLogType };
    }

    /// <summary>What goes back to the host when the runtime that started from <paramref name="start"/> ends.</summary>
    internal LogTable HandBack(LogTable start)
    {
        Debug.LogHandler? now;
        lock (gate)
            now = handlers;
        return new LogTable { handlers = HandlerLists.StillSubscribed(start.handlers, now), logEnabled = start.logEnabled, filterLogType = start.filterLogType };
    }
}
