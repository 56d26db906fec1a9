namespace Engine.Rendering;

public sealed partial class NullGraphicsDevice
{
    /// <summary>
    /// What <see cref="EndGpuFrameTiming"/> reports: 0 (nothing is drawn, so nothing takes GPU time) unless a test sets
    /// a figure to drive code that reacts to GPU time.
    /// </summary>
    public double GpuFrameTime { get; set; }

    public void BeginGpuFrameTiming()
    {
        // Nothing runs on a GPU, so there is nothing to start.
    }

    public double EndGpuFrameTiming() => GpuFrameTime;
}
