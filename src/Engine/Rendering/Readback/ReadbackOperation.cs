namespace Engine.Rendering;

/// <summary>One readback in flight or done. Main thread.</summary>
internal sealed class ReadbackOperation
{
    public ReadbackOperation(IGraphicsDevice device, object? token, long frame, Action<AsyncGPUReadbackRequest>? callback,
        int width, int height, int depth, int layers, int layerSize)
    {
        Device = device;
        Token = token;
        Frame = frame;
        Callback = callback;
        Width = width;
        Height = height;
        Depth = depth;
        Layers = layers;
        LayerSize = layerSize;
    }

    public IGraphicsDevice Device { get; }

    /// <summary>The device's handle; null once finished (or for a request that failed at once).</summary>
    public object? Token { get; set; }

    /// <summary>The frame turn (<see cref="GraphicsFrame.Serial"/>) the request was made in; it completes in a later one at the earliest.</summary>
    public long Frame { get; }

    public Action<AsyncGPUReadbackRequest>? Callback { get; }

    public int Width { get; }

    public int Height { get; }

    public int Depth { get; }

    public int Layers { get; }

    public int LayerSize { get; }

    public bool Done { get; set; }

    public bool Failed { get; set; }

    public byte[]? Data { get; set; }
}
