using Engine;
using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP;

/// <summary>
/// Measures every frame (frame rate since start, CPU and GPU frame times) and hands the figures to its observers in
/// insertion order. A frame listener of <see cref="SRPScheduler"/>; an observer that throws leaves the update and
/// the scheduler drops the listener. Main thread.
/// </summary>
public sealed class AdaptivePerformances
{
    // Frame deltas are floats (1/60 s is not exact): their sum runs a little long and a steady 60 frames per second
    // would floor to 59 without this slack.
    private const float FpsRoundingSlack = 1e-3f;

    private static AdaptivePerformances? instance;

    /// <summary>Frames counted since the module started.</summary>
    public static int fameCount;

    /// <summary>Seconds since the module started (sum of the frames' delta times).</summary>
    public static float totalTimePassed;

    /// <summary>Average frame rate since the start; 0 during the first second.</summary>
    public static int fps;

    /// <summary>Last measured frame times, milliseconds.</summary>
    public static float cpuFrameTime;

    public static float gpuFrameTime;

    public bool isInitialized;
    public float fpsTimePassed;

    private readonly FrameTiming[] frameTimings = new FrameTiming[3];
    private readonly List<IAdaptivePerformance> adaptiveList = [];
    private readonly Action update;
    private LinkedListNode<Action>? updateHandle;
    private DynamicResoluctionAdaptive? dynamicResoluction;

    private AdaptivePerformances() => update = Update;

    /// <summary>The module, created and initialised on first use.</summary>
    public static AdaptivePerformances Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new AdaptivePerformances();
                instance.Initialize();
            }
            return instance;
        }
    }

    /// <summary>The observers, in call order (tests).</summary>
    internal IReadOnlyList<IAdaptivePerformance> Observers => adaptiveList;

    /// <summary>Registers the frame listener; adds the dynamic-resolution observer where the device scales buffers. Once.</summary>
    public void Initialize()
    {
        if (isInitialized)
            return;
        isInitialized = true;
        updateHandle = SRPScheduler.Instance.AddFrameListener(update);
        if (SystemInfos.IsSupportsDynamicScale())
        {
            dynamicResoluction = new DynamicResoluctionAdaptive();
            adaptiveList.Add(dynamicResoluction);
        }
    }

    /// <summary>Removes the frame listener. Once.</summary>
    public void Dispose()
    {
        if (!isInitialized)
            return;
        isInitialized = false;
        SRPScheduler.Instance.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }

    public void Update() => Step(Time.deltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime)
    {
        fameCount++;
        fpsTimePassed += deltaTime;
        totalTimePassed += deltaTime;
        if (fpsTimePassed >= 1f)
            fps = (int)MathF.Floor(fameCount / fpsTimePassed + FpsRoundingSlack);

        FrameTimingManager.CaptureFrameTimings();
        FrameTimingManager.GetLatestTimings(2, frameTimings);
        cpuFrameTime = (float)frameTimings[0].cpuFrameTime;
        gpuFrameTime = (float)frameTimings[0].gpuFrameTime;

        for (var i = 0; i < adaptiveList.Count; i++)
            adaptiveList[i].Update(totalTimePassed, deltaTime, fps, cpuFrameTime, gpuFrameTime);
    }

    /// <summary>Drops the module and its figures (tests).</summary>
    internal static void ResetForTests()
    {
        instance?.Dispose();
        instance = null;
        fameCount = 0;
        totalTimePassed = 0f;
        fps = 0;
        cpuFrameTime = gpuFrameTime = 0f;
    }
}
