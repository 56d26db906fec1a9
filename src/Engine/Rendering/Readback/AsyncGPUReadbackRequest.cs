using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A readback of GPU data: <see cref="done"/> once it arrived (on a later frame, on the main thread), with
/// <see cref="hasError"/> when it could not be read. Texture data is rows bottom first, layer after layer.
/// </summary>
public readonly struct AsyncGPUReadbackRequest
{
    private readonly ReadbackOperation? operation;
    private readonly int generation;

    internal AsyncGPUReadbackRequest(ReadbackOperation operation)
    {
        this.operation = operation;
        generation = operation.Generation;
    }

    /// <summary>The operation while it still serves this request; a reused one serves a later request.</summary>
    private ReadbackOperation? Current => operation is not null && operation.Generation == generation ? operation : null;

    public bool done => Current?.Done ?? true;

    public bool hasError => Current is not { } op || op.Failed;

    /// <summary>Texel width of the area (bytes for buffers).</summary>
    public int width => Current?.Width ?? 0;

    public int height => Current?.Height ?? 0;

    public int depth => Current?.Depth ?? 0;

    public int layerCount => Current?.Layers ?? 0;

    /// <summary>Bytes of one layer.</summary>
    public int layerDataSize => Current?.LayerSize ?? 0;

    /// <summary>The data of one layer, valid while the request is kept. Throws while not done or after an error.</summary>
    public ReadOnlySpan<T> GetData<T>(int layer = 0) where T : unmanaged
    {
        var operation = Current;
        if (operation is null && this.operation is not null)
            throw new InvalidOperationException("The readback's buffer was read back again since; this request no longer has data.");
        if (operation is null || !operation.Done)
            throw new InvalidOperationException("The readback has not arrived yet.");
        if (operation.Failed || operation.Data is null)
            throw new InvalidOperationException("The readback failed; it has no data.");
        if (layer < 0 || layer >= Math.Max(1, operation.Layers))
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The readback has {operation.Layers} layers.");
        var bytes = operation.Data.AsSpan(layer * operation.LayerSize, operation.LayerSize);
        return MemoryMarshal.Cast<byte, T>(bytes);
    }

    /// <summary>Checks whether the data arrived, without waiting (frames do this for every request).</summary>
    public void Update()
    {
        if (Current is { } operation)
            AsyncGPUReadback.Poll(operation, wait: false, ignoreFrame: true);
    }

    /// <summary>Waits for the GPU and completes the request now (its callback runs inside this call).</summary>
    public void WaitForCompletion()
    {
        if (Current is { } operation)
            AsyncGPUReadback.Poll(operation, wait: true, ignoreFrame: true);
    }
}
