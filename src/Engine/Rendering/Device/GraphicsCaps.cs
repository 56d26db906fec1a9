namespace Engine;

/// <summary>
/// What the graphics device can do, as it reports it to <see cref="SystemInfo.SetGraphicsCaps"/>.
/// Immutable once handed over; build a new one (with <c>with</c>) to change it.
/// </summary>
public sealed record GraphicsCaps
{
    /// <summary>The null device's answers: no GPU, everything common supported so headless code paths run.</summary>
    public static GraphicsCaps Null { get; } = new();

    public string deviceName { get; init; } = "Null Device";
    public string deviceVendor { get; init; } = "None";
    public string deviceVersion { get; init; } = "Null 1.0";
    public GraphicsDeviceType deviceType { get; init; } = GraphicsDeviceType.Null;

    /// <summary>Video memory in megabytes; 0 when unknown.</summary>
    public int memorySize { get; init; }

    /// <summary>Shader model times ten (45 for 4.5, 50 for 5.0).</summary>
    public int shaderLevel { get; init; } = 45;

    public int maxTextureSize { get; init; } = 16384;
    public int maxCubemapSize { get; init; } = 16384;
    public int maxRenderTextureSize { get; init; } = 16384;
    public bool supportsComputeShaders { get; init; } = true;
    public bool supportsInstancing { get; init; } = true;
    public bool supportsAsyncGPUReadback { get; init; } = true;
    public bool supportsAsyncCompute { get; init; }

    /// <summary>Storage buffers a vertex shader may read; 0 when the vertex stage cannot read them.</summary>
    public int maxComputeBufferInputsVertex { get; init; } = 8;

    public int maxComputeBufferInputsFragment { get; init; } = 8;

    public int maxComputeBufferInputsCompute { get; init; } = 8;

    /// <summary>Most invocations of one compute work group.</summary>
    public int maxComputeWorkGroupSize { get; init; } = 1024;

    /// <summary>True on tile-based GPUs, where render-target load and store actions cost memory traffic.</summary>
    public bool usesLoadStoreActions { get; init; }

    /// <summary>Greatest sample count of a multisampled texture; 0 when such textures are not supported.</summary>
    public int supportsMultisampledTextures { get; init; } = 8;

    /// <summary>True when a multisampled target resolves itself on use; false where the engine resolves explicitly.</summary>
    public bool supportsMultisampleAutoResolve { get; init; }

    /// <summary>True when the device times its own work (frame timing's GPU figures).</summary>
    public bool supportsGpuTiming { get; init; }
    public bool supports3DTextures { get; init; } = true;
    public bool supports2DArrayTextures { get; init; } = true;
    public bool supportsShadows { get; init; } = true;
    public bool supportsMotionVectors { get; init; } = true;
    public int supportedRenderTargetCount { get; init; } = 8;
    public NPOTSupport npotSupport { get; init; } = NPOTSupport.Full;

    /// <summary>The GPU texture copies the device does; both GL and the null device copy 2D regions either way between textures and render textures.</summary>
    public CopyTextureSupport copyTextureSupport { get; init; } =
        CopyTextureSupport.Basic | CopyTextureSupport.DifferentTypes | CopyTextureSupport.TextureToRT | CopyTextureSupport.RTToTexture;

    /// <summary>True when texture row 0 is the top (Direct3D-like); false for OpenGL.</summary>
    public bool uvStartsAtTop { get; init; }

    /// <summary>True when depth runs 1 (near) to 0 (far); false for OpenGL's -1..1.</summary>
    public bool usesReversedZBuffer { get; init; }

    /// <summary>Sampleable texture formats; null means every value of <see cref="TextureFormat"/>.</summary>
    public IReadOnlySet<TextureFormat>? textureFormats { get; init; }

    /// <summary>Renderable formats; null means every value of <see cref="RenderTextureFormat"/>.</summary>
    public IReadOnlySet<RenderTextureFormat>? renderTextureFormats { get; init; }

    /// <summary>
    /// Formats compute kernels may write as images (random write); null means the null device's answer: every colour
    /// format but the 16-bit packed ones, no depth format.
    /// </summary>
    public IReadOnlySet<RenderTextureFormat>? randomWriteFormats { get; init; }

    /// <summary>Bytes of one uniform (constant) block.</summary>
    public int maxConstantBufferSize { get; init; } = 16384;
}
