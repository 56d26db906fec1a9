using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A GPU buffer of <see cref="count"/> elements of <see cref="stride"/> bytes: structured data for shaders, append
/// lists with a counter, indirect arguments or constant data. The GPU storage is made at construction; <see cref="Release"/>
/// (or <see cref="Dispose"/>) frees it at once on the main thread; a buffer that is only collected is freed by the device
/// at its next frame. Main thread.
/// </summary>
public sealed class ComputeBuffer : IDisposable
{
    private static int lastId;
    private bool released;

    public ComputeBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Default)
    {
        if (count <= 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "A compute buffer needs at least one element.");
        if (stride <= 0 || stride % 4 != 0 || stride > 2048)
            throw new ArgumentOutOfRangeException(nameof(stride), stride, "The stride must be a multiple of 4 bytes, at most 2048.");
        if ((long)count * stride > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(count), count, "The buffer would exceed 2 GB.");
        this.count = count;
        this.stride = stride;
        this.type = type;
        id = Interlocked.Increment(ref lastId);
        Graphics.activeDevice.CreateBuffer(this);
    }

    public int count { get; }

    public int stride { get; }

    public ComputeBufferType type { get; }

    /// <summary>Names the buffer in debuggers and driver messages.</summary>
    public string name
    {
        get => bufferName;
        set
        {
            bufferName = value ?? string.Empty;
            if (!released)
                Graphics.activeDevice.LabelBuffer(this);
        }
    }

    private string bufferName = string.Empty;

    /// <summary>Size in bytes.</summary>
    public int sizeInBytes => count * stride;

    /// <summary>True for append and counter buffers.</summary>
    public bool hasCounter => (type & (ComputeBufferType.Append | ComputeBufferType.Counter)) != 0;

    /// <summary>Unique for the process; identifies the buffer to devices and tests.</summary>
    internal int id { get; }

    /// <summary>What the device keeps for this buffer; owned by the device.</summary>
    internal object? gpuResource;

    /// <summary>The buffer's last readback into a caller's array, reused by its next one once done.</summary>
    internal Rendering.ReadbackOperation? spareReadback;

    public bool IsValid() => !released;

    /// <summary>Writes the whole array from element 0.</summary>
    public void SetData(Array data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        try
        {
            var bytes = (long)Buffer.ByteLength(data);
            unsafe
            {
                Write(new ReadOnlySpan<byte>((void*)handle.AddrOfPinnedObject(), (int)bytes), 0);
            }
        }
        finally
        {
            handle.Free();
        }
    }

    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan(), 0);

    public void SetData<T>(List<T> data) where T : unmanaged => SetData<T>(CollectionsMarshal.AsSpan(data), 0);

    /// <summary>Writes <paramref name="count"/> elements of <paramref name="data"/> from index <paramref name="managedBufferStartIndex"/> to element <paramref name="computeBufferStartIndex"/>.</summary>
    public void SetData<T>(T[] data, int managedBufferStartIndex, int computeBufferStartIndex, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        SetData<T>(data.AsSpan(managedBufferStartIndex, count), computeBufferStartIndex);
    }

    /// <summary>Writes <paramref name="data"/> starting at element <paramref name="computeBufferStartIndex"/> (in units of <typeparamref name="T"/>).</summary>
    public void SetData<T>(ReadOnlySpan<T> data, int computeBufferStartIndex = 0) where T : unmanaged =>
        Write(MemoryMarshal.AsBytes(data), (long)computeBufferStartIndex * Marshal.SizeOf<T>());

    /// <summary>Reads the buffer from the GPU into <paramref name="data"/>, as many elements as fit. Waits for the GPU.</summary>
    public void GetData<T>(T[] data) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        GetData(data, 0, 0, Math.Min(data.Length, (int)(sizeInBytes / Marshal.SizeOf<T>())));
    }

    public void GetData<T>(T[] data, int managedBufferStartIndex, int computeBufferStartIndex, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfReleased();
        var size = Marshal.SizeOf<T>();
        var offset = (long)computeBufferStartIndex * size;
        var bytes = MemoryMarshal.AsBytes(data.AsSpan(managedBufferStartIndex, count));
        CheckRange(offset, bytes.Length);
        Graphics.activeDevice.ReadBuffer(this, bytes, (int)offset);
    }

    /// <summary>Sets the hidden counter of an append or counter buffer.</summary>
    public void SetCounterValue(uint counterValue)
    {
        ThrowIfReleased();
        if (!hasCounter)
            throw new InvalidOperationException("Only append and counter buffers have a counter.");
        Graphics.activeDevice.SetBufferCounter(this, counterValue);
    }

    /// <summary>Copies the counter of <paramref name="src"/> as a uint into <paramref name="dst"/> at byte <paramref name="dstOffsetBytes"/>.</summary>
    public static void CopyCount(ComputeBuffer src, ComputeBuffer dst, int dstOffsetBytes)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        CheckCountCopy(src, dst, dstOffsetBytes);
        Graphics.activeDevice.CopyBufferCounter(src, dst, dstOffsetBytes);
    }

    public void Release()
    {
        if (released)
            return;
        released = true;
        Graphics.ReleaseGpuResource(this);
    }

    public void Dispose() => Release();

    internal void ThrowIfReleased()
    {
        if (released)
            throw new ObjectDisposedException(nameof(ComputeBuffer), $"Compute buffer '{name}' was released.");
    }

    internal static void CheckCountCopy(ComputeBuffer src, ComputeBuffer dst, int dstOffsetBytes)
    {
        src.ThrowIfReleased();
        dst.ThrowIfReleased();
        if (!src.hasCounter)
            throw new InvalidOperationException($"Compute buffer '{src.name}' has no counter to copy.");
        if (dstOffsetBytes < 0 || dstOffsetBytes % 4 != 0 || dstOffsetBytes + 4 > dst.sizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(dstOffsetBytes), dstOffsetBytes, $"A counter copy needs 4 aligned bytes inside the {dst.sizeInBytes}-byte buffer.");
    }

    internal void CheckRange(long offset, long length)
    {
        if (offset < 0 || offset + length > sizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(offset), $"Bytes {offset} to {offset + length} are outside the {sizeInBytes}-byte buffer '{name}'.");
    }

    private void Write(ReadOnlySpan<byte> bytes, long offset)
    {
        ThrowIfReleased();
        CheckRange(offset, bytes.Length);
        Graphics.activeDevice.WriteBuffer(this, bytes, (int)offset);
    }
}
