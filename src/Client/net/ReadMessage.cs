namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Cut payloads waiting for delivery, back to back in one buffer, with a queue of their lengths.
/// Main thread.
/// </summary>
public sealed class ReadMessage
{
    public int ReadLength = 65536;
    public readonly NetBuffer buffer;
    public readonly Queue<int> readQueue = new();

    public ReadMessage()
    {
        buffer = new NetBuffer(ReadLength);
    }

    public int MessageCount => readQueue.Count;

    /// <summary>Copies one payload in and queues its length.</summary>
    public void PushBuffer(byte[] sourceBuffer, int sourceIndex, int length)
    {
        // A backlog over half the array grows it rather than being moved to the start at every wrap,
        // which would cost the whole backlog per message once the array is nearly full.
        if (buffer.buffer.Length - buffer.writePos < length && buffer.Payload > buffer.buffer.Length / 2)
            buffer.Reserve(Math.Max(Math.Min(2L * buffer.buffer.Length, Array.MaxLength), (long)buffer.Payload + length));
        var at = buffer.Prepare(length);
        Buffer.BlockCopy(sourceBuffer, sourceIndex, buffer.buffer, at, length);
        buffer.Submit(length);
        readQueue.Enqueue(length);
    }

    /// <summary>The length of the next payload; only valid while <see cref="MessageCount"/> is above 0.</summary>
    public int PeekBufferLength() => readQueue.Peek();

    /// <summary>Moves the next payload to the start of <paramref name="messageBuffer"/> and returns its length.</summary>
    public int PopBuffer(byte[] messageBuffer)
    {
        var length = readQueue.Dequeue();
        Buffer.BlockCopy(buffer.buffer, buffer.readPos, messageBuffer, 0, length);
        buffer.Consume(length);
        return length;
    }

    /// <summary>Drops every waiting payload.</summary>
    public void Clear()
    {
        readQueue.Clear();
        buffer.Reset();
    }
}
