/*
 * Checks in which step, in which order and how often SdkScheduler runs frame listeners, posted
 * tasks, next-frame tasks and timed tasks. The scheduler is static, so it is cleared before and
 * after each test. The host that steps it is created on first use, which lets a test queue work
 * before any scheduler component exists. Time comes from a field that stands still until a test
 * sets it, so due times do not depend on the speed of the machine.
 */
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Platform;

/// <summary>The SDK scheduler as the running game sees it: its kept component steps the lists once a frame.</summary>
[Collection("Engine")]
public sealed class SdkSchedulerTests : IDisposable
{
    private readonly List<string> errors = [];
    /// <summary>
    /// Read by the host through its clock delegate; it stays 0 unless a test assigns it.
    /// </summary>
    private double clock;
    private HeadlessHost? host;

    public SdkSchedulerTests()
    {
        SdkScheduler.Clear();
        Debug.logMessageReceived += OnLog;
    }

    /// <summary>
    /// Built on first access. A test that needs the component before it queues work touches this
    /// property first.
    /// </summary>
    private HeadlessHost Host => host ??= new HeadlessHost(new EngineOptions { RealtimeClock = () => clock });

    public void Dispose()
    {
        // The event is static: without this it would keep the finished test alive and pass it
        // messages from later ones. The host goes before the last Clear, so nothing steps the
        // scheduler afterwards.
        Debug.logMessageReceived -= OnLog;
        host?.Dispose();
        SdkScheduler.Clear();
    }

    [Fact]
    public void One_step_runs_listeners_then_posted_then_next_frame_then_due_delayed_tasks()
    {
        var order = new List<string>();
        _ = Host;
        // Work is queued in nearly the reverse of the expected order, so the result can only come
        // from the phases of a step. Delay without seconds means the next-frame list, while 0
        // seconds means the timed list.
        SdkScheduler.Delay(() => order.Add("delayed"), 0);
        SdkScheduler.Delay(() => order.Add("next"));
        SdkScheduler.PostTask(() => order.Add("posted 1"));
        SdkScheduler.PostTask(() => order.Add("posted 2"));
        SdkScheduler.AddFrameListener(() => order.Add("listener"));
        Host.Step();
        Assert.Equal("Scheduler", SdkScheduler.Instance!.gameObject.name);
        Assert.Equal(["listener", "posted 1", "posted 2", "next", "delayed"], order);
    }

    [Fact]
    public void Delays_follow_the_step_they_are_made_in_and_a_task_due_at_the_read_time_runs()
    {
        var log = new List<string>();
        var frame = 0;
        var first = true;
        SdkScheduler.AddFrameListener(() =>
        {
            frame++;
            if (!first)
                return;
            first = false;
            // Both delays made in the listener run in the same step, as listeners come before
            // those two phases. The delay made inside the posted task shows up in frame 2.
            SdkScheduler.Delay(() => log.Add($"from listener {frame}"));
            SdkScheduler.Delay(() => log.Add($"from listener, 0 s {frame}"), 0);
            SdkScheduler.PostTask(() =>
            {
                SdkScheduler.Delay(() => log.Add($"from task {frame}"));
                // The clock is still 0 here, so the delay is 2 s. The clock later jumps to exactly
                // 2, which checks that a task is due at its time and not just after it.
                SdkScheduler.Delay(() => log.Add($"due at 2 s {frame}"), 2f - (float)clock);
            });
        });
        Host.Step();
        Assert.Equal(["from listener 1", "from listener, 0 s 1"], log);
        Host.Step();
        Assert.Equal("from task 2", log[^1]);
        clock = 2;
        Host.Step();
        Assert.Equal("due at 2 s 3", log[^1]);
    }

