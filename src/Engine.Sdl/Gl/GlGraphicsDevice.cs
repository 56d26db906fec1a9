using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Sdl.Gl;
using Silk.NET.OpenGL;
using GL = Silk.NET.OpenGL.GL;

namespace Engine.Sdl;

/// <summary>
/// The OpenGL 4.5 core device drawing into an <see cref="SdlWindow"/>'s default framebuffer and into render textures.
/// Every member runs on the thread that created the window's context (the main thread). A state cache keeps it from
/// repeating GL calls; GPU objects are freed on that thread (finalisers only queue them for the next frame); GL errors
/// are checked after every executed command buffer in debug builds; objects carry their engine names as labels.
/// The device does not own the window; dispose the device before the window.
/// </summary>
public sealed partial class GlGraphicsDevice : IGraphicsDevice
{
    private readonly SdlWindow window;
    private readonly DebugProc? debugCallback;
    private readonly Thread owner;
    private readonly HashSet<RenderTextureFormat> randomWriteFormats = new();
    private uint defaultVertexArray;
    private bool disposed;

    /// <summary>Loads the GL entry points through SDL and prepares the default state. The window's context must be current.</summary>
    public GlGraphicsDevice(SdlWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        owner = Thread.CurrentThread;
        Gl = GL.GetApi(window.GetProcAddress);
        Api = new GlApi(Gl);
        State = new GlStateCache(Api);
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
        MaxAntiAliasing = Math.Max(1, Gl.GetInteger((GLEnum)0x8D57));
        UniformBufferAlignment = Math.Max(1, Gl.GetInteger(GetPName.UniformBufferOffsetAlignment));
        MaxUniformBlockSize = Gl.GetInteger(GetPName.MaxUniformBlockSize);
        InstanceChunkSize = Math.Clamp(MaxUniformBlockSize / 64, 1, 1024);
        frameTimer = new GlFrameTimer(Gl);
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
            maxComputeBufferInputsVertex = Gl.GetInteger((GLEnum)0x90D6),
            maxComputeBufferInputsFragment = Gl.GetInteger((GLEnum)0x90DA),
            maxComputeBufferInputsCompute = Gl.GetInteger((GLEnum)0x90DB),
            maxComputeWorkGroupSize = Gl.GetInteger((GLEnum)0x90EB),
            supportsMultisampledTextures = MaxAntiAliasing > 1 ? MaxAntiAliasing : 0,
            supportsGpuTiming = frameTimer.Supported,
            uvStartsAtTop = false,
            usesReversedZBuffer = false,
            renderTextureFormats = QueryRenderTextureFormats(),
            randomWriteFormats = randomWriteFormats,
            maxConstantBufferSize = MaxUniformBlockSize,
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

        // The core profile draws nothing without a bound vertex array; meshes bind their own.
        defaultVertexArray = Gl.CreateVertexArray();
        Gl.BindVertexArray(defaultVertexArray);
        Label(ObjectIdentifier.VertexArray, defaultVertexArray, "Default vertex array");
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        Gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        Gl.Enable(EnableCap.TextureCubeMapSeamless);
        CreateDefaults();
        CheckErrors("initialisation");
        GraphicsFrame.EnsureHooked();
    }

    /// <summary>The GL entry points, for the rendering code of this assembly and for tests. Main thread.</summary>
    public GL Gl { get; }

    /// <summary>The counted GL entry points the device itself calls through.</summary>
    internal GlApi Api { get; }

    internal GlStateCache State { get; }

    internal GlDeletionQueue Deletions { get; } = new();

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

    public int MaxAntiAliasing { get; }

    /// <summary>Largest uniform block in bytes.</summary>
    public int MaxUniformBlockSize { get; }

    /// <summary>Instances one chunk of an instanced draw holds (INSTANCE_CHUNK_SIZE in shaders): the uniform-block limit over 64 bytes, at most 1024.</summary>
    public int InstanceChunkSize { get; }

    internal int UniformBufferAlignment { get; }

    /// <summary>What this device offers, in the form <see cref="SystemInfo.SetGraphicsCaps"/> takes.</summary>
    public GraphicsCaps Caps { get; }

    public int BackBufferWidth => window.PixelSize.Width;

