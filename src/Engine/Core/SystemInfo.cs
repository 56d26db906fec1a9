using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the machine and the graphics device. Hardware facts are read once, lazily, from the system;
/// graphics facts come from the device through <see cref="SetGraphicsCaps"/>. Any thread.
/// </summary>
public static partial class SystemInfo
{
    /// <summary>Returned where a value is not available here.</summary>
    public const string unsupportedIdentifier = "n/a";

    private static readonly Lazy<HardwareFacts> hardware = new(ReadHardware);
    private static volatile GraphicsCaps caps = GraphicsCaps.Null;

    /// <summary>Raised (on the calling thread) after the device reported new capabilities.</summary>
    public static event Action<GraphicsCaps>? graphicsCapsChanged;

    /// <summary>Product name of the machine from the firmware, or "PC".</summary>
    public static string deviceModel => hardware.Value.model;

    /// <summary>Host name of the machine.</summary>
    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>e.g. "Linux 6.1.0-18-amd64 #1 SMP Debian 64bit".</summary>
    public static string operatingSystem =>
        $"{RuntimeInformation.OSDescription} {(Environment.Is64BitOperatingSystem ? "64bit" : "32bit")}";

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystemFamily.Other;

    /// <summary>CPU model name, or the architecture when the system does not say.</summary>
    public static string processorType => hardware.Value.processorType;

    /// <summary>Logical processors available to the process.</summary>
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>CPU clock in MHz, 0 when unknown.</summary>
    public static int processorFrequency => hardware.Value.processorFrequency;

    /// <summary>Installed memory in megabytes, 0 when unknown.</summary>
    public static int systemMemorySize => hardware.Value.memoryMegabytes;

    public static string graphicsDeviceName => caps.deviceName;
    public static string graphicsDeviceVendor => caps.deviceVendor;
    public static string graphicsDeviceVersion => caps.deviceVersion;
    public static GraphicsDeviceType graphicsDeviceType => caps.deviceType;
    public static int graphicsMemorySize => caps.memorySize;
    public static int graphicsShaderLevel => caps.shaderLevel;
    public static int maxTextureSize => caps.maxTextureSize;
    public static int maxCubemapSize => caps.maxCubemapSize;
    public static int maxRenderTextureSize => caps.maxRenderTextureSize;
    public static bool supportsComputeShaders => caps.supportsComputeShaders;
    public static bool supportsInstancing => caps.supportsInstancing;
    public static bool supportsAsyncGPUReadback => caps.supportsAsyncGPUReadback;
    public static bool supportsAsyncCompute => caps.supportsAsyncCompute;

    /// <summary>Storage buffers a vertex shader may read; GPU-driven drawing wants at least 4.</summary>
    public static int maxComputeBufferInputsVertex => caps.maxComputeBufferInputsVertex;

    public static int maxComputeBufferInputsFragment => caps.maxComputeBufferInputsFragment;
    public static int maxComputeBufferInputsCompute => caps.maxComputeBufferInputsCompute;
    public static int maxComputeWorkGroupSize => caps.maxComputeWorkGroupSize;

    /// <summary>False here: desktop GPUs keep render targets in memory, so load and store actions cost nothing extra.</summary>
    public static bool usesLoadStoreActions => caps.usesLoadStoreActions;

    /// <summary>Greatest sample count of a multisampled texture; 0 when unsupported.</summary>
    public static int supportsMultisampledTextures => caps.supportsMultisampledTextures;

    public static bool supportsMultisampleAutoResolve => caps.supportsMultisampleAutoResolve;
    public static bool supports3DTextures => caps.supports3DTextures;
    public static bool supports2DArrayTextures => caps.supports2DArrayTextures;
    public static bool supportsShadows => caps.supportsShadows;
    public static bool supportsMotionVectors => caps.supportsMotionVectors;
    public static int supportedRenderTargetCount => caps.supportedRenderTargetCount;
    public static NPOTSupport npotSupport => caps.npotSupport;

    /// <summary>The GPU texture copies the device does (<see cref="Graphics.CopyTexture(Texture, Texture)"/> and its region forms).</summary>
    public static CopyTextureSupport copyTextureSupport => caps.copyTextureSupport;
    public static bool graphicsUVStartsAtTop => caps.uvStartsAtTop;
    public static bool usesReversedZBuffer => caps.usesReversedZBuffer;

    /// <summary>The capabilities last reported by the device.</summary>
    public static GraphicsCaps graphicsCaps => caps;

    /// <summary>-1: no battery on this machine.</summary>
    public static float batteryLevel => -1f;

    public static BatteryStatus batteryStatus => BatteryStatus.Unknown;

    public static bool supportsAccelerometer => false;
    public static bool supportsGyroscope => false;
    public static bool supportsVibration => false;
    public static bool supportsLocationService => false;
    public static bool supportsAudio => true;

    public static bool SupportsTextureFormat(TextureFormat format) =>
        caps.textureFormats?.Contains(format) ?? Enum.IsDefined(format);

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        caps.renderTextureFormats?.Contains(format) ?? Enum.IsDefined(format);

    /// <summary>Bytes one uniform (constant) block may hold.</summary>
    public static int maxConstantBufferSize => caps.maxConstantBufferSize;

    /// <summary>Whether compute kernels may write a render texture of the format (random write), as the active device answers. Main thread.</summary>
    public static bool SupportsRandomWrite(RenderTextureFormat format) => Graphics.activeDevice.SupportsRandomWrite(format);

    /// <summary>The graphics device: these are my capabilities. Call on start-up and after a device change.</summary>
    public static void SetGraphicsCaps(GraphicsCaps graphicsCaps)
    {
        ArgumentNullException.ThrowIfNull(graphicsCaps);
        caps = graphicsCaps;
        var handlers = graphicsCapsChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<GraphicsCaps>)handler)(graphicsCaps);
            }
            catch (Exception e)
            {
                Debug.LogError($"[SystemInfo] graphicsCapsChanged handler failed: {e}");
            }
        }
    }

    /// <summary>Tests: the null device's capabilities, no handlers, and the device id read afresh.</summary>
    public static void ResetForTests()
    {
        caps = GraphicsCaps.Null;
        graphicsCapsChanged = null;
        ResetDeviceId();
    }
}
