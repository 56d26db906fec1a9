/*
 * Checks the quality settings, their ranges and the device abilities reported without a real
 * graphics device. Both settings classes are static, so they are reset before and after each test,
 * and no host is needed.
 */
namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class QualityAndDeviceTests : IDisposable
{
    public QualityAndDeviceTests()
    {
        QualitySettings.ResetForTests();
        SystemInfo.ResetForTests();
    }

    public void Dispose()
    {
        QualitySettings.ResetForTests();
        SystemInfo.ResetForTests();
    }

    [Fact]
    public void Streaming_values_follow_the_level_and_queued_frames_do_not()
    {
        QualitySettings.streamingMipmapsMaxLevelReduction = 3;
        QualitySettings.streamingMipmapsRenderersPerFrame = 64;
        QualitySettings.maxQueuedFrames = 1;
        // The values set above belong to the level that was current then. Level 0 shows its own 2
        // and 512, and returning to level 2 brings back 3 and 64, while maxQueuedFrames stays 1
        // throughout.
        QualitySettings.SetQualityLevel(0);
        Assert.Equal((2, 512), (QualitySettings.streamingMipmapsMaxLevelReduction, QualitySettings.streamingMipmapsRenderersPerFrame));
        Assert.Equal(1, QualitySettings.maxQueuedFrames);
        QualitySettings.SetQualityLevel(2);
        Assert.Equal((3, 64), (QualitySettings.streamingMipmapsMaxLevelReduction, QualitySettings.streamingMipmapsRenderersPerFrame));
        QualitySettings.ResetForTests();
        Assert.Equal(2, QualitySettings.maxQueuedFrames);
    }

    [Theory]
    [InlineData(-3, 0, 0)]
    [InlineData(4, 4, 4)]
    [InlineData(99, 7, 10)]
    public void Counts_are_kept_in_range(int given, int expectedReduction, int expectedQueued)
    {
        // The same input meets two limits: -3 becomes 0 in both, 4 passes unchanged, and 99 is cut
        // to 7 for the reduction and 10 for queued frames.
        QualitySettings.streamingMipmapsMaxLevelReduction = given;
        QualitySettings.maxQueuedFrames = given;
        Assert.Equal((expectedReduction, expectedQueued), (QualitySettings.streamingMipmapsMaxLevelReduction, QualitySettings.maxQueuedFrames));
    }

    [Fact]
    public void Null_device_answers_allow_gpu_driven_drawing_without_tile_or_async_compute_paths()
    {
        Assert.True(SystemInfo.supportsComputeShaders);
        Assert.InRange(SystemInfo.maxComputeBufferInputsVertex, 4, int.MaxValue);
        Assert.False(SystemInfo.supportsAsyncCompute);
        Assert.False(SystemInfo.usesLoadStoreActions);
        Assert.True(SystemInfo.supportsAsyncGPUReadback);
        Assert.True(SystemInfo.supportsInstancing);
        Assert.False(SystemInfo.graphicsCaps.supportsGpuTiming);
    }
}
