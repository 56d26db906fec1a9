/*
 * Drives nested samplers against the static profiler state and compares its per-frame record; the
 * constructor switches recording on and clears it before each test, and Dispose switches it off
 * again.
 */
using Engine.Profiling;

namespace Engine.Tests.Profiling;

/// <summary>The sample recorder: nesting, order, the per-frame record and the off switch.</summary>
[Collection("Engine")]
public sealed class ProfilerTests : IDisposable
{
    public ProfilerTests()
    {
        Profiler.enabled = true;
        Profiler.Reset();
    }

    public void Dispose() => Profiler.enabled = false;

    [Fact]
    public void Samples_record_depth_and_order_for_the_latest_frame()
    {
        var outer = CustomSampler.Create("outer");
        var inner = CustomSampler.Create("inner");
        outer.Begin();
        inner.Begin();
        inner.End();
        inner.Begin();
        inner.End();
        outer.End();
        Assert.Equal(
            [new Profiler.Sample("outer", 0, 0), new Profiler.Sample("inner", 1, 1), new Profiler.Sample("inner", 1, 2)],
            Profiler.currentFrameSamples);

        // A later frame's first sample starts the record over.
        Time.frameCount++;
        inner.Begin();
        inner.End();
        Assert.Equal([new Profiler.Sample("inner", 0, 0)], Profiler.currentFrameSamples);
        // Clearing first means the empty check below can only pass if Begin and End recorded
        // nothing while the profiler was off, not because old samples were overlooked.
        Profiler.Reset();

        Profiler.enabled = false;
        outer.Begin();
        outer.End();
        Assert.Empty(Profiler.currentFrameSamples);
    }
}
