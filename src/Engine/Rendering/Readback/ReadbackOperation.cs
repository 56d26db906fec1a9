namespace Engine.Rendering;

/// <summary>
/// One readback in flight or done. An operation into a caller's array is kept by its source buffer once done and
/// serves that buffer's next such request; <see cref="Generation"/> tells the requests apart. Main thread.
/// </summary>
internal sealed class ReadbackOperation
{
    public ReadbackOperation(IGraphicsDevice device, object? token, long frame, Action<AsyncGPUReadbackRequest>? callback,
        int width, int height, int depth, int layers, int layerSize)
    {
        Device = device;
        Restart(token, frame, callback, width, height, depth, layers, layerSize);
    }

    public IGraphicsDevice Device { get; private set; }

    /// <summary>The device's handle; null once finished (or for a request that failed at once).</summary>
    public object? Token { get; set; }

    /// <summary>The frame turn (<see cref="GraphicsFrame.Serial"/>) the request was made in; it completes in a later one at the earliest.</summary>
    public long Frame { get; private set; }

    public Action<AsyncGPUReadbackRequest>? Callback { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Depth { get; private set; }

    public int Layers { get; private set; }

    public int LayerSize { get; private set; }

    public bool Done { get; set; }

    public bool Failed { get; set; }

    public byte[]? Data { get; set; }

    /// <summary>The caller's array the data lands in, instead of a new one per request.</summary>
    public byte[]? Destination { get; set; }

    /// <summary>True while its callback runs: the operation is not reused from inside it.</summary>
    public bool InCallback { get; set; }

    /// <summary>Raised at every reuse; a request made for an earlier use no longer reads this one.</summary>
    public int Generation { get; private set; }

    /// <summary>Makes a finished operation a fresh request into <paramref name="destination"/>.</summary>
    public void Reuse(IGraphicsDevice device, object? token, long frame, Action<AsyncGPUReadbackRequest>? callback, int size, byte[] destination)
    {
        Device = device;
        Generation++;
        Restart(token, frame, callback, size, 1, 1, 1, size);
        Destination = destination;
    }

    private void Restart(object? token, long frame, Action<AsyncGPUReadbackRequest>? callback, int width, int height, int depth, int layers, int layerSize)
    {
        Token = token;
        Frame = frame;
        Callback = callback;
        Width = width;
        Height = height;
        Depth = depth;
        Layers = layers;
        LayerSize = layerSize;
        Done = false;
        Failed = false;
        Data = null;
    }
}
