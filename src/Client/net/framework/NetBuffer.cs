using Tev.Rendering.SRP.Modules;

namespace Vorlune;

/// <summary>
/// The framework client's linear receive buffer: bytes between the read and the write position are the
/// payload. Room is made before each receive by moving the payload to the start or by growing the array to
/// the size asked for (at most twice its length, as the receive loop asks). It shares its operations with the
/// transport's <see cref="Tev.Rendering.SRP.Modules.NetBuffer"/>, which doubles instead. Main thread.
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
    public int Prepare(int length) => LinearBuffer.Prepare(ref buffer, ref readPos, ref writePos, length, doubling: false);

    /// <summary>
    /// Ensures <paramref name="capacity"/> bytes fit from the start of the array: the payload moves to the start
    /// when the array is long enough, else into a new one of exactly <paramref name="capacity"/> bytes.
    /// </summary>
    public void Reserve(long capacity) => LinearBuffer.Reserve(ref buffer, ref readPos, ref writePos, capacity, doubling: false);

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
