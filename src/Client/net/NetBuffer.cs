namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The transport's linear byte buffer: bytes between the read and the write position are the payload. Room is
/// made before writing by moving the payload to the start or by doubling the array. It shares its operations
/// with the framework client's <see cref="Vorlune.NetBuffer"/>, which differs only in growing to the size asked
/// for instead of doubling. Main thread.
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
    public int Prepare(int length) => LinearBuffer.Prepare(ref buffer, ref readPos, ref writePos, length, doubling: true);

    /// <summary>
    /// Ensures <paramref name="capacity"/> bytes fit from the start of the array: the payload moves to the
    /// start of this array when it is long enough, else into a new one of max(twice the length, capacity).
    /// </summary>
    public void Reserve(long capacity) => LinearBuffer.Reserve(ref buffer, ref readPos, ref writePos, capacity, doubling: true);

    /// <summary>Advances the write position; past the array end it stops there and answers false.</summary>
    public bool Submit(int length) => LinearBuffer.Submit(buffer, ref writePos, length);

    /// <summary>Advances the read position; both return to 0 when the payload is used up.</summary>
    public void Consume(int length) => LinearBuffer.Consume(ref readPos, ref writePos, length);

    /// <summary>Drops the payload.</summary>
    public void Reset()
    {
        readPos = 0;
        writePos = 0;
    }
}
