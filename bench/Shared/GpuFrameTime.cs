using Engine;
using Engine.Hosting;

namespace BenchShared;

/// <summary>The GPU frame time the device reports, from the engine's frame timing.</summary>
internal static class GpuFrameTime
{
    /// <summary>Milliseconds: the median over <paramref name="frames"/> frames after <paramref name="warmFrames"/>; 0 when the device reports none.</summary>
    public static double Median(EngineRuntime runtime, int warmFrames, int frames)
    {
        var times = new List<double>();
        var timing = new FrameTiming[1];
        for (var frame = -warmFrames; frame < frames; frame++)
        {
            runtime.RunFrame(1f / 60f);
            if (frame < 0)
                continue;
            FrameTimingManager.CaptureFrameTimings();
            if (FrameTimingManager.GetLatestTimings(1, timing) == 1 && timing[0].gpuFrameTime > 0)
                times.Add(timing[0].gpuFrameTime);
        }
        times.Sort();
        return times.Count == 0 ? 0 : times[times.Count / 2];
    }
}
