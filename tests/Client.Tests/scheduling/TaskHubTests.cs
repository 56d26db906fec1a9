/*
 * Tests TaskHub on its own, with a hand-set clock and callbacks that collect what the hub reports,
 * so no engine or log is involved. Each Update runs the frame listeners, then posted tasks, then
 * next-frame tasks, then timed tasks that are due. The tests pin down that order, what happens
 * when callbacks throw, are null or change the hub while it runs, and that posting from other
 * threads loses nothing. The last two measure allocations. xUnit creates the class anew for each
 * test, so hub, clock and lists start fresh.
 */
using Vorlune;

namespace Client.Tests.Scheduling;

public sealed class TaskHubTests
{
    private readonly ManualClock clock = new();
    private readonly List<Exception> failures = new();
    private int emptyTasks;
    private readonly TaskHub hub;

    public TaskHubTests()
    {
        // The hub receives clock.Read as a delegate and so sees the current Now on each call; time
        // stands still at 0 until a test sets it. Exceptions land in failures, while null tasks
        // only raise the emptyTasks counter.
        hub = new TaskHub(clock.Read, failures.Add, () => emptyTasks++);
    }

    [Fact]
    public void ThrowingListenerIsReportedOnceAndDroppedWhileLaterListenersKeepRunning()
    {
        var calls = new List<string>();
        hub.AddFrameListener(() => calls.Add("a"));
        hub.AddFrameListener(() =>
        {
            calls.Add("bad");
            throw new InvalidOperationException("boom");
        });
        hub.AddFrameListener(() => calls.Add("c"));

        hub.Update();
        hub.Update();

        Assert.Equal(new[] { "a", "bad", "c", "a", "c" }, calls);
        var failure = Assert.Single(failures);
        Assert.Equal("boom", failure.Message);
        // Three were registered and the one that threw was taken out of the list, not merely
        // skipped.
        Assert.Equal(2, hub.FrameListenerCount);
    }

    [Fact]
    public void StepsRunInOrderListenersPostedNextFrameThenDelayed()
    {
        var order = new List<string>();
        // Registered in exactly the reverse of the expected order, so the result can only come
        // from the hub's fixed sequence of steps.
        hub.Delay(() => order.Add("delayed"), 0f);
        hub.Delay(() => order.Add("next"));
        hub.PostTask(() => order.Add("posted"));
        hub.AddFrameListener(() => order.Add("listener"));

        hub.Update();

        Assert.Equal(new[] { "listener", "posted", "next", "delayed" }, order);
    }