    public int BackBufferHeight => window.PixelSize.Height;

    /// <summary>Number of GL errors and driver debug errors seen so far (debug checks only).</summary>
    public int ErrorCount { get; private set; }

    /// <summary>GL calls the device has made through its counted entry points (for benchmarks).</summary>
    public long GlCallCount => Api.Calls;

    public bool SupportsRandomWrite(RenderTextureFormat format) => randomWriteFormats.Contains(format);

    public void Clear(Color color)
    {
        ThrowIfDisposed();
        State.BindDrawFramebuffer(0);
        // Clears honour the scissor and the write masks; a clear of the target means all of it. Set directly, not through
        // the cache: callers may have changed these behind it.
        Api.Disable(GLEnum.ScissorTest);
        Api.ColorMask(true, true, true, true);
        Api.DepthMask(true);
        Api.StencilMask(0xFFFFFFFF);
        State.Invalidate();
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
        Gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        unsafe
        {
            fixed (byte* p = pixels)
                Gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        CheckErrors(nameof(ReadPixels));
        // GL's first row is the bottom one; callers want the top row first.
        ImageCodec.FlipRowsInPlace(pixels, rowBytes, height);
        return pixels;
    }

    /// <summary>
    /// Forgets the cached GL state. Call after changing GL state directly through <see cref="Gl"/>, so the device sets
    /// everything again on its next draw.
    /// </summary>
    public void InvalidateStateCache() => State.Invalidate();

    /// <summary>Names a GL object in debuggers and driver messages. No-op on an empty name.</summary>
    public void Label(ObjectIdentifier kind, uint handle, string name)
    {
        if (string.IsNullOrEmpty(name) || handle == 0)
            return;
        Gl.ObjectLabel(kind, handle, (uint)System.Text.Encoding.UTF8.GetByteCount(name), name);
    }

    internal void LabelObject(GLEnum kind, uint handle, string name)
    {
        if (string.IsNullOrEmpty(name) || handle == 0)
            return;
        Api.ObjectLabel(kind, handle, name);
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

    /// <summary>Checks for GL errors after an operation in debug builds; release builds compile the call away.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void Checked(string operation) => CheckErrors(operation);

    public void BeginFrame()
    {
        ThrowIfDisposed();
        DrainDeletions();
    }

    public void PushDebugGroup(string name)
    {
        if (window.DebugContext && name.Length > 0)
            Api.PushDebugGroup(name);
    }

    public void PopDebugGroup()
    {
        if (window.DebugContext)
            Api.PopDebugGroup();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        ReleaseAll();
        ReleaseFrameTimer();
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

    /// <summary>True on the thread that owns the context; GPU objects are deleted only there.</summary>
    internal bool OnOwnerThread => Thread.CurrentThread == owner;

    private IReadOnlySet<RenderTextureFormat> QueryRenderTextureFormats()
    {
        const GLEnum framebufferRenderable = (GLEnum)0x8289;
        const GLEnum imageTextureFormat = (GLEnum)0x90C7;
        const long fullSupport = 0x82B7;
        var formats = new HashSet<RenderTextureFormat>();
        foreach (var format in Enum.GetValues<RenderTextureFormat>())
        {
            if (format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap)
            {
                formats.Add(format);
                continue;
            }
            var internalFormat = GlFormats.ForRenderTexture(format, false);
            if (internalFormat == 0)
                continue;
            if (Api.GetInternalformat(GLEnum.Texture2D, internalFormat, framebufferRenderable) == fullSupport)
                formats.Add(format);
            if (GlFormats.IsImageFormat(internalFormat) && Api.GetInternalformat(GLEnum.Texture2D, internalFormat, imageTextureFormat) != 0)
                randomWriteFormats.Add(format);
        }
        return formats;
    }

    private void OnDebugMessage(GLEnum source, GLEnum type, int id, GLEnum severity, int length, nint message, nint userParam)
    {
        // Runs inside a GL call; must not throw back into the driver.
        try
        {
            // Compile errors are logged by the shader compiler, with the lines of the shader's own source.
            if (severity == GLEnum.DebugSeverityNotification || source == GLEnum.DebugSourceShaderCompiler)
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
