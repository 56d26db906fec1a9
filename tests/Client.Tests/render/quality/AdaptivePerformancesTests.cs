/*
 * Checks the frame statistics of AdaptivePerformances and the scaling decisions of
 * DynamicResoluctionAdaptive by feeding them made-up frame times. The state machine takes its
 * switch from the asset registered as default pipeline and hands its result to
 * ScalableBufferManager, so the constructor resets that static state and registers an asset, and
 * Dispose undoes both. The scaling tests advance through Run in steps of 1/64 second, so a number
 * of frames translates directly into the seconds a phase lasts.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Quality;

/// <summary>The frame measurements and the dynamic-resolution state machine, on a stepped clock.</summary>
[Collection("Engine")]
public sealed class AdaptivePerformancesTests : IDisposable
{
    // A power-of-two step keeps the phase timers exact: 64 frames are exactly one second.
    private const float Step = 1f / 64f;

    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    /// <summary>
    /// Points into the registered asset, so a test that flips a switch here changes what the
    /// adaptive code sees on its next Update.
    /// </summary>
    private readonly ModulesSetting.DynamicResoluctionSetting setting;
    private readonly DynamicResoluctionAdaptive adaptive = new();

    public AdaptivePerformancesTests()
    {
        AdaptivePerformances.ResetForTests();
        ScalableBufferManager.ResetForTests();
        asset.modulesSetting = ScriptableObject.CreateInstance<ModulesSetting>();
        setting = asset.modulesSetting.adaptivePerformance.dynamicResoluction;
        setting.useDynamicResoluction = true;
        GraphicsSettings.defaultRenderPipeline = asset;
    }

    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        AdaptivePerformances.ResetForTests();
        ScalableBufferManager.ResetForTests();
    }

    [Fact]
    public void The_frame_rate_is_the_average_since_the_start_from_the_first_second_on()
    {
        var module = AdaptivePerformances.Instance;
        // 59 frames of 1/60 s stay just under one second, so the rate still reads 0.
        for (var i = 0; i < 59; i++)
            module.Step(1f / 60f);
        Assert.Equal(0, AdaptivePerformances.fps);

        for (var i = 59; i < 600; i++)
            module.Step(1f / 60f);
        Assert.Equal(60, AdaptivePerformances.fps);

        // 300 frames of 1/30 s add ten seconds to the ten already passed: 900 frames / 20 s = 45,
        // where a rate over recent frames would read 30.
        for (var i = 0; i < 300; i++)
            module.Step(1f / 30f);
        Assert.Equal(45, AdaptivePerformances.fps);
        Assert.Equal(900, AdaptivePerformances.fameCount);
        Assert.Equal(20f, AdaptivePerformances.totalTimePassed, 0.01f);
    }

    [Fact]
    public void The_module_runs_as_a_pipeline_frame_listener_reads_the_engines_timings_and_has_no_observer_in_the_game()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        var module = AdaptivePerformances.Instance;
        Assert.Empty(module.Observers);
        var counted = AdaptivePerformances.fameCount;
        host.Step(2);
        Assert.Equal(counted + 2, AdaptivePerformances.fameCount);

        // One scheduler update without the host adds exactly one frame, so the scheduler is what
        // drives the module. After Dispose the same call no longer moves the counter.
        SRPScheduler.Instance.Update();
        Assert.Equal(counted + 3, AdaptivePerformances.fameCount);
        var latest = new FrameTiming[1];
        FrameTimingManager.CaptureFrameTimings();
        Assert.Equal(1u, FrameTimingManager.GetLatestTimings(1, latest));
        Assert.Equal((float)latest[0].cpuFrameTime, AdaptivePerformances.cpuFrameTime);
        Assert.Equal((float)latest[0].gpuFrameTime, AdaptivePerformances.gpuFrameTime);

        module.Dispose();
        SRPScheduler.Instance.Update();
        Assert.Equal(counted + 3, AdaptivePerformances.fameCount);
    }

    [Fact]
    public void A_slow_gpu_scales_down_after_the_warning_time_and_a_fast_one_brings_the_scale_back()
    {
        // 191 frames are 2.98 s, one frame short of the three-second warning time that the next
        // Run completes.
        Run(191, 30f);
        Assert.Equal((AdaptiveStatus.Stability, 1f), (adaptive.adaptiveStatus, adaptive.dynamicScale));
        Run(1, 30f);
        // 1 - 0.5 is clamped to the minimum scale in the frame the warning time is reached.
        Assert.Equal((AdaptiveStatus.ScaleDown, 0.8f), (adaptive.adaptiveStatus, adaptive.dynamicScale));
        Assert.Equal(0.8f, ScalableBufferManager.widthScaleFactor);
        Assert.Equal(0.8f, ScalableBufferManager.heightScaleFactor);
        Run(64 * 3, 30f);
        Assert.Equal((AdaptiveStatus.ScaleDown, 0.8f), (adaptive.adaptiveStatus, adaptive.dynamicScale));

        // Leaving ScaleDown takes one second of fast frames, and the frame that changes the state
        // keeps the scale at 0.8. The steps of 0.1 follow: 0.9 within the next 63 frames, then 1,
        // which ends in Stability.
        Run(63, 15f);
        Assert.Equal(AdaptiveStatus.ScaleDown, adaptive.adaptiveStatus);
        Run(1, 15f);
        Assert.Equal((AdaptiveStatus.ScaleUp, 0.8f), (adaptive.adaptiveStatus, adaptive.dynamicScale));
        Run(63, 15f);
        Assert.Equal(0.9f, adaptive.dynamicScale, 1e-5f);
        Assert.Equal(AdaptiveStatus.ScaleUp, adaptive.adaptiveStatus);
        Run(64, 15f);
        Assert.Equal((AdaptiveStatus.Stability, 1f), (adaptive.adaptiveStatus, adaptive.dynamicScale));
        Assert.Equal(1f, ScalableBufferManager.widthScaleFactor);
    }

    /// <summary>
    /// Coming from Stability, the first step of 0.1 falls in the very frame that completes the
    /// three seconds, unlike the way out of ScaleDown.
    /// </summary>
    [Fact]
    public void A_lowered_scale_inside_the_band_starts_scaling_up_with_an_immediate_step()
    {
        adaptive.DynamicScleTo(0.8f);
        Run(191, 20f);
        Assert.Equal((AdaptiveStatus.Stability, 0.8f), (adaptive.adaptiveStatus, adaptive.dynamicScale));
        Run(1, 20f);
        Assert.Equal(AdaptiveStatus.ScaleUp, adaptive.adaptiveStatus);
        Assert.Equal(0.9f, adaptive.dynamicScale, 1e-5f);
    }

    /// <summary>
    /// Frame 192 is even, so the even value decides: 20 ms raises 0.8 to 0.9, while 30 ms asks for
    /// less and is held at the 0.8 minimum. If a change of candidate restarted the timer, neither
    /// would reach three seconds.
    /// </summary>
    [Theory]
    [InlineData(30f, 20f, AdaptiveStatus.ScaleUp, 0.9f)]
    [InlineData(20f, 30f, AdaptiveStatus.ScaleDown, 0.8f)]
    public void Alternating_candidates_share_one_timer_and_the_frame_reaching_it_decides(float odd, float even, AdaptiveStatus status, float scale)
    {
        adaptive.DynamicScleTo(0.8f);
        for (var frame = 1; frame <= 191; frame++)
            Run(1, frame % 2 == 1 ? odd : even);
        Assert.Equal(AdaptiveStatus.Stability, adaptive.adaptiveStatus);
        Run(1, even);
        Assert.Equal(status, adaptive.adaptiveStatus);
        Assert.Equal(scale, adaptive.dynamicScale, 1e-5f);
    }

    [Fact]
    public void Switching_off_applies_scale_one_once_and_nothing_runs_without_an_asset()
    {
        Run(192, 30f);
        Assert.Equal(0.8f, ScalableBufferManager.widthScaleFactor);
        setting.useDynamicResoluction = false;
        Run(1, 30f);
        Assert.Equal((1f, 1f), (ScalableBufferManager.widthScaleFactor, ScalableBufferManager.heightScaleFactor));
        Assert.Equal(AdaptiveStatus.ScaleDown, adaptive.adaptiveStatus);

        // Once at 1 nothing is applied again.
        ScalableBufferManager.ResizeBuffers(0.5f, 0.5f);
        Run(1, 30f);
        Assert.Equal(0.5f, ScalableBufferManager.widthScaleFactor);

        setting.useDynamicResoluction = true;
        GraphicsSettings.defaultRenderPipeline = null;
        // Ten seconds of slow frames would be ample for a change of scale, so the unchanged values
        // show that Update does nothing without an asset.
        Run(640, 30f);
        Assert.Equal((AdaptiveStatus.ScaleDown, 1f), (adaptive.adaptiveStatus, adaptive.dynamicScale));
    }

    [Fact]
    public void The_per_frame_work_allocates_nothing()
    {
        var module = AdaptivePerformances.Instance;
        // The first calls run before the measurement, so one-time allocations do not count against
        // the frames.
        module.Step(Step);
        Run(4, 30f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            module.Step(Step);
            adaptive.Update(i * Step, Step, 60, 5f, i % 2 == 0 ? 30f : 15f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The first argument stays 0, so the phases must be timed by adding up Step and not by
    /// comparing clock readings.
    /// </summary>
    private void Run(int frames, float gpuMilliseconds)
    {
        for (var i = 0; i < frames; i++)
            adaptive.Update(0f, Step, 60, 5f, gpuMilliseconds);
    }
}
