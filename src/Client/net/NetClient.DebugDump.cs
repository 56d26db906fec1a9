using System.Text;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    /// <summary>Logs, as one error line, the waiting received messages counted per message id, most frequent first.</summary>
    public void PrintReadQueueDebugLog()
    {
        var counts = new Dictionary<ushort, int>();
        var buffer = readMessage.buffer;
        var at = buffer.readPos;
        foreach (var length in readMessage.readQueue)
        {
            Count(counts, ReadMessageId(buffer.buffer, at, length));
            at += length;
        }
        Engine.Debug.LogError(FormatDump("total read buffer:{0}\t", readMessage.MessageCount, counts));
    }

    /// <summary>Logs, as one error line, the queued outgoing messages counted per message id, most frequent first.</summary>
    public void PrintWriteQueueDebugLog()
    {
        var counts = new Dictionary<ushort, int>();
        var total = 0;
        foreach (var group in writeQueue)
        {
            for (var i = 0; i < group.totalMessageCount; i++)
            {
                if (group.messagesList[i] is not { } message)
                    continue;
                Count(counts, ReadMessageId(message.Buffer, 4, (int)message.Length));
                total++;
            }
        }
        Engine.Debug.LogError(FormatDump("total write buffer:{0}\t", total, counts));
    }

    // The id is the payload's first two bytes, little-endian; a shorter payload has the bytes it has.
    private static ushort ReadMessageId(byte[] bytes, int payloadStart, int payloadLength) => payloadLength switch
    {
        <= 0 => 0,
        1 => bytes[payloadStart],
        _ => (ushort)(bytes[payloadStart] | bytes[payloadStart + 1] << 8),
    };

    private static void Count(Dictionary<ushort, int> counts, ushort id) =>
        counts[id] = counts.GetValueOrDefault(id) + 1;

    private static string FormatDump(string header, int total, Dictionary<ushort, int> counts)
    {
        var rows = new List<MsgInfo>(counts.Count);
        foreach (var (id, count) in counts)
            rows.Add(new MsgInfo { msgType = id, count = count });
        rows.Sort(static (a, b) => b.count.CompareTo(a.count));
        var text = new StringBuilder();
        text.AppendFormat(header, total);
        foreach (var row in rows)
            text.AppendFormat("[{0}] {1}\t", row.msgType, row.count);
        return text.ToString();
    }
}
