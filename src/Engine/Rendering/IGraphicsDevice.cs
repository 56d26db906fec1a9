using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The graphics device the engine draws through. One implementation talks to OpenGL (desktop host),
/// the other records calls and draws nothing (headless tests). Every member is called on the thread
/// that owns the device (the main thread). The engine's command executor drives the drawing members with resolved
/// targets and prepared passes; resources are made on first use and checked against the engine objects' versions.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>Human-readable device name, e.g. the GL renderer string or "Null".</summary>
    string Name { get; }

    /// <summary>Size of the default render target (the window's drawable) in pixels.</summary>
    int BackBufferWidth { get; }

    int BackBufferHeight { get; }

    /// <summary>Clears the default target to a colour.</summary>
    void Clear(Color color);

    /// <summary>
    /// Reads an area of the default target as tightly packed RGBA8 rows, top row first. The area's
    /// corner (<paramref name="x"/>, <paramref name="y"/>) is its bottom-left pixel, counted from the
    /// target's bottom-left corner (y up), as screen positions are. The caller owns the array.
    /// </summary>
    byte[] ReadPixels(int x, int y, int width, int height);

    /// <summary>What the device offers, in the form <see cref="SystemInfo.SetGraphicsCaps"/> takes.</summary>
    GraphicsCaps Caps { get; }

    /// <summary>The most MSAA samples a render texture may have.</summary>
    int MaxAntiAliasing { get; }

    /// <summary>Whether compute kernels may write a render texture of the format as an image.</summary>
    bool SupportsRandomWrite(RenderTextureFormat format);

    /// <summary>Start of a frame: frees the GPU objects whose owners were collected. Once per frame.</summary>
    void BeginFrame();

    /// <summary>Makes (or brings up to date) the GPU texture now. False when it cannot be made (logged).</summary>
    bool PrepareTexture(Texture texture);

    /// <summary>True while the device holds a GPU texture for the object.</summary>
    bool IsCreated(Texture texture);

    /// <summary>Frees the GPU objects of a texture, mesh, compute buffer or compute shader now.</summary>
    void Release(object resource);

    void CreateBuffer(ComputeBuffer buffer);

    void LabelBuffer(ComputeBuffer buffer);

    void WriteBuffer(ComputeBuffer buffer, ReadOnlySpan<byte> data, int offset);

    /// <summary>Reads buffer bytes back, waiting for the GPU.</summary>
    void ReadBuffer(ComputeBuffer buffer, Span<byte> data, int offset);

    void SetBufferCounter(ComputeBuffer buffer, uint value);

    /// <summary>Writes the counter of <paramref name="source"/> as a uint into <paramref name="destination"/> at <paramref name="destinationOffset"/>.</summary>
    void CopyBufferCounter(ComputeBuffer source, ComputeBuffer destination, int destinationOffset);

    void GenerateMips(RenderTexture texture);

    /// <summary>Resolves the samples of <paramref name="source"/> into its own texture, or into <paramref name="destination"/>.</summary>
    void ResolveAntiAliasing(RenderTexture source, RenderTexture? destination);

    void CopyTexture(in TextureCopy copy);

    /// <summary>
    /// Binds colour attachments (none for depth-only drawing) and a depth attachment (<see cref="TargetAttachmentKind.None"/>
    /// for none), applies their load actions, and resets the viewport to the whole target and the scissor to off.
    /// </summary>
    void SetRenderTarget(ReadOnlySpan<TargetAttachment> colors, in TargetAttachment depth);

    /// <summary>Clears the bound target's buffers; the scissor and the write masks do not limit it.</summary>
    void ClearRenderTarget(RTClearFlags flags, Color color, float depth, int stencil);

    /// <summary>Pixel rectangle of the bound target draws map to, from its bottom-left corner.</summary>
    void SetViewport(RectInt viewport);

    void SetScissor(bool enabled, RectInt rect);

    /// <summary>The matrices shaders read as "_MatrixV" and "_MatrixP" (and their products).</summary>
    void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection);

    /// <summary>Depth bias added to every draw's own offset.</summary>
    void SetDepthBias(float bias, float slopeBias);

    /// <summary>Swaps front and back face culling (for mirrored views).</summary>
    void SetInvertCulling(bool invert);

    void Draw(in DrawRequest draw);

    /// <summary>
    /// Compiles the variant of one pass with exactly these keywords on, ahead of its first draw, for vertices of
    /// <paramref name="layout"/>. A variant that does not compile is logged and left for the draw to skip.
    /// </summary>
    void WarmupShader(Shader shader, int passIndex, string[] keywords, ReadOnlySpan<VertexAttributeDescriptor> layout);

    /// <summary>Runs a compute kernel; a memory barrier follows every dispatch.</summary>
    void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ);

    void DispatchIndirect(ComputeShader shader, int kernel, ComputeBuffer arguments, int argumentsOffset);

    /// <summary>Marks the end of the work submitted so far for <paramref name="fence"/>.</summary>
    void SignalFence(GraphicsFence fence);

    /// <summary>
    /// Holds later work until the work before <paramref name="fence"/>'s signal is done and its writes are visible to
    /// indirect arguments, buffer and image reads.
    /// </summary>
    void WaitOnFence(GraphicsFence fence);

    /// <summary>
    /// Reads an area of a texture level and layer (the back buffer when <paramref name="texture"/> is null) as
    /// <paramref name="format"/> (RGBA32, RGBAHalf, RGBAFloat, RFloat, RHalf, R8, RGHalf or RGFloat), rows bottom first.
    /// Waits for the GPU; the caller owns the array.
    /// </summary>
    byte[] ReadTexture(Texture? texture, int mipLevel, int layer, RectInt area, TextureFormat format);

    /// <summary>Starts copying buffer bytes to memory the CPU can read without waiting; finish with <see cref="TryEndReadback"/>.</summary>
    object BeginBufferReadback(ComputeBuffer buffer, int size, int offset);

    /// <summary>Starts copying layers of a texture level, like <see cref="ReadTexture"/> but without waiting.</summary>
    object BeginTextureReadback(Texture texture, int mipLevel, RectInt area, int firstLayer, int layerCount, TextureFormat format);

    /// <summary>
    /// True when the readback is over: <paramref name="data"/> holds its bytes, or null when it failed. With
    /// <paramref name="wait"/> it blocks until the GPU is done. A finished readback's resources are freed.
    /// </summary>
    bool TryEndReadback(object readback, bool wait, out byte[]? data);

    /// <summary>
    /// As <see cref="TryEndReadback"/>, with the bytes copied into <paramref name="destination"/> (the readback's size)
    /// instead of a new array; <paramref name="failed"/> when there are none.
    /// </summary>
    bool TryEndReadbackInto(object readback, bool wait, Span<byte> destination, out bool failed);

    /// <summary>
    /// Starts timing the GPU work of a frame; once per frame, paired with <see cref="EndGpuFrameTiming"/>. Devices that
    /// cannot time do nothing.
    /// </summary>
    void BeginGpuFrameTiming();

    /// <summary>
    /// Ends the timing begun by <see cref="BeginGpuFrameTiming"/> and returns the GPU milliseconds of the latest frame whose
    /// timing has come back: usually a frame or two earlier, as the GPU runs behind. Never waits for the GPU; 0 until a
    /// first result arrives, and always 0 on devices that cannot time.
    /// </summary>
    double EndGpuFrameTiming();

    void PushDebugGroup(string name);

    void PopDebugGroup();
}
