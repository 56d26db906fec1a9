using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// Reads GPU buffers and textures back without stalling: the device copies into staging memory behind a fence, and
/// each frame (on the main thread) finished copies complete their requests and run their callbacks, never in the
/// frame they were requested in. A callback that throws is logged and the others still run. Main thread.
/// </summary>
public static class AsyncGPUReadback
{
    // The current runtime's requests: a runtime's end drops those still pending, without completing them.
    private static List<ReadbackOperation> pending => EngineState.Current.Pipeline.readbacks;

    /// <summary>Requests waiting for their data.</summary>
    public static int pendingCount => pending.Count;

    public static AsyncGPUReadbackRequest Request(ComputeBuffer src, Action<AsyncGPUReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(src);
        return Request(src, src.sizeInBytes, 0, callback);
    }

    /// <summary>Reads <paramref name="size"/> bytes from <paramref name="offset"/>.</summary>
    public static AsyncGPUReadbackRequest Request(ComputeBuffer src, int size, int offset, Action<AsyncGPUReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(src);
        src.ThrowIfReleased();
        src.CheckRange(offset, size);
        GraphicsFrame.EnsureHooked();
        var device = Graphics.activeDevice;
        var token = device.BeginBufferReadback(src, size, offset);
        return Start(new ReadbackOperation(device, token, GraphicsFrame.Serial, callback, size, 1, 1, 1, size));
    }

    /// <summary>
    /// Reads the first <paramref name="size"/> bytes of <paramref name="src"/> into <paramref name="destination"/>, which
    /// the caller owns and keeps untouched until the callback: <see cref="AsyncGPUReadbackRequest.GetData{T}"/> reads it
    /// there. Once the buffer's previous request of this kind has completed, the next one reuses its record, so a buffer
    /// read back every frame this way allocates nothing.
    /// </summary>
    public static AsyncGPUReadbackRequest Request(ComputeBuffer src, int size, byte[] destination, Action<AsyncGPUReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(destination);
        src.ThrowIfReleased();
        src.CheckRange(0, size);
        if (destination.Length < size)
            throw new ArgumentException($"The destination holds {destination.Length} bytes; the readback needs {size}.", nameof(destination));
        GraphicsFrame.EnsureHooked();
        var device = Graphics.activeDevice;
        var token = device.BeginBufferReadback(src, size, 0);
        var op = src.spareReadback;
        if (op is { Done: true, InCallback: false })
        {
            op.Reuse(device, token, GraphicsFrame.Serial, callback, size, destination);
        }
        else
        {
            op = new ReadbackOperation(device, token, GraphicsFrame.Serial, callback, size, 1, 1, 1, size) { Destination = destination };
            src.spareReadback = op;
        }
        return Start(op);
    }

    /// <summary>Reads every layer of mip <paramref name="mipIndex"/> in the texture's natural format.</summary>
    public static AsyncGPUReadbackRequest Request(Texture src, int mipIndex = 0, Action<AsyncGPUReadbackRequest>? callback = null) =>
        Request(src, mipIndex, 0, -1, 0, -1, 0, -1, null, callback);

    public static AsyncGPUReadbackRequest Request(Texture src, int mipIndex, TextureFormat dstFormat, Action<AsyncGPUReadbackRequest>? callback = null) =>
        Request(src, mipIndex, 0, -1, 0, -1, 0, -1, dstFormat, callback);

    /// <summary>Reads an area of layers <paramref name="z"/> to <paramref name="z"/> + <paramref name="depth"/> (-1 sizes mean the whole level).</summary>
    public static AsyncGPUReadbackRequest Request(Texture src, int mipIndex, int x, int width, int y, int height, int z, int depth,
        Action<AsyncGPUReadbackRequest>? callback = null) =>
        Request(src, mipIndex, x, width, y, height, z, depth, null, callback);

