namespace Player;

/// <summary>Prints the engine log, one entry per line with its type; stack traces of errors follow, indented.</summary>
internal sealed class ConsoleLog
{
    private readonly TextWriter output;
    private readonly object gate = new();

    public ConsoleLog(TextWriter output) => this.output = output;

    /// <summary>Handler for <see cref="Engine.Debug.logMessageReceived"/>; any thread.</summary>
    public void Write(string message, string stackTrace, Engine.LogType type)
    {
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
