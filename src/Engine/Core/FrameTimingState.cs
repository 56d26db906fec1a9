namespace Engine;

/// <summary>
/// One runtime's frame timings (<see cref="FrameTimingManager"/> forwards to the current one's): the ring of recent
/// frames, the last capture and the frame being timed; and the scale of the dynamically scalable buffers
/// (<see cref="ScalableBufferManager"/>), which the timings report. Main thread.
/// </summary>
internal sealed class FrameTimingState
{
    internal readonly FrameTiming[] history = new FrameTiming[FrameTimingManager.HistoryLength];
    internal readonly FrameTiming[] captured = new FrameTiming[FrameTimingManager.HistoryLength];
    internal int nextSlot;
    internal int recordedCount;
    internal int capturedCount;
    internal long frameStart;
    internal bool inFrame;
    internal float widthScaleFactor = 1f;
    internal float heightScaleFactor = 1f;
}
