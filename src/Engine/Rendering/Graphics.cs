using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Drawing outside a render context: command buffers run at once, blits and GPU texture copies, on the active device
/// (the one <see cref="SetDevice"/> gave, else the running engine's, else a null device). Main thread.
/// </summary>
public static class Graphics
{
    private static IGraphicsDevice? chosen;
    private static NullGraphicsDevice? fallback;

    /// <summary>The device drawing happens on now.</summary>
    public static IGraphicsDevice activeDevice => chosen ?? EngineRuntime.Current?.Device ?? (fallback ??= new NullGraphicsDevice());

    /// <summary>
    /// Makes <paramref name="device"/> the active device (null goes back to the running engine's). For hosts and tests
    /// that draw without an engine runtime. Resources made on another device are made again on this one when used.
    /// </summary>
    public static void SetDevice(IGraphicsDevice? device)
    {
        if (ReferenceEquals(chosen, device))
            return;
        chosen = device;
        Executor.Reset();
    }

    internal static CommandExecutor Executor { get; } = new();

    /// <summary>Runs the buffer's commands now. Temporary targets it takes by id are released when it ends.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer) => Executor.Execute(buffer);

    /// <summary>
    /// Runs a buffer of compute work on an asynchronous compute queue. This device has none (see
    /// <see cref="SystemInfo.supportsAsyncCompute"/>): the buffer runs now, in order with the work around it, so no fence
    /// is needed. A buffer holding a draw, a blit or a target change is refused with one error and runs nothing.
    /// </summary>
    public static void ExecuteCommandBufferAsync(CommandBuffer buffer, ComputeQueueType queueType) => Executor.ExecuteAsync(buffer, queueType);

