/*
 * Checks that the frame pacer holds frame n back until n periods after Restart, whatever the spin
 * time, and does not wait for a frame already due.
 */
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Hosting;

public class FramePacerTests
{
    // Lower bounds only: a loaded machine may wake the loop late, never early.
    [Theory]
    [InlineData(0.0)]
    [InlineData(FramePacer.MaxSpinSeconds)]
    [InlineData(1.0)]
    public void FrameNIsNotReleasedBeforeNPeriods(double spinSeconds)
    {
        const double period = 0.004;
        var pacer = new FramePacer();
        pacer.Restart();
        for (var n = 1; n <= 10; n++)
        {
            pacer.WaitForNextFrame(period, spinSeconds);
            Assert.True(pacer.Now >= n * period, $"frame {n} released at {pacer.Now:F4} s, due at {n * period:F4} s");
        }
    }

    [Fact]
    public void AFrameAlreadyDueIsNotWaitedFor()
    {
        var pacer = new FramePacer();
        pacer.Restart();
        Thread.Sleep(20);
        // Frame 1 was due after 1 ms and 20 ms have passed. Two decimals let the returned wait be
        // a few milliseconds at most.
        Assert.Equal(0, pacer.WaitForNextFrame(0.001), 2);
    }
}
