using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Jobs;

namespace JobsBench;

/// <summary>
/// Job system against its peers in one run. <c>dotnet run -c Release --project bench/JobsBench</c>; add
/// <c>-- --job short</c> for a quick pass. Prints the ratios and whether each goal is met.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var summary = BenchmarkRunner.Run<JobsBenchmarks>(DefaultConfig.Instance, args);
        var job = Find(summary, "job");
        var parallel = Find(summary, "Parallel.For");
        var single = Find(summary, "single thread");
        var empty = Find(summary, "empty job latency");
        if (job is null || parallel is null || single is null || empty is null)
        {
            Console.WriteLine("Some benchmarks did not run; no ratios.");
            return 1;
        }

        var cores = Environment.ProcessorCount;
        Console.WriteLine();
        Console.WriteLine($"JobsBench: {cores} processors, {JobsUtility.JobWorkerCount} job workers, {JobsBenchmarks.BoxCount:N0} boxes, batch {JobsBenchmarks.BatchSize}");
        Console.WriteLine($"  job {job.Value.mean / 1000:F1} us, Parallel.For {parallel.Value.mean / 1000:F1} us, single thread {single.Value.mean / 1000:F1} us");
        var versusParallel = job.Value.mean / parallel.Value.mean;
        var speedUp = single.Value.mean / job.Value.mean;
        Console.WriteLine($"  job / Parallel.For: {versusParallel:F2} (goal: at most 1.20) {Verdict(versusParallel <= 1.2)}");
        Console.WriteLine(cores >= 4
            ? $"  single thread / job: {speedUp:F2} (goal: at least 2.00 with 4+ cores) {Verdict(speedUp >= 2.0)}"
            : $"  single thread / job: {speedUp:F2} (goal applies with 4+ cores; this machine has {cores})");
        Console.WriteLine($"  empty 1-element job schedule+complete: {empty.Value.mean:F0} ns");
        // The memory diagnoser counts the whole process: the cull figure includes the thread pool's own growth
        // (worker threads it starts), spread over few long operations. The empty job is the schedule's own cost.
        Console.WriteLine($"  allocated per schedule (empty job): {empty.Value.bytes} B (goal: 0) {Verdict(empty.Value.bytes == 0)}");
        Console.WriteLine($"  allocated per cull job, whole process: {job.Value.bytes} B (Parallel.For: {parallel.Value.bytes} B)");
        Console.WriteLine($"  load average while running: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (ratios need an idle machine)");
        return 0;
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    private static (double mean, long bytes)? Find(Summary summary, string description)
    {
        var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo.Trim('\'') == description);
        if (report?.ResultStatistics is null)
            return null;
        return (report.ResultStatistics.Mean, report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1);
    }
}