    /// <summary>
    /// Queues <paramref name="mesh"/> for this frame: it is culled and drawn with the frame's renderers by every camera
    /// (or only <paramref name="camera"/>) whose culling mask has <paramref name="layer"/>, in its material's queue, with
    /// world bounds from the mesh's box and the matrix; the queue empties once the frame is rendered. The property
    /// block is copied. Main thread.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true, bool useLightProbes = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        QueuedDraws.Add(mesh, matrix, material, layer, camera, submeshIndex, properties, castShadows, receiveShadows, useLightProbes);
    }

    /// <summary>As <see cref="DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int, MaterialPropertyBlock?, bool, bool, bool)"/>, placed at a position and rotation.</summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true, bool useLightProbes = true)
    {
        var matrix = Matrix4x4.CreateFromQuaternion(rotation);
        matrix.Translation = position;
        DrawMesh(mesh, matrix, material, layer, camera, submeshIndex, properties, castShadows, receiveShadows, useLightProbes);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (the back buffer when null) with the built-in blit shader.</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1, new Vector4(1, 1, 0, 0));

    /// <summary>Draws a full-screen triangle into <paramref name="dest"/> with <paramref name="mat"/> (one pass, or all for -1), the source as "_MainTex".</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mat);
        Blit(source, dest, mat, pass, new Vector4(1, 1, 0, 0));
    }

    /// <summary>Blits with "_MainTex_ST" = (scale, offset).</summary>
    public static void Blit(Texture source, RenderTexture? dest, Vector2 scale, Vector2 offset) =>
        Blit(source, dest, null, -1, new Vector4(scale.X, scale.Y, offset.X, offset.Y));

    /// <summary>Copies a whole texture on the GPU: same size, compatible formats, every slice and mip level.</summary>
    public static void CopyTexture(Texture src, Texture dst) => Copy(TextureCopy.Whole(src, dst));

    /// <summary>Copies every mip level of one slice (or cube face).</summary>
    public static void CopyTexture(Texture src, int srcElement, Texture dst, int dstElement) =>
        Copy(new TextureCopy(src, srcElement, -1, 0, 0, -1, -1, dst, dstElement, -1, 0, 0));

    /// <summary>Copies one mip level of one slice, for example into slice 2, mip 1 of a texture array.</summary>
    public static void CopyTexture(Texture src, int srcElement, int srcMip, Texture dst, int dstElement, int dstMip) =>
        Copy(new TextureCopy(src, srcElement, srcMip, 0, 0, -1, -1, dst, dstElement, dstMip, 0, 0));

    /// <summary>Copies a rectangle of one level of one slice to a position in another.</summary>
    public static void CopyTexture(Texture src, int srcElement, int srcMip, int srcX, int srcY, int srcWidth, int srcHeight,
        Texture dst, int dstElement, int dstMip, int dstX, int dstY) =>
        Copy(new TextureCopy(src, srcElement, srcMip, srcX, srcY, srcWidth, srcHeight, dst, dstElement, dstMip, dstX, dstY));

    /// <summary>Frees the GPU side of a resource on the device that holds it (the active one); others free theirs at their next frame.</summary>
    internal static void ReleaseGpuResource(object resource) => activeDevice.Release(resource);

    /// <summary>Checks a copy's bounds against the two textures; throws <see cref="ArgumentException"/> when it does not fit.</summary>
    internal static void CheckCopy(in TextureCopy copy)
    {
        ArgumentNullException.ThrowIfNull(copy.source);
        ArgumentNullException.ThrowIfNull(copy.destination);
        if (!Object.IsAlive(copy.source) || !Object.IsAlive(copy.destination))
            throw new ArgumentException("A texture of the copy was destroyed.");
        CheckLevel(copy.source, copy.sourceElement, copy.sourceMip, "source");
        CheckLevel(copy.destination, copy.destinationElement, copy.destinationMip, "destination");
        if ((copy.sourceElement < 0) != (copy.destinationElement < 0) || (copy.sourceMip < 0) != (copy.destinationMip < 0))
            throw new ArgumentException("A copy names slices and mips on both sides or on neither.");
        var mip = Math.Max(0, copy.sourceMip);
        var dstMip = Math.Max(0, copy.destinationMip);
        var sw = Math.Max(1, copy.source.width >> mip);
        var sh = Math.Max(1, copy.source.height >> mip);
        var w = copy.width < 0 ? sw : copy.width;
        var h = copy.height < 0 ? sh : copy.height;
        var dw = Math.Max(1, copy.destination.width >> dstMip);
        var dh = Math.Max(1, copy.destination.height >> dstMip);
        if (copy.sourceX < 0 || copy.sourceY < 0 || copy.sourceX + w > sw || copy.sourceY + h > sh)
            throw new ArgumentException($"The copied area ({copy.sourceX}, {copy.sourceY}, {w}x{h}) is outside the source level ({sw}x{sh}).");
        if (copy.destinationX < 0 || copy.destinationY < 0 || copy.destinationX + w > dw || copy.destinationY + h > dh)
            throw new ArgumentException($"The copied area does not fit the destination level ({dw}x{dh}) at ({copy.destinationX}, {copy.destinationY}).");
        if (copy.sourceElement < 0 && copy.source.layerCount != copy.destination.layerCount)
            throw new ArgumentException($"A whole-texture copy needs the same slice count ({copy.source.layerCount} and {copy.destination.layerCount}).");
    }

    private static void CheckLevel(Texture texture, int element, int mip, string side)
    {
        if (element >= texture.layerCount)
            throw new ArgumentException($"The copy {side} '{texture.name}' has {texture.layerCount} slices; slice {element} does not exist.");
        if (mip >= texture.mipmapCount)
            throw new ArgumentException($"The copy {side} '{texture.name}' has {texture.mipmapCount} mip levels; level {mip} does not exist.");
    }

    private static void Copy(in TextureCopy copy)
    {
        CheckCopy(copy);
        GraphicsFrame.EnsureHooked();
        activeDevice.CopyTexture(copy);
    }

    private static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass, Vector4 scaleOffset)
    {
        ArgumentNullException.ThrowIfNull(source);
        var buffer = CommandBufferPool.Get("Blit");
        try
        {
            buffer.AddBlit(source, dest is null ? BuiltinRenderTextureType.CameraTarget : new RenderTargetIdentifier(dest), mat, pass, scaleOffset);
            Executor.Execute(buffer);
        }
        finally
        {
            CommandBufferPool.Release(buffer);
        }
    }
}
