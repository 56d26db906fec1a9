using Engine;
using Engine.Rendering;

namespace BenchAccess;

/// <summary>
/// The engine internals the benchmarks time or count, in one place: the only assembly outside the engine's own that
/// sees them. Each member forwards to the engine as it runs; main thread, like the engine code it reaches.
/// </summary>
public static partial class EngineInternals
{
    /// <summary>Stopwatch ticks the render context spent culling since <see cref="ClearFrameCounters"/>.</summary>
    public static long CullTicks => RenderContextCore.Instance.cullTicks;

    /// <summary>Stopwatch ticks spent sorting the gathered draws.</summary>
    public static long SortTicks => RenderContextCore.Instance.sortTicks;

    /// <summary>Stopwatch ticks spent gathering renderers into draws.</summary>
    public static long GatherTicks => RenderContextCore.Instance.gatherTicks;

    /// <summary>Stopwatch ticks spent submitting draws to the device.</summary>
    public static long DrawTicks => RenderContextCore.Instance.drawTicks;

    /// <summary>Draw calls submitted since <see cref="ClearFrameCounters"/>.</summary>
    public static int DrawCalls => RenderContextCore.Instance.drawCalls;

    /// <summary>Zeroes the render context's timing and draw counters, before the frame to measure.</summary>
    public static void ClearFrameCounters()
    {
        var context = RenderContextCore.Instance;
        context.cullTicks = context.sortTicks = context.gatherTicks = context.drawTicks = 0;
        context.drawCalls = 0;
    }

    /// <summary>How many registered renderers the last cull found visible.</summary>
    public static int VisibleRendererCount()
    {
        var count = 0;
        for (var i = 0; i < RendererRegistry.Count; i++)
        {
            if (RendererRegistry.Get(i).isVisible)
                count++;
        }
        return count;
    }
}
