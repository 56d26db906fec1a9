using System.Diagnostics;

namespace NetBench;

/// <summary>
/// CPU time (all threads of this process), wall time, managed allocation and thread-pool work items over the
/// receive loop of one run, from the first receive to the last message (connecting is not counted).
/// </summary>
internal readonly record struct Measurement(TimeSpan Cpu, TimeSpan Wall, long Allocated, long PoolItems, int Messages)
{
    public double CpuMicrosecondsPerMessage => Cpu.TotalMicroseconds / Messages;

    public double AllocatedBytesPerMessage => (double)Allocated / Messages;

    /// <summary>Runs <paramref name="connect"/>, then times the loop it returns, which answers the messages it took.</summary>
    public static Measurement Run(int messages, Func<Func<int>> connect)
    {
        var loop = connect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var poolItems = ThreadPool.CompletedWorkItemCount;
        var wall = Stopwatch.StartNew();
        var delivered = loop();
        wall.Stop();
        var poolItemsAfter = ThreadPool.CompletedWorkItemCount;
        var allocatedAfter = GC.GetTotalAllocatedBytes(precise: true);
        self.Refresh();
        if (delivered != messages)
            throw new InvalidOperationException($"delivered {delivered} of {messages} messages");
        return new Measurement(self.TotalProcessorTime - cpu, wall.Elapsed, allocatedAfter - allocated, poolItemsAfter - poolItems, messages);
    }

    /// <summary>The median CPU and the median wall time of several runs (each taken on its own), with the median allocation and pool items.</summary>
    public static Measurement Median(IReadOnlyList<Measurement> runs)
    {
        static T Mid<T>(IEnumerable<T> values) => values.Order().ElementAt(values.Count() / 2);
        return new Measurement(
            Mid(runs.Select(r => r.Cpu)),
            Mid(runs.Select(r => r.Wall)),
            Mid(runs.Select(r => r.Allocated)),
            Mid(runs.Select(r => r.PoolItems)),
            runs[0].Messages);
    }
}
