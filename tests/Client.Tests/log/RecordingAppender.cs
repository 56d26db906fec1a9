/*
 * Stores log items in the order they arrive, so tests can index them or filter by exact module
 * name.
 */
using Vorlune;

namespace Client.Tests.Log;

/// <summary>Keeps every record it receives, for assertions.</summary>
internal sealed class RecordingAppender : ILogAppender
{
    public List<LogItem> Items { get; } = new();

    public void AppendLog(LogItem item) => Items.Add(item);

    public IEnumerable<LogItem> From(string moduleName) => Items.Where(i => i.ModuleName == moduleName);
}
