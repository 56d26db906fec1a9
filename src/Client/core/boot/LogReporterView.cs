using System.Collections.Concurrent;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// The sample's in-game log viewer: shows the last <see cref="maxLines"/> entries of the engine log (which the
/// client's log system also writes to) in a scrolling text, newest at the bottom, while it is enabled. Entries may be
/// logged on any thread; they are queued and shown by the next frame on the main thread.
/// </summary>
public sealed class LogReporterView : MonoBehaviour
{
    /// <summary>The text that shows the lines.</summary>
    public Text? logText;

    /// <summary>Scrolled to the newest line when lines arrive; optional.</summary>
    public ScrollRect? scrollRect;

    /// <summary>How many lines are kept.</summary>
    public int maxLines = 200;

    private readonly ConcurrentQueue<string> pending = new();
    private readonly Queue<string> lines = new();
    private readonly StringBuilder builder = new();

    /// <summary>The lines shown, oldest first.</summary>
    internal IReadOnlyCollection<string> Lines => lines;

    protected override void OnEnable() => Debug.logMessageReceived += OnLog;

    protected override void OnDisable() => Debug.logMessageReceived -= OnLog;

    protected override void Update()
    {
        var changed = false;
        while (pending.TryDequeue(out var line))
        {
            lines.Enqueue(line);
            changed = true;
        }
        if (!changed)
            return;
        while (lines.Count > Math.Max(1, maxLines))
            lines.Dequeue();
        if (logText != null)
        {
            builder.Clear();
            foreach (var line in lines)
            {
                if (builder.Length != 0)
                    builder.Append('\n');
                builder.Append(line);
            }
            logText.text = builder.ToString();
        }
        if (scrollRect != null)
            scrollRect.verticalNormalizedPosition = 0f;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        var tag = type switch
        {
            LogType.Warning => "W",
            LogType.Log => "I",
            _ => "E",
        };
        // One entry per line: a multi-line message keeps its first line only, the viewer is an overview.
        var newline = message.IndexOf('\n');
        pending.Enqueue($"[{tag}] {(newline < 0 ? message : message[..newline])}");
    }
}
