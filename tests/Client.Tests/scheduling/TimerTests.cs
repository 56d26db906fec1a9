/*
 * Tests RepeatedTimer and DelayTimer on a private TaskHub. Frame sets the delta and updates the
 * hub, the hub calls the started timers as frame listeners, and each timer reads the delta through
 * its delegate to count down. Errors from timer tasks are looked for in the log through a
 * RecordingAppender, while hubFailures must stay empty. LogSystem is static, so the class joins
 * the "Engine" collection and removes its appender after each test.
 */
using Client.Tests.Log;
using Vorlune;

namespace Client.Tests.Scheduling;

[Collection("Engine")]
public sealed class TimerTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly List<Exception> hubFailures = new();
    private readonly TaskHub hub;
    private readonly RecordingAppender appender = new();
    private float delta;

    public TimerTests()
    {
        hub = new TaskHub(clock.Read, hubFailures.Add, null);
        LogSystem.AddAppender(appender);
    }

    public void Dispose() => LogSystem.RemoveAppender(appender);

    /// <summary>
    /// The delta must be set before Update, because the timers read it while the hub calls them.
    /// </summary>
    private void Frame(float seconds)
    {
        delta = seconds;
        hub.Update();
    }

    private RepeatedTimer Repeat(float delay, float interval, Action task)
    {
        // The lambda reads the delta field on each call, so one timer follows frames of different
        // lengths.
        var timer = new RepeatedTimer(hub, () => delta, delay, interval, task);
        timer.Start();
        return timer;
    }

    private DelayTimer Once(float delay, Action task)
    {
        var timer = new DelayTimer(hub, () => delta, delay, task);
        timer.Start();
        return timer;
    }

    [Fact]
    public void RepeatedTimerFiresOnceInALongFrameAndDropsTheOvershoot()
    {
        var fired = 0;
        var timer = Repeat(1f, 1f, () => fired++);

        Frame(3.5f);
        Assert.Equal(1, fired);
        // The 3.5 seconds span three intervals but give one firing, and the countdown restarts at
        // the full interval. Carrying the overshoot over would leave less than 1.
        Assert.Equal(1f, timer.LeftTime);

        Frame(0.6f);
        Assert.Equal(1, fired);
        Frame(0.4f);
        Assert.Equal(2, fired);
    }

    [Theory]
    [InlineData(0f, 8, 0)]
    [InlineData(1f, 8, 2)]
    [InlineData(2f, 8, 4)]
    public void SpeedScalesTheCountdown(float speed, int frames, int expectedFirings)
    {
        var fired = 0;
        var timer = Repeat(1f, 1f, () => fired++);
        // Eight quarter-second frames make 2 seconds, multiplied by the speed: 0, 2 or 4 intervals
        // of 1 second. At speed 0 the timer stands still but keeps running.
        timer.Speed = speed;

        // Quarter seconds add up exactly in binary floating point.
        for (var i = 0; i < frames; i++)
            Frame(0.25f);

        Assert.Equal(expectedFirings, fired);
        Assert.True(timer.IsRunning);
    }

    [Fact]
    public void RepeatedTimerWithSeparateFirstDelay()
    {
        var fired = 0;
        // Only the first firing uses the 0.5 delay. Afterwards 1.5 seconds are not enough, and the
        // next 0.5 completes the 2-second interval.
        Repeat(0.5f, 2f, () => fired++);
        Frame(0.5f);
        Assert.Equal(1, fired);
        Frame(1.5f);
        Assert.Equal(1, fired);
        Frame(0.5f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void RepeatedTimerWhoseTaskThrowsIsLoggedAndFiresAgain()
    {
        var fired = 0;
        var timer = Repeat(1f, 1f, () =>
        {
            fired++;
            throw new InvalidOperationException("repeat failure");
        });

        Frame(1f);
        Frame(1f);

        Assert.Equal(2, fired);
        Assert.True(timer.IsRunning);
        var records = appender.From("RepeatedTimer").Where(i => i.Message.Contains("repeat failure")).ToList();
        Assert.Equal(2, records.Count);
        Assert.All(records, r => Assert.Equal(LogSeverity.Error, r.Severity));
        // The timer catches and logs the exception itself. Had it reached the hub, the hub would
        // have dropped the listener and there would be no second firing.
        Assert.Empty(hubFailures);
    }

    [Fact]
    public void DisposedRepeatedTimerStopsAndDisposingTwiceIsHarmless()
    {
        var fired = 0;
        var timer = Repeat(1f, 1f, () => fired++);
        timer.Dispose();
        timer.Dispose();
        Frame(5f);
        Assert.Equal(0, fired);
        Assert.Equal(0, hub.FrameListenerCount);
    }

    [Fact]
    public void DelayTimerFiresExactlyOnceThenRemovesItself()
    {
        var fired = 0;
        var timer = Once(1f, () => fired++);

        Frame(0.6f);
        Assert.Equal(0, fired);
        // Brings the total to 1.2 seconds, past the delay. The long frame after it must not fire
        // again, since the timer has left the hub's list.
        Frame(0.6f);
        Frame(5f);

        Assert.Equal(1, fired);
        Assert.False(timer.IsRunning);
        Assert.Equal(0, hub.FrameListenerCount);
    }

    [Fact]
    public void DelayTimerWhoseTaskThrowsIsLoggedAndStillRemoved()
    {
        // A delay of 0 fires in the first frame. The second frame would add another record if the
        // throwing task kept the timer registered.
        var timer = Once(0f, () => throw new InvalidOperationException("once failure"));

        Frame(0.1f);
        Frame(0.1f);

        Assert.False(timer.IsRunning);
        Assert.Single(appender.From("DelayTimer"), i => i.Message.Contains("once failure") && i.Severity == LogSeverity.Error);
        Assert.Empty(hubFailures);
    }

    [Fact]
    public void DelayTimerDisposedBeforeFiringNeverFires()
    {
        var fired = 0;
        var timer = Once(1f, () => fired++);
        Frame(0.5f);
        timer.Dispose();
        // A total of 1.5 seconds would have passed the delay, so the zero count is due to the
        // Dispose at half time.
        Frame(1f);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void RestartingATimerKeepsOneRegistration()
    {
        var fired = 0;
        var timer = Once(1f, () => fired++);
        // Once has already started the timer, so this second Start must not add another listener
        // to the hub.
        timer.Start();
        Assert.Equal(1, hub.FrameListenerCount);
        Frame(1f);
        Assert.Equal(1, fired);
    }
}
