using System.Runtime.InteropServices;
using Engine.Rendering;
using Silk.NET.OpenGL;

namespace Engine.Sdl;

/// <summary>
/// The OpenGL 4.5 core device drawing into an <see cref="SdlWindow"/>'s default framebuffer.
/// Every member runs on the thread that created the window's context (the main thread).
/// The device does not own the window; dispose the device before the window.
/// </summary>
public sealed class GlGraphicsDevice : IGraphicsDevice
{
    private readonly SdlWindow window;
    private readonly DebugProc? debugCallback;
    private uint defaultVertexArray;
    private bool disposed;

    /// <summary>Loads the GL entry points through SDL and prepares the default state. The window's context must be current.</summary>
    public GlGraphicsDevice(SdlWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        Gl = GL.GetApi(window.GetProcAddress);
        Vendor = Gl.GetStringS(StringName.Vendor) ?? string.Empty;
        Renderer = Gl.GetStringS(StringName.Renderer) ?? string.Empty;
        Version = Gl.GetStringS(StringName.Version) ?? string.Empty;
        ShadingLanguageVersion = Gl.GetStringS(StringName.ShadingLanguageVersion) ?? string.Empty;
        MajorVersion = Gl.GetInteger(GetPName.MajorVersion);
        MinorVersion = Gl.GetInteger(GetPName.MinorVersion);
        if (MajorVersion * 10 + MinorVersion < 45)
            throw new NotSupportedException($"OpenGL 4.5 is required; the driver offers {Version} ({Renderer}).");
        MaxTextureSize = Gl.GetInteger(GetPName.MaxTextureSize);
        MaxRenderTargets = Gl.GetInteger(GetPName.MaxDrawBuffers);
        Caps = new GraphicsCaps
        {
            deviceName = Renderer,
            deviceVendor = Vendor,
            deviceVersion = "OpenGL " + Version,
            deviceType = GraphicsDeviceType.OpenGLCore,
            shaderLevel = 50,
            maxTextureSize = MaxTextureSize,
            maxCubemapSize = Gl.GetInteger(GetPName.MaxCubeMapTextureSize),
            maxRenderTextureSize = Math.Min(MaxTextureSize, Gl.GetInteger(GetPName.MaxRenderbufferSize)),
            supportedRenderTargetCount = MaxRenderTargets,
            supportsComputeShaders = true,
            supportsAsyncGPUReadback = true,
            uvStartsAtTop = false,
            usesReversedZBuffer = false,
        };

        if (window.DebugContext)
        {
            // Kept in a field: the driver holds only a native pointer to the delegate.
            debugCallback = OnDebugMessage;
            Gl.Enable(EnableCap.DebugOutput);
            Gl.Enable(EnableCap.DebugOutputSynchronous);
            unsafe
            {
                Gl.DebugMessageCallback(debugCallback, null);
            }
        }

        // The core profile draws nothing without a bound vertex array; later passes bind their own.
        defaultVertexArray = Gl.CreateVertexArray();
        Gl.BindVertexArray(defaultVertexArray);
        Label(ObjectIdentifier.VertexArray, defaultVertexArray, "Default vertex array");
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        Gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        CheckErrors("initialisation");
    }

    /// <summary>The GL entry points, for the rendering code of this assembly. Main thread.</summary>
    public GL Gl { get; }

    public string Name => Renderer;

    public string Vendor { get; }

    public string Renderer { get; }

    /// <summary>The driver's version string, e.g. "4.5 (Core Profile) Mesa 22.3.6".</summary>
    public string Version { get; }

    public string ShadingLanguageVersion { get; }

    public int MajorVersion { get; }

    public int MinorVersion { get; }

    public int MaxTextureSize { get; }

    public int MaxRenderTargets { get; }

    /// <summary>What this device offers, in the form <see cref="SystemInfo.SetGraphicsCaps"/> takes.</summary>
    public GraphicsCaps Caps { get; }

