namespace Engine.Networking;

/// <summary>
/// Base of handlers written in game code: override <see cref="DownloadHandler.ReceiveData"/> (answer false to abort),
/// <see cref="DownloadHandler.ReceiveContentLength"/> and <see cref="DownloadHandler.CompleteContent"/>. With a
/// preallocated buffer every chunk is copied into that one array (a chunk larger than it arrives as several calls), so
/// receiving allocates nothing; without one each call gets a fresh array of the chunk's length. Keeps no bytes itself.
/// Main thread.
/// </summary>
public class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[]? preallocated;
    private ulong received;

    public DownloadHandlerScript()
    {
    }

    /// <param name="preallocatedBuffer">The array to reuse for every chunk; the caller keeps owning it.</param>
    public DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
            throw new ArgumentException("A preallocated receive buffer needs at least one byte.", nameof(preallocatedBuffer));
        preallocated = preallocatedBuffer;
    }

    /// <summary>Bytes handed to <see cref="DownloadHandler.ReceiveData"/> so far.</summary>
    protected ulong receivedBytes => received;

    protected override float GetProgress() =>
        expectedLength == 0 ? (isDone ? 1f : 0f) : Math.Clamp((float)((double)received / expectedLength), 0f, 1f);

    internal override bool Deliver(byte[] chunk, int length)
    {
        if (preallocated is null)
        {
            var copy = chunk.AsSpan(0, length).ToArray();
            received += (ulong)length;
            return ReceiveData(copy, length);
        }
        for (var offset = 0; offset < length;)
        {
            var count = Math.Min(preallocated.Length, length - offset);
            chunk.AsSpan(offset, count).CopyTo(preallocated);
            offset += count;
            received += (ulong)count;
            if (!ReceiveData(preallocated, count))
                return false;
        }
        return true;
    }
}
