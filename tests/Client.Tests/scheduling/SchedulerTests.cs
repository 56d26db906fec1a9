/*
 * Tests the static Scheduler through whole frames: a HeadlessHost supplies the running game, each
 * Step advances it, and the component behind Scheduler.Instance runs the listeners, tasks and
 * routines. Failures are read back from a RecordingAppender registered with LogSystem. Scheduler,
 * LogSystem and Time are static, so the tests clear the scheduler before and after themselves and
 * share the "Engine" collection, which stops them from running in parallel. The last class starts
 * without a host, to show what the scheduler accepts before a game is running.
 */
using System.Collections;
using Client.Tests.Log;
using Engine;
using Engine.Hosting;
using Engine.SceneManagement;
using Vorlune;

namespace Client.Tests.Scheduling;

/// <summary>The framework scheduler as the running game sees it: its kept component drives the frame.</summary>
[Collection("Engine")]
public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly RecordingAppender appender = new();

    public SchedulerTests()
    {
        // Cleared before the host exists, so work left by another test cannot run in this test's
        // first frame.
        Scheduler.Clear();
        host = new HeadlessHost();
        LogSystem.AddAppender(appender);
    }

    public void Dispose()
    {
        // LogSystem is static and would keep passing records to this test's appender if it stayed
        // registered.
        LogSystem.RemoveAppender(appender);
        host.Dispose();
        Scheduler.Clear();
    }

    [Fact]
    public void StartUpHookCreatesOneKeptSchedulerObjectThatSurvivesASceneLoad()
    {
        // The test creates no scheduler itself; starting the host in the constructor is enough for
        // the instance to exist.
        var first = Scheduler.Instance;
        Assert.NotNull(first);
        Assert.Equal("Scheduler", first.gameObject.name);
        Assert.Same(first, Scheduler.Instance);

        var ran = 0;
        Scheduler.AddFrameListener(() => ran++);
        SceneManager.LoadScene(0);
        // Two frames after the load must run the listener at least twice, so the surviving object
        // still ticks and has kept its list.
        host.Step(2);

        Assert.Same(first, Scheduler.Instance);
        Assert.True(ran >= 2);
    }

    [Fact]
    public void ThrowingListenerIsLoggedOnceThroughTheSchedulerLoggerAndLaterListenersRun()
    {
        var calls = new List<string>();
        Scheduler.AddFrameListener(() =>
        {
            calls.Add("bad");
            throw new InvalidOperationException("listener failure");
        });
        Scheduler.AddFrameListener(() => calls.Add("good"));

        // Frame one gives bad and good, frames two and three only good: the listener that threw is
        // dropped after its first failure, hence the single log record.
        host.Step(3);

        Assert.Equal(new[] { "bad", "good", "good", "good" }, calls);
        var record = Assert.Single(appender.Items, i => i.Message.Contains("listener failure"));
        Assert.Equal("Scheduler", record.ModuleName);
        Assert.Equal(LogSeverity.Error, record.Severity);
        Assert.Contains(nameof(InvalidOperationException), record.Message);
    }

    [Theory]
    [InlineData(false, "A,B,N|A,B,N")]  // appended by a listener that is not the last: runs in the same update
    [InlineData(true, "B,A|B,A,N")]     // appended by the last listener: its successor was read as none before the call
    public void ListenerAppendedDuringTheWalkRunsWhenTheCallerWasNotLast(bool appenderIsLast, string expected)
    {
        var frames = new List<string>();
        var calls = new List<string>();
        var appended = false;
        // Traced for false, the list is A, B. A appends N behind B in frame one, and the walk
        // reaches it: A,B,N. For true the list is B, A. A has no successor when it is called, so
        // frame one ends as B,A and N first runs in frame two.
        void A()
        {
            calls.Add("A");
            // Without this flag A would append another N in frame two and the expected strings
            // would no longer hold.
            if (appended)
                return;
            appended = true;
            Scheduler.AddFrameListener(() => calls.Add("N"));
        }
        if (appenderIsLast)
        {
            Scheduler.AddFrameListener(() => calls.Add("B"));
            Scheduler.AddFrameListener(A);
        }
        else
        {
            Scheduler.AddFrameListener(A);
            Scheduler.AddFrameListener(() => calls.Add("B"));
        }

        for (var i = 0; i < 2; i++)
        {
            // Emptied per frame, so each part between the "|" signs holds the calls of one frame.
            calls.Clear();
            host.Step();
            frames.Add(string.Join(",", calls));
        }

        Assert.Equal(expected, string.Join("|", frames));
    }

    [Fact]
    public void ListenerRemovedDuringTheWalkIsNotCalled()
    {
        var calls = new List<string>();
        // Declared ahead because the first listener needs the node that the second registration
        // returns. The lambda captures the variable, not its value, and so reads the node when the
        // frame runs.
        LinkedListNode<Action>? b = null;
        Scheduler.AddFrameListener(() =>
        {
            calls.Add("A");
            Scheduler.RemoveFrameListener(b);
        });
        b = Scheduler.AddFrameListener(() => calls.Add("B"));
        Scheduler.AddFrameListener(() => calls.Add("C"));

        host.Step();

        Assert.Equal(new[] { "A", "C" }, calls);
    }

    [Fact]
    public void DelayedTasksRunOnRealTimeInSchedulingOrder()
    {
        var order = new List<string>();
        // Stops scaled game time, so the tasks can only become due if their delays are measured on
        // real time.
        Time.timeScale = 0f;
        Scheduler.Delay(() => order.Add("A"), 2f);
        Scheduler.Delay(() => order.Add("B"), 1f);

        host.Step(1, 0.5f);
        Assert.Empty(order);

        // Real time moves on even while the game's time scale stands still.
        host.Step(1, 2.5f);
        // Both are overdue in this frame. B was due at 1 second and A at 2, yet A runs first
        // because it was scheduled first.
        Assert.Equal(new[] { "A", "B" }, order);
    }

    [Fact]
    public void PostedTaskRunsOnTheMainThreadInTheNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => Scheduler.PostTask(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining proves that the post has finished before the next check, so a ranOn of -1 means
        // the task was queued and not run on the worker.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(-1, ranOn);

        host.Step();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void EmptyTaskIsLoggedAsAFailure()
    {
        var ran = false;
        // The null task costs one error record but does not end the frame: the task scheduled
        // behind it must still run.
        Scheduler.Delay(null!);
        Scheduler.Delay(() => ran = true);

        host.Step();

        Assert.True(ran);
        Assert.Single(appender.From("Scheduler"), i => i.Severity == LogSeverity.Error);
    }

    [Fact]
    public void RoutinesRunOnTheSchedulerComponentAndCanBeStopped()
    {
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = Scheduler.RunCoroutine(Count());
        Assert.NotNull(routine);
        // The count is 1 before any frame has passed, so RunCoroutine runs the routine up to its
        // first yield at once.
        Assert.Equal(1, steps);
        host.Step(3);
        var running = steps;
        Scheduler.StopShcCoroutine(routine);
        host.Step(2);

        Assert.True(running > 1);
        Assert.Equal(running, steps);
        // Stopping null must be accepted without an exception.
        Scheduler.StopShcCoroutine(null);
    }

    [Fact]
    public void DestroyingTheComponentDropsEverythingAndTheNextInstanceIsNew()
    {
        var first = Scheduler.Instance!;
        var ran = 0;
        Scheduler.AddFrameListener(() => ran++);
        Scheduler.Delay(() => ran += 100, 1f);

        Engine.Object.Destroy(first.gameObject);
        host.Step();
        var second = Scheduler.Instance;
        // Two seconds pass, enough for the one-second delay. Had it survived the destruction, ran
        // would have gained 100.
        host.Step(2, 1f);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The variable still holds a reference, as NotSame compares it with the new one; the
        // engine's own == reports a destroyed object as equal to null.
        Assert.True(first == null);
        // The listener ran in the frame whose end destroyed the object; nothing pending survived it.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void RepeatedTimerFollowsScaledFrameTime()
    {
        var fired = 0;
        using var timer = RepeatedTimer.Repeat(1f, () => fired++);

        // The 0.25 seconds counted here are kept while the scale is zero and the next eight frames
        // add nothing. Three more quarters then reach 1 second, for exactly one firing.
        host.Step(1, 0.25f);
        Time.timeScale = 0f;
        host.Step(8, 0.25f);
        Assert.Equal(0, fired);

        Time.timeScale = 1f;
        host.Step(3, 0.25f);
        Assert.Equal(1, fired);
    }
}

/// <summary>Without a running game there is no component, but the lists already take work.</summary>
[Collection("Engine")]
public sealed class SchedulerOutsidePlayTests
{
    [Fact]
    public void NoComponentOutsidePlayModeAndWorkWaitsForTheFirstUpdate()
    {
        // This class builds no host up front, so it puts the static state into the not-playing
        // condition itself.
        Scheduler.Clear();
        Application.ResetForTests();
        Assert.False(Application.isPlaying);

        var ran = false;
        Scheduler.Delay(() => ran = true);

        Assert.Null(Scheduler.Instance);
        Assert.Null(Scheduler.RunCoroutine(Enumerable.Empty<object>().GetEnumerator()));
        Assert.False(ran);

        // Starting the host must not discard the waiting task; the first frame then runs it.
        using var host = new HeadlessHost();
        host.Step();
        Assert.True(ran);
        Scheduler.Clear();
    }
}
