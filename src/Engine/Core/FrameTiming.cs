namespace Engine;

/// <summary>
/// Timings of one frame as <see cref="FrameTimingManager"/> recorded them. Times are milliseconds; timestamps are ticks
/// of the CPU timer (<see cref="FrameTimingManager.GetCpuTimerFrequency"/> per second).
/// </summary>
public struct FrameTiming
{
    /// <summary>Main-thread time of the whole frame, from its start to the end of its rendering and clean-up.</summary>
    public double cpuFrameTime;

    /// <summary>The same as <see cref="cpuFrameTime"/>: the main thread also renders.</summary>
    public double cpuMainThreadFrameTime;

    /// <summary>The same as <see cref="cpuFrameTime"/>: there is no separate render thread.</summary>
    public double cpuRenderThreadFrameTime;

    /// <summary>
    /// GPU time of the latest frame whose GPU timing had come back when this frame ended: GPU results arrive a frame or
    /// two late, so this is an earlier frame's figure. 0 before the first one arrives and on devices that cannot time.
    /// </summary>
    public double gpuFrameTime;

    /// <summary>CPU timer at the frame's start.</summary>
    public ulong frameStartTimestamp;

    /// <summary>CPU timer at the frame's end (its work handed to the GPU).</summary>
    public ulong cpuTimeFrameComplete;

    /// <summary>The frame's number (<see cref="Time.frameCount"/> while it ran).</summary>
    public int frameIndex;

    /// <summary>Scale of the dynamically scalable buffers during the frame (<see cref="ScalableBufferManager"/>).</summary>
    public float widthScale;

    public float heightScale;

    /// <summary>Vertical blanks the frame was asked to wait (<see cref="QualitySettings.vSyncCount"/>).</summary>
    public uint syncInterval;
}
