namespace Player;

/// <summary>
/// Prints the engine log, one entry per line with its type; stack traces of errors follow, indented. Entries less
/// severe than the chosen level are not printed, whatever filter the engine log itself was given.
/// </summary>
internal sealed class ConsoleLog
{
    private readonly TextWriter output;
    private readonly Engine.LogType level;
    private readonly object gate = new();

    public ConsoleLog(TextWriter output, Engine.LogType level)
    {
        this.output = output;
        this.level = level;
    }

    /// <summary>Whether an entry of <paramref name="type"/> is printed at this level (exceptions count as errors).</summary>
    public bool Shows(Engine.LogType type) => (type == Engine.LogType.Exception ? Engine.LogType.Error : type) <= level;

    /// <summary>Handler for <see cref="Engine.Debug.logMessageReceived"/>; any thread.</summary>
    public void Write(string message, string stackTrace, Engine.LogType type)
    {
        if (!Shows(type))
            return;
        lock (gate)
        {
            output.WriteLine($"[{type}] {message}");
            if (type is Engine.LogType.Error or Engine.LogType.Exception or Engine.LogType.Assert && !string.IsNullOrWhiteSpace(stackTrace))
            {
                foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    output.WriteLine("    " + line);
            }
        }
    }
}