    [Fact]
    public void DelayedTasksDueTogetherRunInSchedulingOrderNotDueOrder()
    {
        var order = new List<string>();
        hub.Delay(() => order.Add("A"), 2f);
        hub.Delay(() => order.Add("B"), 1f);
        hub.Delay(() => order.Add("late"), 5f);

        clock.Now = 0.5f;
        hub.Update();
        Assert.Empty(order);

        // At 2.5 both A, due at 2, and B, due at 1, are ready, and they run in the order they were
        // scheduled.
        clock.Now = 2.5f;
        hub.Update();
        Assert.Equal(new[] { "A", "B" }, order);

        // The clock equals the due time exactly, so a task is due when the time is reached, not
        // only once it is passed.
        clock.Now = 5f;
        hub.Update();
        Assert.Equal(new[] { "A", "B", "late" }, order);
        Assert.Equal(0, hub.PendingTaskCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void DelayWithZeroOrNegativeTimeRunsInTheNextUpdate(float time)
    {
        var ran = 0;
        // The clock stays at 0, so a time of 0 or below must count as already due in the first
        // update.
        hub.Delay(() => ran++, time);
        hub.Update();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void WorkScheduledByARunningTaskWaitsForTheNextUpdate()
    {
        var runs = new List<string>();
        void Again()
        {
            runs.Add("again");
            // Again reschedules itself on every run. If the running update accepted new work, it
            // would never end.
            hub.Delay(Again);
        }
        hub.Delay(() =>
        {
            runs.Add("first");
            hub.Delay(Again);
            hub.Delay(() => runs.Add("zero"), 0f);
            hub.PostTask(() => runs.Add("posted"));
        });

        hub.Update();
        Assert.Equal(new[] { "first" }, runs);

        hub.Update();
        // The first task scheduled again, zero and posted in that order, but they run as posted,
        // next-frame and timed work.
        Assert.Equal(new[] { "first", "posted", "again", "zero" }, runs);

        hub.Update();
        Assert.Equal(new[] { "first", "posted", "again", "zero", "again" }, runs);
    }

    [Fact]
    public void TaskPostedFromAWorkerDuringExecutionRunsNextUpdate()
    {
        var ran = false;
        hub.Delay(() =>
        {
            var worker = new Thread(() => hub.PostTask(() => ran = true));
            worker.Start();
            // The worker posts while the hub is inside this task, and the task waits for it.
            // PostTask therefore must not block until the update ends, or the join would time out.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        });

        hub.Update();
        Assert.False(ran);

        hub.Update();
        Assert.True(ran);
    }

    [Fact]
    public void PostingFromEightThreadsAtOnceLosesNothingAndKeepsEachThreadsOrder()
    {
        const int threads = 8;
        const int perThread = 20000;
        var seen = new List<int>[threads];
        for (var t = 0; t < threads; t++)
            seen[t] = new List<int>(perThread);
        // The extra participant is the main thread, whose own signal releases all eight workers
        // together for the greatest contention.
        using var start = new Barrier(threads + 1);
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            // A for loop has a single t that all lambdas would share, so each worker needs its own
            // copy. The same holds for value inside the posting loop.
            var id = t;
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                {
                    var value = i;
                    // The lists need no lock, because the tasks run only inside hub.Update on the
                    // main thread.
                    hub.PostTask(() => seen[id].Add(value));
                }
            });
            workers[t].Start();
        }

        start.SignalAndWait();
        // The main thread keeps updating while the workers post, as the frame loop would.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The deadline keeps a stuck worker from hanging the run; the joins below then fail
        // instead.
        while (workers.Any(w => w.IsAlive) && DateTime.UtcNow < deadline)
            hub.Update();
        foreach (var worker in workers)
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // Collects tasks posted after the last update of the loop.
        hub.Update();

        // Each list must be exactly 0 to 19999 in order, which rules out lost, doubled and swapped
        // tasks. How the threads interleave is left open.
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen[t]);
        Assert.Equal(0, hub.PendingTaskCount);
    }

    [Fact]
    public void FailingTaskIsReportedAndTheRestOfTheFrameStillRuns()
    {
        var ran = new List<int>();
        hub.Delay(() => ran.Add(1));
        hub.Delay(() => throw new InvalidOperationException("task"));
        hub.Delay(() => ran.Add(3));

        hub.Update();
        // A second update shows that the failed task is not retried and the finished ones do not
        // repeat.
        hub.Update();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal("task", Assert.Single(failures).Message);
    }

    [Fact]
    public void EmptyTaskGoesToTheEmptyTaskReportAndIsNotAFailure()
    {
        var ran = 0;
        // The null task is counted through its own callback, leaves failures empty and does not
        // hold up the task behind it.
        hub.PostTask(null!);
        hub.Delay(() => ran++);

        hub.Update();

        Assert.Equal(1, emptyTasks);
        Assert.Empty(failures);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ClearFromARunningTaskDropsTheRestOfTheFrameAndEverythingPending()
    {
        var ran = new List<string>();
        hub.AddFrameListener(() => ran.Add("listener"));
        hub.Delay(() => ran.Add("later"), 10f);
        hub.Delay(() =>
        {
            ran.Add("clearing");
            // Called in the middle of a batch: the task queued behind this one must not run,
            // although the update has already started.
            hub.Clear();
        });
        hub.Delay(() => ran.Add("after"));

        hub.Update();
        // Moves past the 10 seconds of the timed task, so its absence shows it was dropped and is
        // not merely waiting.
        clock.Now = 20f;
        hub.Update();

        Assert.Equal(new[] { "listener", "clearing" }, ran);
        Assert.Equal(0, hub.FrameListenerCount);
        Assert.Equal(0, hub.PendingTaskCount);
    }

    [Fact]
    public void SameCallbackTwiceIsTwoRegistrationsRemovedOneAtATime()
    {
        var calls = 0;
        Action callback = () => calls++;
        var first = hub.AddFrameListener(callback);
        var second = hub.AddFrameListener(callback);
        Assert.NotSame(first, second);

        hub.RemoveFrameListener(first);
        hub.Update();
        Assert.Equal(1, calls);

        // Stale and empty handles are ignored.
        hub.RemoveFrameListener(first);
        hub.RemoveFrameListener(null);
        hub.Update();
        // One more call, not two or none: the repeated removal of first did not take out second,
        // although both hold the same delegate.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ListenerRemovingALaterListenerStopsItBeforeItIsCalled()
    {
        var calls = new List<string>();
        LinkedListNode<Action>? victim = null;
        hub.AddFrameListener(() =>
        {
            calls.Add("remover");
            hub.RemoveFrameListener(victim);
        });
        victim = hub.AddFrameListener(() => calls.Add("victim"));
        hub.AddFrameListener(() => calls.Add("last"));

        hub.Update();

        Assert.Equal(new[] { "remover", "last" }, calls);
    }

    [Fact]
    public void ListenerRemovingItselfAndTheLastOneEndsTheWalkCleanly()
    {
        var calls = new List<string>();
        // Both nodes are declared ahead because the listener needs its own handle and that of a
        // listener registered after it.
        LinkedListNode<Action>? self = null;
        LinkedListNode<Action>? last = null;
        hub.AddFrameListener(() => calls.Add("first"));
        self = hub.AddFrameListener(() =>
        {
            calls.Add("self");
            hub.RemoveFrameListener(self);
            hub.RemoveFrameListener(last);
        });
        last = hub.AddFrameListener(() => calls.Add("last"));

        // Once self has removed itself and its successor, the walk has nowhere left to go and must
        // simply end. The second update then finds only first.
        hub.Update();
        hub.Update();

        Assert.Equal(new[] { "first", "self", "first" }, calls);
    }

    [Fact]
    public void ListenerAddedDuringTheWalkFirstRunsInTheNextUpdate()
    {
        var calls = new List<string>();
        var added = false;
        hub.AddFrameListener(() =>
        {
            calls.Add("adder");
            if (!added)
            {
                added = true;
                // The adder is the last listener here, so its addition waits for the next update.
                // SchedulerTests shows that one appended through Scheduler by an earlier listener
                // still runs in the same frame.
                hub.AddFrameListener(() => calls.Add("new"));
            }
        });

        hub.Update();
        Assert.Equal(new[] { "adder" }, calls);

        hub.Update();
        Assert.Equal(new[] { "adder", "adder", "new" }, calls);
    }

    [Fact]
    public void SteadyStateListenerLoopAllocatesNothing()
    {
        var counter = 0;
        for (var i = 0; i < 1000; i++)
            hub.AddFrameListener(() => counter++);
        // A warm-up run, so that one-time costs of the first update do not enter the measurement.
        // It is also why the counter ends at 101 times 1000.
        hub.Update();

        // Counts the allocations of this thread only, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
            hub.Update();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(101 * 1000, counter);
    }

    [Fact]
    public void WaitingDelayedTasksAndHandOversAllocateNothingPerUpdate()
    {
        // One delegate is created up front and reused, so the measured loop itself creates none.
        Action task = () => { };
        // Never due while the clock stands at 0, so every measured update has a waiting task to
        // deal with.
        hub.Delay(task, 1000f);
        // Queues as much as each measured frame does, so that storage grown on demand reaches its
        // size before counting starts.
        for (var i = 0; i < 64; i++)
        {
            hub.PostTask(task);
            hub.Delay(task);
        }
        hub.Update();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            for (var i = 0; i < 64; i++)
            {
                hub.PostTask(task);
                hub.Delay(task);
            }
            hub.Update();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
