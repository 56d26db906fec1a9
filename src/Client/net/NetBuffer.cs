namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// A linear byte buffer with a read and a write position: bytes between them are the payload. Room is
/// made before writing by moving the payload to the start or by doubling the array. Main thread.
/// </summary>
public sealed class NetBuffer
{
    public byte[] buffer;
    public int readPos;
    public int writePos;

    public NetBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        buffer = new byte[capacity];
    }

    /// <summary>Bytes held between the read and the write position.</summary>
    public int Payload => writePos - readPos;

    public int DataStart => readPos;

    /// <summary>Makes room for <paramref name="length"/> bytes after the payload and returns where they go.</summary>
    public int Prepare(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (buffer.Length - writePos >= length)
            return writePos;
        Reserve((long)length + Payload);
        return writePos;
    }

    /// <summary>
    /// Ensures <paramref name="capacity"/> bytes fit from the start of the array: the payload moves to the
    /// start of this array when it is long enough, else into a new one of max(twice the length, capacity).
    /// </summary>
    public void Reserve(long capacity)
    {
        if (capacity > Array.MaxLength)
            throw new InvalidOperationException($"[NetBuffer] a capacity of {capacity} bytes is past the largest array");
        var payload = Payload;
        // Measured against the whole array, not the room after readPos: that room is always too small when
        // Prepare asks, so a stream whose chunks end inside a frame would double the array at every wrap.
        if (buffer.Length < capacity)
        {
            var grown = Math.Max(Math.Min(2L * buffer.Length, Array.MaxLength), capacity);
            var next = new byte[grown];
            Buffer.BlockCopy(buffer, readPos, next, 0, payload);
            buffer = next;
        }
        else if (readPos > 0)
        {
            Buffer.BlockCopy(buffer, readPos, buffer, 0, payload);
        }
        readPos = 0;
        writePos = payload;
    }

    /// <summary>Advances the write position; past the array end it stops there and answers false.</summary>
    public bool Submit(int length)
    {
        if ((long)writePos + length > buffer.Length)
        {
            writePos = buffer.Length;
            return false;
        }
        writePos += length;
        return true;
    }

    /// <summary>Advances the read position; both return to 0 when the payload is used up.</summary>
    public void Consume(int length)
    {
        readPos = (int)Math.Min((long)readPos + length, writePos);
        if (readPos == writePos)
        {
            readPos = 0;
            writePos = 0;
        }
    }

    /// <summary>Drops the payload.</summary>
    public void Reset()
    {
        readPos = 0;
        writePos = 0;
    }
}
