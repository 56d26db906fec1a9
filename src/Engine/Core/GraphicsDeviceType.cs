namespace Engine;

/// <summary>Graphics API behind the device.</summary>
public enum GraphicsDeviceType
{
    /// <summary>The null device: records, draws nothing (headless runs and tests).</summary>
    Null = 4,
    OpenGLES3 = 11,
    OpenGLCore = 17,
    Vulkan = 21,
}
