namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The operations both network clients' <c>NetBuffer</c> types share, over their public fields: bytes between
/// the read and the write position are the payload. The two differ only in how far a full array grows, which
/// each passes as <paramref name="doubling"/>. Main thread.
/// </summary>
internal static class LinearBuffer
{
    /// <summary>Makes room for <paramref name="length"/> bytes after the payload and returns where they go.</summary>
    public static int Prepare(ref byte[] buffer, ref int readPos, ref int writePos, int length, bool doubling)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (buffer.Length - writePos >= length)
            return writePos;
        Reserve(ref buffer, ref readPos, ref writePos, (long)length + (writePos - readPos), doubling);
        return writePos;
    }

    /// <summary>
    /// Ensures <paramref name="capacity"/> bytes fit from the start of the array: the payload moves to the start
    /// when the array is long enough, else into a new one of max(twice the length, capacity) bytes when
    /// <paramref name="doubling"/>, or of exactly <paramref name="capacity"/> bytes otherwise.
    /// </summary>
    public static void Reserve(ref byte[] buffer, ref int readPos, ref int writePos, long capacity, bool doubling)
    {
        if (capacity > Array.MaxLength)
            throw new InvalidOperationException($"[NetBuffer] a capacity of {capacity} bytes is past the largest array");
        var payload = writePos - readPos;
        // Measured against the whole array, not the room after readPos: that room is always too small when
        // Prepare asks, so a stream whose chunks end inside a frame would double the array at every wrap.
        if (buffer.Length < capacity)
        {
            var grown = doubling ? Math.Max(Math.Min(2L * buffer.Length, Array.MaxLength), capacity) : capacity;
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

    /// <summary>Advances the write position; past the array end (or for a negative length) it stops at the end and answers false.</summary>
    public static bool Submit(byte[] buffer, ref int writePos, int length)
    {
        if (length < 0 || (long)writePos + length > buffer.Length)
        {
            writePos = buffer.Length;
            return false;
        }
        writePos += length;
        return true;
    }

    /// <summary>Advances the read position; both return to 0 when the payload is used up.</summary>
    public static void Consume(ref int readPos, ref int writePos, int length)
    {
        readPos = (int)Math.Min((long)readPos + length, writePos);
        if (readPos == writePos)
        {
            readPos = 0;
            writePos = 0;
        }
    }
}
