/*
 * Two barriers pace the threads: Post opens start, each thread hands 2,500 tasks to the scheduler,
 * and done closes the round. Executed moves only as the queued tasks are run, not as they are
 * posted. Post and Dispose both take the caller's single place at start, so they must not overlap.
 */
using Tev.Rendering.SRP.Modules;

namespace SchedulerBench;

/// <summary>Four long-lived threads that each post a quarter of 10,000 tasks when released.</summary>
internal sealed class PostingWorkers : IDisposable
{
    public const int Threads = 4;
    public const int Tasks = 10000;

    private static long executed;
    private static readonly Action task = () => executed++;

    private readonly Thread[] workers = new Thread[Threads];
    /// <summary>
    /// The extra participant is the thread that calls Post or Dispose.
    /// </summary>
    private readonly Barrier start = new(Threads + 1);
    private readonly Barrier done = new(Threads + 1);
    private volatile bool stopping;

    public PostingWorkers()
    {
        for (var t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(Work) { IsBackground = true, Name = $"poster {t}" };
            workers[t].Start();
        }
    }

    public static long Executed => executed;

    /// <summary>Releases the threads and returns when all 10,000 tasks are posted.</summary>
    public void Post()
    {
        start.SignalAndWait();
        done.SignalAndWait();
    }

    public void Dispose()
    {
        // Set before the release, so workers leaving the barrier see it and return without
        // posting.
        stopping = true;
        start.SignalAndWait();
        foreach (var worker in workers)
            worker.Join();
        start.Dispose();
        done.Dispose();
    }

    private void Work()
    {
        var scheduler = SRPScheduler.Instance;
        while (true)
        {
            start.SignalAndWait();
            if (stopping)
                return;
            for (var i = 0; i < Tasks / Threads; i++)
                scheduler.PostTask(task);
            done.SignalAndWait();
        }
    }
}