    public int BackBufferWidth => window.PixelSize.Width;

    public int BackBufferHeight => window.PixelSize.Height;

    /// <summary>Number of GL errors and driver debug errors seen so far (debug checks only).</summary>
    public int ErrorCount { get; private set; }

    public void Clear(Color color)
    {
        ThrowIfDisposed();
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        // Clears honour the scissor and the write masks; a clear of the target means all of it.
        Gl.Disable(EnableCap.ScissorTest);
        Gl.ColorMask(true, true, true, true);
        Gl.DepthMask(true);
        Gl.StencilMask(0xFFFFFFFF);
        Gl.ClearColor(color.r, color.g, color.b, color.a);
        Gl.ClearDepth(1.0);
        Gl.ClearStencil(0);
        Gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
        CheckErrors(nameof(Clear));
    }

    public byte[] ReadPixels(int x, int y, int width, int height)
    {
        ThrowIfDisposed();
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Area must not be negative.");
        var rowBytes = width * 4;
        var pixels = new byte[rowBytes * height];
        if (pixels.Length == 0)
            return pixels;
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        Gl.ReadBuffer(ReadBufferMode.Back);
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        unsafe
        {
            fixed (byte* p = pixels)
                Gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        CheckErrors(nameof(ReadPixels));
        FlipRows(pixels, rowBytes, height);
        return pixels;
    }

    /// <summary>Names a GL object in debuggers and driver messages. No-op on an empty name.</summary>
    public void Label(ObjectIdentifier kind, uint handle, string name)
    {
        if (string.IsNullOrEmpty(name) || handle == 0)
            return;
        Gl.ObjectLabel(kind, handle, (uint)System.Text.Encoding.UTF8.GetByteCount(name), name);
    }

    /// <summary>
    /// Reads and logs pending GL errors in debug builds; release builds skip the round trip.
    /// Returns how many were found.
    /// </summary>
    public int CheckErrors(string operation)
    {
#if DEBUG
        var found = 0;
        for (var error = Gl.GetError(); error != GLEnum.NoError; error = Gl.GetError())
        {
            found++;
            ErrorCount++;
            Debug.LogError($"[GlGraphicsDevice] GL error {error} after {operation}");
            if (found >= 16)
                break;
        }
        return found;
#else
        _ = operation;
        return 0;
#endif
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (defaultVertexArray != 0)
        {
            Gl.BindVertexArray(0);
            Gl.DeleteVertexArray(defaultVertexArray);
            defaultVertexArray = 0;
        }
        if (debugCallback is not null)
        {
            unsafe
            {
                Gl.DebugMessageCallback(null, null);
            }
        }
        Gl.Dispose();
    }

    internal static void FlipRows(byte[] pixels, int rowBytes, int rows)
    {
        // GL's first row is the bottom one; callers want the top row first.
        Span<byte> temp = rowBytes <= 16384 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * rowBytes, rowBytes);
            var b = pixels.AsSpan(bottom * rowBytes, rowBytes);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
    }

    private void OnDebugMessage(GLEnum source, GLEnum type, int id, GLEnum severity, int length, nint message, nint userParam)
    {
        // Runs inside a GL call; must not throw back into the driver.
        try
        {
            if (severity == GLEnum.DebugSeverityNotification)
                return;
            var text = length > 0 ? Marshal.PtrToStringUTF8(message, length) : Marshal.PtrToStringUTF8(message);
            var line = $"[GlGraphicsDevice] {source} {type} {id}: {text}";
            if (type == GLEnum.DebugTypeError)
            {
                ErrorCount++;
                Debug.LogError(line);
            }
            else if (severity == GLEnum.DebugSeverityHigh || severity == GLEnum.DebugSeverityMedium)
                Debug.LogWarning(line);
            else
                Debug.Log(line);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[GlGraphicsDevice] debug message handler failed: {e.Message}");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
