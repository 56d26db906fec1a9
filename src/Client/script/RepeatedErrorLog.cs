using Engine;

/// <summary>
/// Logs the errors of steps that run every frame without flooding the log: the first of a kind (same step, same error
/// text) in full, with its traceback; while it repeats, one line a second on the real clock with the number of
/// repeats since the last line ("... repeated 59 times"). A kind not seen for a second is forgotten, so its next
/// occurrence is logged in full again. Main thread.
/// </summary>
internal sealed class RepeatedErrorLog(string prefix)
{
    private const double Interval = 1.0;

    // Errors whose text changes every frame make a kind each; past this many the oldest are not kept.
    private const int MaxKinds = 64;

    private readonly Dictionary<(string step, string message), Kind> kinds = [];
    private readonly List<(string step, string message)> due = [];

    /// <summary>Reports an error of <paramref name="step"/>: <paramref name="message"/> identifies it, <paramref name="fullText"/> is logged the first time.</summary>
    public void Report(string step, string message, string fullText)
    {
        var now = Time.realtimeSinceStartupAsDouble;
        var key = (step, message);
        if (kinds.TryGetValue(key, out var kind))
        {
            kind.Repeats++;
            kind.LastSeen = now;
            return;
        }
        if (kinds.Count >= MaxKinds)
            Forget(kinds.MinBy(k => k.Value.LastSeen).Key);
        kinds[key] = new Kind { LastLine = now, LastSeen = now };
        Debug.LogError($"[{prefix}] {step} failed: {fullText}");
    }

    /// <summary>Once a frame: writes the count of each kind that repeated over the last second, forgets quiet kinds.</summary>
    public void Flush()
    {
        if (kinds.Count == 0)
            return;
        var now = Time.realtimeSinceStartupAsDouble;
        due.Clear();
        foreach (var (key, kind) in kinds)
        {
            if (now - kind.LastLine >= Interval && (kind.Repeats > 0 || now - kind.LastSeen >= Interval))
                due.Add(key);
        }
        foreach (var key in due)
        {
            var kind = kinds[key];
            if (kind.Repeats == 0)
            {
                kinds.Remove(key);
                continue;
            }
            Line(key, kind);
            kind.LastLine = now;
        }
    }

    private void Forget((string step, string message) key)
    {
        if (kinds[key].Repeats > 0)
            Line(key, kinds[key]);
        kinds.Remove(key);
    }

    private void Line((string step, string message) key, Kind kind)
    {
        Debug.LogError($"[{prefix}] {key.step} failed: {key.message} ... repeated {kind.Repeats} {(kind.Repeats == 1 ? "time" : "times")}");
        kind.Repeats = 0;
    }

    private sealed class Kind
    {
        public double LastLine;
        public double LastSeen;
        public int Repeats;
    }
}
