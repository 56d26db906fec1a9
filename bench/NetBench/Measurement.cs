using System.Diagnostics;

namespace NetBench;

/// <summary>CPU time (all threads of this process), wall time and managed allocation over one run.</summary>
internal readonly record struct Measurement(TimeSpan Cpu, TimeSpan Wall, long Allocated, int Messages)
{
    public double CpuMicrosecondsPerMessage => Cpu.TotalMicroseconds / Messages;

    public double AllocatedBytesPerMessage => (double)Allocated / Messages;

    public static Measurement Run(int messages, Func<int> body)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        var delivered = body();
        wall.Stop();
        var allocatedAfter = GC.GetTotalAllocatedBytes(precise: true);
        self.Refresh();
        if (delivered != messages)
            throw new InvalidOperationException($"delivered {delivered} of {messages} messages");
        return new Measurement(self.TotalProcessorTime - cpu, wall.Elapsed, allocatedAfter - allocated, messages);
    }
}