    [Fact]
    public void A_listener_removing_itself_does_not_stop_the_walk_and_failures_are_logged_once_and_dropped()
    {
        _ = Host;
        var calls = new List<string>();
        // Declared before the assignment because the lambda captures it; the node is set long
        // before the first step calls the listener.
        LinkedListNode<Action>? self = null;
        self = SdkScheduler.AddFrameListener(() =>
        {
            calls.Add("self");
            SdkScheduler.RemoveFrameListener(self);
        });
        SdkScheduler.AddFrameListener(() => throw new InvalidOperationException("listener broke"));
        SdkScheduler.AddFrameListener(() => calls.Add("after"));
        SdkScheduler.PostTask(() => throw new InvalidOperationException("task broke"));
        SdkScheduler.PostTask(() => calls.Add("posted"));
        SdkScheduler.Delay(() => calls.Add("next"));
        SdkScheduler.Delay(() => calls.Add("delayed"), 0);
        Host.Step(2);
        // Step one gives the first five entries and step two only the last "after": the listener
        // that removed itself is gone and the tasks ran once.
        Assert.Equal(["self", "after", "posted", "next", "delayed", "after"], calls);
        // Two steps ran, so a failing listener that stayed registered would have logged twice.
        Assert.Single(errors, e => e.StartsWith("[SdkScheduler]", StringComparison.Ordinal) && e.Contains("listener broke"));
        Assert.Single(errors, e => e.StartsWith("[SdkScheduler]", StringComparison.Ordinal) && e.Contains("task broke"));
    }

    [Fact]
    public void A_task_posted_after_the_hand_over_of_frame_n_runs_in_frame_n_plus_1()
    {
        // Two meetings order the threads inside step one. At the first, a running task lets the
        // poster go on; at the second, another running task waits until the poster has posted. The
        // new task is thus queued while the step is already running its tasks, and must wait for
        // frame 2.
        using var handedOver = new Barrier(2);
        var frame = 0;
        var ranIn = 0;
        SdkScheduler.AddFrameListener(() => frame++);
        // A posted task runs after the hand-over; it lets the other thread post and waits until it did.
        SdkScheduler.PostTask(() => handedOver.SignalAndWait());
        var poster = new Thread(() =>
        {
            handedOver.SignalAndWait();
            SdkScheduler.PostTask(() => ranIn = frame);
            handedOver.SignalAndWait();
        });
        poster.Start();
        SdkScheduler.PostTask(() => handedOver.SignalAndWait());
        Host.Step();
        Assert.Equal(0, ranIn);
        Host.Step();
        poster.Join();
        Assert.Equal(2, ranIn);
    }

    [Fact]
    public void Tasks_from_eight_threads_each_run_once_in_their_threads_order_and_early_tasks_wait_for_the_scheduler()
    {
        var early = false;
        SdkScheduler.PostTask(() => early = true);
        // No host exists yet, so posting only queues the task; it runs in the first step further
        // down.
        Assert.False(early);
        const int Threads = 8, Each = 10_000;
        var seen = new List<int>[Threads];
        // ToList builds each thread once; a lazy sequence would build new ones on every
        // enumeration. The lists need no lock, since the posted tasks run on the thread that steps
        // the host.
        var threads = Enumerable.Range(0, Threads).Select(t =>
        {
            seen[t] = new List<int>(Each);
            return new Thread(() =>
            {
                for (var i = 0; i < Each; i++)
                {
                    // A copy per pass: the lambda would otherwise capture the one loop variable
                    // and add whatever value it has when the task runs.
                    var n = i;
                    SdkScheduler.PostTask(() => seen[t].Add(n));
                }
            });
        }).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive))
            Host.Step();
        // Picks up tasks posted after the loop's last hand-over but before their thread was seen
        // to have ended.
        Host.Step();
        Assert.True(early);
        // Comparing with the full range 0 to 9,999 catches lost, repeated and reordered tasks at
        // once.
        Assert.All(seen, list => Assert.Equal(Enumerable.Range(0, Each), list));
    }

    [Fact]
    public void An_empty_step_and_a_step_of_a_thousand_posted_tasks_allocate_nothing_of_their_own()
    {
        Host.Step();
        var counter = 0;
        // One delegate is reused, so a lambda allocated per post cannot disturb the count.
        Action task = () => counter++;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            SdkScheduler.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This round is not measured: it lets the scheduler's storage grow to a thousand tasks
        // first.
        for (var i = 0; i < 1000; i++)
            SdkScheduler.PostTask(task);
        SdkScheduler.Step();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            for (var i = 0; i < 1000; i++)
                SdkScheduler.PostTask(task);
            SdkScheduler.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1,000 tasks from the unmeasured round plus 10 frames of 1,000.
        Assert.Equal(11_000, counter);
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            // Keeps the list intact should messages arrive from more than one thread.
            lock (errors)
                errors.Add(message);
        }
    }
}
