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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void PushBuffer(byte[] sourceBuffer, int sourceIndex, int length)
    {
        var b = buffer;
        if (b.buffer.Length - b.writePos < length)
            MakeRoom(length);
        var at = b.writePos;
        // Spans, not Buffer.BlockCopy: its array type checks cost more than copying a small payload.
        sourceBuffer.AsSpan(sourceIndex, length).CopyTo(b.buffer.AsSpan(at, length));
        b.writePos = at + length;
        readQueue.Enqueue(length);
    }

    private void MakeRoom(int length)
    {
        // A backlog over half the array grows it rather than being moved to the start at every wrap,
        // which would cost the whole backlog per message once the array is nearly full.
        if (buffer.Payload > buffer.buffer.Length / 2)
            buffer.Reserve(Math.Max(Math.Min(2L * buffer.buffer.Length, Array.MaxLength), (long)buffer.Payload + length));
        buffer.Prepare(length);
    }

    /// <summary>The length of the next payload; only valid while <see cref="MessageCount"/> is above 0.</summary>
    public int PeekBufferLength() => readQueue.Peek();

    /// <summary>Moves the next payload to the start of <paramref name="messageBuffer"/> and returns its length.</summary>
    public int PopBuffer(byte[] messageBuffer)
    {
        var length = readQueue.Dequeue();
        TakePayload(messageBuffer, length);
        return length;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void TakePayload(byte[] messageBuffer, int length)
    {
        var b = buffer;
        b.buffer.AsSpan(b.readPos, length).CopyTo(messageBuffer);
        var read = b.readPos + length;
        if (read >= b.writePos)
            b.Reset();
        else
            b.readPos = read;
    }

    /// <summary>
    /// Moves the next payload to the start of <paramref name="messageBuffer"/>, replacing it by an array of exactly
    /// the payload's length when it is shorter, and returns the length.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int PopBuffer(ref byte[] messageBuffer)
    {
        var length = readQueue.Dequeue();
        if (messageBuffer.Length < length)
            messageBuffer = new byte[length];
        TakePayload(messageBuffer, length);
        return length;
    }

    /// <summary>Drops every waiting payload.</summary>
    public void Clear()
    {
        readQueue.Clear();
        buffer.Reset();
    }
}
