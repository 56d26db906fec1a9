using System.Buffers.Binary;

namespace Engine.Rendering;

public sealed partial class NullGraphicsDevice
{
    /// <summary>The null device's stand-in for GPU storage of a texture.</summary>
    private sealed class NullTexture(NullGraphicsDevice device, int owner)
    {
        public NullGraphicsDevice Device { get; } = device;

        /// <summary>
        /// Instance id of the texture the marker was made for; a marker found on a texture with
        /// another id does not count as its storage.
        /// </summary>
        public int Owner { get; } = owner;
    }

    /// <summary>A buffer's bytes at the time a readback began.</summary>
    private sealed class BufferSnapshot
    {
        public byte[] Bytes = [];

        /// <summary>
        /// Bytes in use at the start of the array, which may be longer when the snapshot is reused.
        /// </summary>
        public int Size;
    }

    /// <summary>
    /// TryEndReadbackInto pushes finished snapshots here and BeginBufferReadback pops them, so
    /// repeated readbacks need no new arrays.
    /// </summary>
    private readonly Stack<BufferSnapshot> spareSnapshots = new();

    /// <summary>The bytes and counter of a compute buffer, kept in memory.</summary>
    private sealed class NullBuffer(NullGraphicsDevice device, int size)
    {
        public NullGraphicsDevice Device { get; } = device;

        public byte[] Bytes { get; } = new byte[size];

        /// <summary>
        /// Held apart from the bytes, so writing data leaves it alone; CopyBufferCounter puts it
        /// into a buffer's bytes.
        /// </summary>
        public uint Counter { get; set; }
    }

    /// <summary>Textures the device holds storage for.</summary>
    public int TextureCount { get; private set; }

    /// <summary>Compute buffers the device holds storage for.</summary>
    public int BufferCount { get; private set; }

