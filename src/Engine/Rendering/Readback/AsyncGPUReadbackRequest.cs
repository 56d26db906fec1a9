using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A readback of GPU data: <see cref="done"/> once it arrived (on a later frame, on the main thread), with
/// <see cref="hasError"/> when it could not be read. Texture data is rows bottom first, layer after layer.
/// </summary>
public readonly struct AsyncGPUReadbackRequest
{
    private readonly ReadbackOperation? operation;

    internal AsyncGPUReadbackRequest(ReadbackOperation operation) => this.operation = operation;

    public bool done => operation?.Done ?? true;

    public bool hasError => operation is null || operation.Failed;

    /// <summary>Texel width of the area (bytes for buffers).</summary>
    public int width => operation?.Width ?? 0;

    public int height => operation?.Height ?? 0;

    public int depth => operation?.Depth ?? 0;

    public int layerCount => operation?.Layers ?? 0;

    /// <summary>Bytes of one layer.</summary>
    public int layerDataSize => operation?.LayerSize ?? 0;

    /// <summary>The data of one layer, valid while the request is kept. Throws while not done or after an error.</summary>
    public ReadOnlySpan<T> GetData<T>(int layer = 0) where T : unmanaged
    {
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
        if (operation is not null)
            AsyncGPUReadback.Poll(operation, wait: false, ignoreFrame: true);
    }

    /// <summary>Waits for the GPU and completes the request now (its callback runs inside this call).</summary>
    public void WaitForCompletion()
    {
        if (operation is not null)
            AsyncGPUReadback.Poll(operation, wait: true, ignoreFrame: true);
    }
}
