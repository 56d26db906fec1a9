using System.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// CPU and GPU times of recent frames. The engine runtime records every frame it runs: the CPU time around the frame
/// and the latest GPU time the device has measured (GPU results come back a frame or two late; reading them never
/// waits). <see cref="CaptureFrameTimings"/> takes a snapshot of the recent frames that <see cref="GetLatestTimings"/>
/// then reads. Main thread.
/// </summary>
public static class FrameTimingManager
{
    /// <summary>How many recent frames are kept.</summary>
    public const int HistoryLength = 8;

    private const ulong GpuTimerFrequency = 1_000_000_000UL;

    private static FrameTiming[] history => EngineState.Current.FrameTimings.history;
    private static FrameTiming[] captured => EngineState.Current.FrameTimings.captured;
    private static ref int nextSlot => ref EngineState.Current.FrameTimings.nextSlot;
    private static ref int recordedCount => ref EngineState.Current.FrameTimings.recordedCount;
    private static ref int capturedCount => ref EngineState.Current.FrameTimings.capturedCount;
    private static ref long frameStart => ref EngineState.Current.FrameTimings.frameStart;
    private static ref bool inFrame => ref EngineState.Current.FrameTimings.inFrame;

    /// <summary>Always true: the runtime records every frame it runs.</summary>
    public static bool IsFeatureEnabled() => true;

    /// <summary>Ticks per second of the timestamps in <see cref="FrameTiming"/>.</summary>
    public static ulong GetCpuTimerFrequency() => (ulong)Stopwatch.Frequency;

    /// <summary>Ticks per second of the device's GPU timer (nanoseconds).</summary>
    public static ulong GetGpuTimerFrequency() => GpuTimerFrequency;

    /// <summary>Refresh rate of the display, in vertical blanks per second.</summary>
    public static uint GetVSyncsPerSecond() => (uint)Math.Max(0, Screen.currentResolution.refreshRate);

    /// <summary>Snapshots the recorded frames for <see cref="GetLatestTimings"/>; later frames do not change the snapshot.</summary>
    public static void CaptureFrameTimings()
    {
        capturedCount = recordedCount;
        for (var i = 0; i < capturedCount; i++)
            captured[i] = history[(nextSlot - 1 - i + HistoryLength) % HistoryLength];
    }

    /// <summary>
    /// Copies up to <paramref name="numFrames"/> frames of the last snapshot into <paramref name="timings"/>, newest
    /// first, and returns how many it copied (never more than the array holds). With a null array it returns how many
    /// it would copy. 0 before the first capture and before any frame ran.
    /// </summary>
    public static uint GetLatestTimings(uint numFrames, FrameTiming[]? timings)
    {
        var count = (int)Math.Min(numFrames, (uint)capturedCount);
        if (timings is null)
            return (uint)count;
        count = Math.Min(count, timings.Length);
        captured.AsSpan(0, count).CopyTo(timings);
        return (uint)count;
    }

    /// <summary>The runtime, at the start of a frame: starts the CPU clock and the device's GPU timer.</summary>
    internal static void BeginFrame(IGraphicsDevice device)
    {
        device.BeginGpuFrameTiming();
        frameStart = Stopwatch.GetTimestamp();
        inFrame = true;
    }

    /// <summary>The runtime, at the end of a frame (<paramref name="frameIndex"/> the frame's number): records its timing.</summary>
    internal static void EndFrame(IGraphicsDevice device, int frameIndex)
    {
        if (!inFrame)
            return;
        inFrame = false;
        var end = Stopwatch.GetTimestamp();
        var gpu = device.EndGpuFrameTiming();
        var cpu = Stopwatch.GetElapsedTime(frameStart, end).TotalMilliseconds;
        ref var slot = ref history[nextSlot];
        slot = new FrameTiming
        {
            cpuFrameTime = cpu,
            cpuMainThreadFrameTime = cpu,
            cpuRenderThreadFrameTime = cpu,
            gpuFrameTime = gpu,
            frameStartTimestamp = (ulong)frameStart,
            cpuTimeFrameComplete = (ulong)end,
            frameIndex = frameIndex,
            widthScale = ScalableBufferManager.widthScaleFactor,
            heightScale = ScalableBufferManager.heightScaleFactor,
            syncInterval = (uint)QualitySettings.vSyncCount,
        };
        nextSlot = (nextSlot + 1) % HistoryLength;
        recordedCount = Math.Min(recordedCount + 1, HistoryLength);
    }
}