    /// <summary>
    /// A marker from another device or for another instance id is replaced and counted as a new
    /// texture.
    /// </summary>
    public bool PrepareTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.gpuResource is NullTexture t && t.Device == this && t.Owner == texture.GetInstanceID())
            return true;
        texture.gpuResource = new NullTexture(this, texture.GetInstanceID());
        TextureCount++;
        if (recording)
            Calls.Add($"CreateTexture '{texture.name}' {texture.width}x{texture.height}");
        return true;
    }

    public bool IsCreated(Texture texture) =>
        texture.gpuResource is NullTexture t && t.Device == this && t.Owner == texture.GetInstanceID();

    /// <summary>
    /// A texture or buffer without storage from this device matches no case, so releasing it twice
    /// lowers the count once.
    /// </summary>
    public void Release(object resource)
    {
        switch (resource)
        {
            case Texture texture when IsCreated(texture):
                texture.gpuResource = null;
                // Without this, reading the texture after it is prepared again would still return
                // the old clear colour.
                textureClears.Remove(texture.GetInstanceID());
                TextureCount--;
                if (recording)
                    Calls.Add($"ReleaseTexture '{texture.name}'");
                break;
            case ComputeBuffer buffer when buffer.gpuResource is NullBuffer b && b.Device == this:
                buffer.gpuResource = null;
                BufferCount--;
                if (recording)
                    Calls.Add($"ReleaseBuffer '{buffer.name}'");
                break;
            case Mesh mesh:
                mesh.gpuResource = null;
                break;
        }
    }

    public void CreateBuffer(ComputeBuffer buffer)
    {
        buffer.gpuResource = new NullBuffer(this, buffer.sizeInBytes);
        BufferCount++;
        if (recording)
            Calls.Add($"CreateBuffer {buffer.count}x{buffer.stride} {buffer.type}");
    }

    public void LabelBuffer(ComputeBuffer buffer)
    {
    }

    public void WriteBuffer(ComputeBuffer buffer, ReadOnlySpan<byte> data, int offset)
    {
        // Throws when the data does not fit: 8 bytes at offset 12 of a 16-byte buffer find only 4
        // left.
        data.CopyTo(Storage(buffer).Bytes.AsSpan(offset));
        if (recording)
            Calls.Add($"WriteBuffer '{buffer.name}' {data.Length} bytes at {offset}");
    }

    public void ReadBuffer(ComputeBuffer buffer, Span<byte> data, int offset) =>
        Storage(buffer).Bytes.AsSpan(offset, data.Length).CopyTo(data);

    public void SetBufferCounter(ComputeBuffer buffer, uint value)
    {
        Storage(buffer).Counter = value;
        if (recording)
            Calls.Add($"SetBufferCounter '{buffer.name}' {value}");
    }

    public void CopyBufferCounter(ComputeBuffer source, ComputeBuffer destination, int destinationOffset)
    {
        // Takes four bytes at the offset, lowest first: a counter of 258 is stored as 2, 1, 0, 0.
        BinaryPrimitives.WriteUInt32LittleEndian(Storage(destination).Bytes.AsSpan(destinationOffset), Storage(source).Counter);
        if (recording)
            Calls.Add($"CopyBufferCounter '{source.name}' to '{destination.name}' at {destinationOffset}");
    }

    /// <summary>The counter of an append or counter buffer as the device holds it.</summary>
    public uint GetBufferCounter(ComputeBuffer buffer) => Storage(buffer).Counter;

    public void GenerateMips(RenderTexture texture)
    {
        if (recording)
            Calls.Add($"GenerateMips '{texture.name}'");
    }

    public void ResolveAntiAliasing(RenderTexture source, RenderTexture? destination)
    {
        if (recording)
            Calls.Add($"ResolveAntiAliasing '{source.name}'" + (destination is null ? string.Empty : $" into '{destination.name}'"));
    }

    public void CopyTexture(in TextureCopy copy)
    {
        PrepareTexture(copy.source);
        PrepareTexture(copy.destination);
        // A negative element means every slice, so the destination takes over the source's clear
        // colour. After a single-slice copy, or from a source with no noted clear, it keeps its
        // own.
        if (copy.sourceElement < 0 && textureClears.TryGetValue(copy.source.GetInstanceID(), out var cleared))
            textureClears[copy.destination.GetInstanceID()] = cleared;
        if (recording)
            Calls.Add($"CopyTexture '{copy.source.name}' element {copy.sourceElement} mip {copy.sourceMip} to '{copy.destination.name}' element {copy.destinationElement} mip {copy.destinationMip}");
    }

    /// <summary>
    /// A null texture means the back buffer. Mip, layer and the area's position do not affect the
    /// result, since one colour stands for the whole texture; one with no noted clear reads as
    /// Color.clear.
    /// </summary>
    public byte[] ReadTexture(Texture? texture, int mipLevel, int layer, RectInt area, TextureFormat format)
    {
        var colour = texture is null ? lastClear : textureClears.GetValueOrDefault(texture.GetInstanceID(), Color.clear);
        return Fill(area.width * area.height, colour, format);
    }

    public object BeginBufferReadback(ComputeBuffer buffer, int size, int offset)
    {
        if (recording)
            Calls.Add($"BufferReadback '{buffer.name}' {size} bytes at {offset}");
        // The bytes as they are now, in a snapshot that a readback into the caller's array hands back for the next one.
        var snapshot = spareSnapshots.TryPop(out var spare) ? spare : new BufferSnapshot();
        // Grows only: a spare of 64 bytes serves a 16-byte request as it is, with old bytes left
        // after the first 16.
        if (snapshot.Bytes.Length < size)
            snapshot.Bytes = new byte[size];
        snapshot.Size = size;
        // Copied now, so writes to the buffer before the readback ends do not show in it.
        Storage(buffer).Bytes.AsSpan(offset, size).CopyTo(snapshot.Bytes);
        return snapshot;
    }

    public object BeginTextureReadback(Texture texture, int mipLevel, RectInt area, int firstLayer, int layerCount, TextureFormat format)
    {
        if (recording)
            Calls.Add($"TextureReadback '{texture.name}' mip {mipLevel} layers {firstLayer}+{layerCount}");
        // Layers follow one another in order: two 4x4 layers at 4 bytes a pixel give 128 bytes.
        var bytes = new List<byte>();
        for (var i = 0; i < layerCount; i++)
            bytes.AddRange(ReadTexture(texture, mipLevel, firstLayer + i, area, format));
        return bytes.ToArray();
    }

    /// <summary>
    /// The data is complete from the start, so wait changes nothing. The caller gets its own copy
    /// of a snapshot's bytes; an unknown readback object gives null data.
    /// </summary>
    public bool TryEndReadback(object readback, bool wait, out byte[]? data)
    {
        data = readback is BufferSnapshot snapshot ? snapshot.Bytes.AsSpan(0, snapshot.Size).ToArray() : readback as byte[];
        return true;
    }

    public bool TryEndReadbackInto(object readback, bool wait, Span<byte> destination, out bool failed)
    {
        failed = false;
        if (readback is BufferSnapshot snapshot)
        {
            snapshot.Bytes.AsSpan(0, snapshot.Size).CopyTo(destination);
            // From here the next BeginBufferReadback may overwrite the snapshot, so a readback
            // must not be ended again after this.
            spareSnapshots.Push(snapshot);
        }
        else if (readback is byte[] bytes)
        {
            bytes.CopyTo(destination);
        }
        else
        {
            failed = true;
        }
        return true;
    }

    /// <summary>
    /// Even a read can create storage here, which raises BufferCount and yields zeros.
    /// </summary>
    private NullBuffer Storage(ComputeBuffer buffer)
    {
        if (buffer.gpuResource is NullBuffer b && b.Device == this)
            return b;
        // A buffer made on another device is given storage here; its earlier content is not known to this device.
        CreateBuffer(buffer);
        return (NullBuffer)buffer.gpuResource!;
    }
}
