namespace Engine;

/// <summary>Graphics API behind the device.</summary>
public enum GraphicsDeviceType
{
    /// <summary>The null device: records, draws nothing (headless runs and tests).</summary>
    Null = 4,

    /// <summary>No device here answers it; named for the client's shadow-map format choice.</summary>
    OpenGLES2 = 8,
    OpenGLES3 = 11,
    /// <summary>No device here answers it; named for the client's shadow-map sampling choice.</summary>
    Metal = 16,
    OpenGLCore = 17,
    Vulkan = 21,
}