    public static AsyncGPUReadbackRequest Request(Texture src, int mipIndex, int x, int width, int y, int height, int z, int depth,
        TextureFormat? dstFormat, Action<AsyncGPUReadbackRequest>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (!Object.IsAlive(src))
            throw new ArgumentException("The readback source was destroyed.", nameof(src));
        if (mipIndex < 0 || mipIndex >= src.mipmapCount)
            throw new ArgumentOutOfRangeException(nameof(mipIndex), mipIndex, $"Texture '{src.name}' has {src.mipmapCount} mip levels.");
        var lw = Math.Max(1, src.width >> mipIndex);
        var lh = Math.Max(1, src.height >> mipIndex);
        var layers = src.dimension == TextureDimension.Tex3D ? Math.Max(1, src.layerCount >> mipIndex) : src.layerCount;
        width = width < 0 ? lw - x : width;
        height = height < 0 ? lh - y : height;
        depth = depth < 0 ? layers - z : depth;
        if (x < 0 || y < 0 || z < 0 || width <= 0 || height <= 0 || depth <= 0 || x + width > lw || y + height > lh || z + depth > layers)
            throw new ArgumentException($"Readback area ({x}, {y}, {z}, {width}x{height}x{depth}) is outside mip {mipIndex} of '{src.name}' ({lw}x{lh}x{layers}).");
        var format = dstFormat ?? NaturalFormat(src);
        GraphicsFrame.EnsureHooked();
        var device = Graphics.activeDevice;
        var layerSize = width * height * PixelCodec.BytesPerPixel(format);
        var token = device.BeginTextureReadback(src, mipIndex, new RectInt(x, y, width, height), z, depth, format);
        return Start(new ReadbackOperation(device, token, GraphicsFrame.Serial, callback, width, height, depth, depth, layerSize));
    }

    /// <summary>Waits for every pending request and completes them (callbacks included).</summary>
    public static void WaitAllRequests()
    {
        foreach (var op in pending.ToArray())
            Poll(op, wait: true, ignoreFrame: true);
    }

    /// <summary>The CPU format a texture reads back in when none is asked for.</summary>
    internal static TextureFormat NaturalFormat(Texture texture) => texture switch
    {
        Texture2D t => t.format,
        Texture2DArray a => a.format,
        Cubemap c => c.format,
        Texture3D v => v.format,
        RenderTexture r => r.format switch
        {
            RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR or RenderTextureFormat.RGB111110Float => TextureFormat.RGBAHalf,
            RenderTextureFormat.ARGBFloat => TextureFormat.RGBAFloat,
            RenderTextureFormat.RFloat or RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap => TextureFormat.RFloat,
            RenderTextureFormat.RHalf => TextureFormat.RHalf,
            RenderTextureFormat.RGHalf => TextureFormat.RGHalf,
            RenderTextureFormat.RGFloat => TextureFormat.RGFloat,
            RenderTextureFormat.R8 => TextureFormat.R8,
            RenderTextureFormat.R16 => TextureFormat.R16,
            _ => TextureFormat.RGBA32,
        },
        _ => TextureFormat.RGBA32,
    };

    /// <summary>Completes the requests whose data arrived. Called once per frame.</summary>
    internal static void PollAll()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (Poll(op, wait: false, ignoreFrame: false))
                i--;
        }
    }

    /// <summary>Completes one request when its data is there; true when it completed (and left the pending list).</summary>
    internal static bool Poll(ReadbackOperation op, bool wait, bool ignoreFrame)
    {
        if (op.Done)
            return false;
        if (!ignoreFrame && op.Frame >= GraphicsFrame.Serial)
            return false;
        byte[]? data = null;
        if (op.Token is not null)
        {
            if (op.Destination is { } destination)
            {
                if (!op.Device.TryEndReadbackInto(op.Token, wait, destination.AsSpan(0, op.LayerSize), out var failed))
                    return false;
                data = failed ? null : destination;
            }
            else if (!op.Device.TryEndReadback(op.Token, wait, out data))
            {
                return false;
            }
        }
        op.Token = null;
        op.Data = data;
        op.Failed = data is null;
        op.Done = true;
        pending.Remove(op);
        if (op.Callback is { } callback)
        {
            op.InCallback = true;
            try
            {
                callback(new AsyncGPUReadbackRequest(op));
            }
            catch (Exception e)
            {
                Debug.LogError($"[AsyncGPUReadback] A readback callback failed: {e}");
            }
            finally
            {
                op.InCallback = false;
            }
        }
        return true;
    }


    private static AsyncGPUReadbackRequest Start(ReadbackOperation op)
    {
        pending.Add(op);
        return new AsyncGPUReadbackRequest(op);
    }
}
