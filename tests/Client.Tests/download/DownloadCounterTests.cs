/*
 * Feeds a speed counter 1666 bytes (100,000 / 60 in whole numbers) per frame for two seconds,
 * about 99,960 bytes a second, then checks that Shutdown resets the speed.
 */
using GameFramework;

namespace Client.Tests.Download;

public sealed class DownloadCounterTests
{
    [Fact]
    public void SteadyTrafficIsReportedAtItsRateOncePerSecond()
    {
        var counter = new DownloadManager.DownloadCounter(1f, 10f);
        for (var frame = 0; frame < 120; frame++)
        {
            counter.RecordDeltaLength(100_000 / 60);
            counter.Update(1f / 60f, 1f / 60f);
        }
        Assert.InRange(counter.CurrentSpeed, 95_000f, 105_000f);
        counter.RecordDeltaLength(0);
        counter.Shutdown();
        Assert.Equal(0f, counter.CurrentSpeed);
    }
}
