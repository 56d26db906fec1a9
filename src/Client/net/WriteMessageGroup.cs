namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Messages sent back to back as one chain of asynchronous sends. Queued groups belong to their client;
/// the group in flight belongs to the send chain until the main thread takes it back. The pool is used
/// on the main thread only.
/// </summary>
public sealed class WriteMessageGroup
{
    public const int PoolCount = 2;

    private static readonly Stack<WriteMessageGroup> pool = new();

    public readonly List<WriteMessage?> messagesList = new();
    public int totalMessageCount;
    public int curIndex;

    /// <summary>Messages not yet sent.</summary>
    public int Payload => totalMessageCount - curIndex;

    public int TotalMessageCount => totalMessageCount;

    internal static int PooledCount => pool.Count;

    public static WriteMessageGroup Alloc() => pool.Count > 0 ? pool.Pop() : new WriteMessageGroup();

    /// <summary>Empties the group and keeps it while the pool holds at most one other.</summary>
    public static void Free(WriteMessageGroup group)
    {
        group.Dispose();
        if (pool.Count <= 1)
            pool.Push(group);
    }

    /// <summary>The message being sent.</summary>
    public WriteMessage GetWriteMessage() => messagesList[curIndex]!;

    public void Pop() => curIndex++;

    /// <summary>Frames <paramref name="data"/> into a pooled message at the end of the group.</summary>
    public void SetData(byte[] data)
    {
        var message = WriteMessage.Alloc();
        try
        {
            message.SetData(data);
        }
        catch
        {
            WriteMessage.Free(message);
            throw;
        }
        message.ByteSended = 0;
        if (totalMessageCount < messagesList.Count)
            messagesList[totalMessageCount] = message;
        else
            messagesList.Add(message);
        totalMessageCount++;
    }

    /// <summary>Frees every message and resets the counters; the slots stay for reuse.</summary>
    public void Dispose()
    {
        for (var i = 0; i < totalMessageCount; i++)
        {
            var message = messagesList[i];
            if (message is not null)
                WriteMessage.Free(message);
            messagesList[i] = null;
        }
        totalMessageCount = 0;
        curIndex = 0;
    }
}
