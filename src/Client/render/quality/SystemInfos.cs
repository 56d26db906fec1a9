using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Device capabilities the pipeline asks about, each asked of the engine once and cached. The simulator switch
/// is applied on every query (it turns off all but instancing). Main thread.
/// </summary>
public static class SystemInfos
{
    private static bool s_isSimulator;
    private static bool? gpuDriven;
    private static bool? asyncCompute;
    private static bool? loadStoreActions;
    private static bool? asyncReadback;
    private static bool? instancing;

    public static void SetIsSimulator(bool isSimulator) => s_isSimulator = isSimulator;

    /// <summary>Compute shaders with at least 4 compute buffers readable in the vertex stage.</summary>
    public static bool IsSupportGPUDriven() =>
        !s_isSimulator && (gpuDriven ??= SystemInfo.supportsComputeShaders && SystemInfo.maxComputeBufferInputsVertex >= 4);

    public static bool IsSupportsAsyncCompute() => !s_isSimulator && (asyncCompute ??= SystemInfo.supportsAsyncCompute);

    /// <summary>The device uses load/store actions (a tile-based GPU).</summary>
    public static bool IsUseLoadSoreActions() => !s_isSimulator && (loadStoreActions ??= SystemInfo.usesLoadStoreActions);

    public static bool IsSupportsAsyncGPUReadback() => !s_isSimulator && (asyncReadback ??= SystemInfo.supportsAsyncGPUReadback);

    public static bool IsSupportsInstancing() => instancing ??= SystemInfo.supportsInstancing;

    public static bool IsSupportsDynamicScale() => false;

    /// <summary>Forgets the cached answers and the simulator switch (tests).</summary>
    internal static void Reset()
    {
        s_isSimulator = false;
        gpuDriven = asyncCompute = loadStoreActions = asyncReadback = instancing = null;
    }
}
