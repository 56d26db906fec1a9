/*
 * Tests the frame timing history and the scalable buffer factors. Stepping a host records frames,
 * CaptureFrameTimings takes a snapshot of them, and GetLatestTimings reads only from that
 * snapshot, so each test has to keep to this order. The history, the scales and the quality
 * settings are static, which is why the tests build a new host and reset the settings around each
 * test.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class FrameTimingTests : IDisposable
{
    public FrameTimingTests()
    {
        // Resetting here clears what an earlier test class may have left, and the same calls in
        // Dispose keep this class's scales and sync count from reaching later ones.
        ScalableBufferManager.ResetForTests();
        QualitySettings.ResetForTests();
    }

    public void Dispose()
    {
        ScalableBufferManager.ResetForTests();
        QualitySettings.ResetForTests();
    }

    [Fact]
    public void Frames_are_recorded_with_cpu_and_device_gpu_times_newest_first()
    {
        using var host = new HeadlessHost();
        host.Device.GpuFrameTime = 7.5;
        // The sleep puts a floor under the frame's CPU time; Sleep never returns early.
        host.Runtime.Renderer = _ => Thread.Sleep(5);
        // Scales and sync count are set before the frames run, because each frame's record carries
        // the values in force for it.
        ScalableBufferManager.ResizeBuffers(0.5f, 0.75f);
        QualitySettings.vSyncCount = 2;
        host.Step(3);

        FrameTimingManager.CaptureFrameTimings();
        var timings = new FrameTiming[3];
        Assert.Equal(2u, FrameTimingManager.GetLatestTimings(2, timings));
        // Three frames have run with indexes 0 to 2, but only two were requested. The last 0 is
        // the untouched third slot, not frame 0, as the next check shows.
        Assert.Equal([2, 1, 0], timings.Select(t => t.frameIndex));
        Assert.Equal(default, timings[2]);
        var newest = timings[0];
        Assert.Equal(7.5, newest.gpuFrameTime);
        Assert.InRange(newest.cpuFrameTime, 5.0, 10_000.0);
        Assert.Equal(newest.cpuFrameTime, newest.cpuMainThreadFrameTime);
        // Turns timer ticks into milliseconds, to check that the raw timestamps and the reported
        // CPU time agree.
        var ticks = (newest.cpuTimeFrameComplete - newest.frameStartTimestamp) * 1000.0 / FrameTimingManager.GetCpuTimerFrequency();
        // Rounding both to 3 places can land on either side of a boundary; a tolerance of 1 us cannot.
        Assert.Equal(newest.cpuFrameTime, ticks, 0.001);
        // Frames must not overlap: the older one is complete before the newer one starts.
        Assert.True(timings[1].cpuTimeFrameComplete <= newest.frameStartTimestamp);
        Assert.Equal((0.5f, 0.75f, 2u), (newest.widthScale, newest.heightScale, newest.syncInterval));
    }

    [Fact]
    public void Null_device_reports_no_gpu_time()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        FrameTimingManager.CaptureFrameTimings();
        var timings = new FrameTiming[2];
        Assert.Equal(2u, FrameTimingManager.GetLatestTimings(2, timings));
        Assert.All(timings, t => Assert.Equal(0.0, t.gpuFrameTime));
    }

    [Fact]
    public void Reads_come_from_the_last_capture_only()
    {
        using var host = new HeadlessHost();
        var timings = new FrameTiming[FrameTimingManager.HistoryLength + 4];
        host.Step(2);
        // Two frames have run, but without a capture there is nothing to read.
        Assert.Equal(0u, FrameTimingManager.GetLatestTimings(2, timings));

        FrameTimingManager.CaptureFrameTimings();
        host.Step(3);
        // Five frames have run by now, yet the snapshot still holds the first two, so a request
        // for 10 yields 2 and the newest index is 1.
        Assert.Equal(2u, FrameTimingManager.GetLatestTimings(10, timings));
        Assert.Equal(1, timings[0].frameIndex);

        FrameTimingManager.CaptureFrameTimings();
        Assert.Equal(1u, FrameTimingManager.GetLatestTimings(1, timings));
        Assert.Equal(4, timings[0].frameIndex);
    }

    [Fact]
    public void Counts_are_bounded_by_the_history_the_request_and_the_array()
    {
        using var host = new HeadlessHost();
        // Five frames more than the history holds push out indexes 0 to 4, leaving 5 up to
        // HistoryLength + 4.
        host.Step(FrameTimingManager.HistoryLength + 5);
        FrameTimingManager.CaptureFrameTimings();

        var big = new FrameTiming[FrameTimingManager.HistoryLength + 5];
        Assert.Equal((uint)FrameTimingManager.HistoryLength, FrameTimingManager.GetLatestTimings(100, big));
        // Newest first through the ring's wrap: consecutive frames, the last one run on top.
        var expected = Enumerable.Range(0, FrameTimingManager.HistoryLength).Select(i => FrameTimingManager.HistoryLength + 4 - i);
        Assert.Equal(expected, big.Take(FrameTimingManager.HistoryLength).Select(t => t.frameIndex));

        // A null array asks only for the count; otherwise the smallest of snapshot, request and
        // array length decides.
        Assert.Equal(3u, FrameTimingManager.GetLatestTimings(3, null));
        Assert.Equal(2u, FrameTimingManager.GetLatestTimings(5, new FrameTiming[2]));
        Assert.Equal(0u, FrameTimingManager.GetLatestTimings(0, big));
    }

    [Fact]
    public void A_new_runtime_starts_without_history()
    {
        // The first host must be gone before the second is created, since the history they use is
        // static.
        using (var first = new HeadlessHost())
        {
            first.Step(4);
            FrameTimingManager.CaptureFrameTimings();
        }
        using var second = new HeadlessHost();
        Assert.Equal(0u, FrameTimingManager.GetLatestTimings(4, null));
        second.Step();
        FrameTimingManager.CaptureFrameTimings();
        Assert.Equal(1u, FrameTimingManager.GetLatestTimings(4, null));
    }

    [Fact]
    public void Recording_and_reading_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var timings = new FrameTiming[2];
        // Calls the recording steps directly, so that whatever else a host's frame allocates does
        // not enter the measurement.
        void Cycle()
        {
            FrameTimingManager.BeginFrame(host.Device);
            FrameTimingManager.EndFrame(host.Device, 0);
            FrameTimingManager.CaptureFrameTimings();
            FrameTimingManager.GetLatestTimings(2, timings);
        }
        // The first pass takes the one-time costs, such as static initialisation, before the byte
        // count is read.
        Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Cycle();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Values above 1 are clamped without a warning. Zero, a negative or NaN in either position
    /// rejects the pair with a warning: in the third row the valid 0.5 is not applied, and both
    /// factors stay at 1.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Scales => new()
    {
        { 0.5f, 0.8f, 0.5f, 0.8f, false },
        { 1.5f, 2f, 1f, 1f, false },
        { 0f, 0.5f, 1f, 1f, true },
        { 0.5f, -1f, 1f, 1f, true },
        { float.NaN, 0.5f, 1f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scalable_buffer_scales_stay_in_range(float width, float height, float expectedWidth, float expectedHeight, bool warned)
    {
        using var log = new LogCapture();
        ScalableBufferManager.ResizeBuffers(width, height);
        Assert.Equal((expectedWidth, expectedHeight), (ScalableBufferManager.widthScaleFactor, ScalableBufferManager.heightScaleFactor));
        Assert.Equal(warned, log.Warnings.Any(w => w.StartsWith("[ScalableBufferManager]", StringComparison.Ordinal)));
    }
}
