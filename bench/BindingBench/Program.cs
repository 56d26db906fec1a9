/*
 * Compares our Lua binding's calls with NLua's and with a bare C function, all in one process.
 * Main first loads NLua's native library, then either runs the benchmarks' setup and cleanup alone
 * (--check) or hands the class to BenchmarkDotNet and passes the summary to PrintRatios.
 * PrintRatios keys the usable reports by method name, prints the NLua table and gives the same
 * dictionary to PrintLimit. Filter arguments may leave benchmarks out, so both printers look a
 * report up before using it.
 */
using BenchShared;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace BindingBench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Before anything loads LuaJIT with global symbols (see NLuaIsolation).
        NLuaIsolation.Preload();
        // Setup and Cleanup run here with no timing between them; the branch has no failure code
        // of its own, so only an exception signals a problem.
        if (args.Contains("--check"))
        {
            var check = new BindingBenchmarks();
            check.Setup();
            check.Cleanup();
            Console.WriteLine(BindingBenchmarks.NoTraceCompiled ? "check passed; LuaJIT compiled no trace in this process" : "check passed");
            return 0;
        }
        // In process: the native load order above must hold where the benchmarks run.
        var job = Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("ShortInProcess");
        // With the validator left on, BenchmarkDotNet would refuse assemblies built without
        // optimisation.
        var config = DefaultConfig.Instance.AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkRunner.Run<BindingBenchmarks>(config, args);
        PrintRatios(summary);
        // A missed goal only prints "not met"; the exit code reflects critical validation errors
        // alone.
        return summary.HasCriticalValidationErrors ? 1 : 0;
    }

    /// <summary>The instance method against the C API floor (a bare C function through an __index table); goal at most 2.5x.</summary>
    private static void PrintLimit(Dictionary<string, BenchmarkReport> reports)
    {
        if (!reports.TryGetValue(nameof(BindingBenchmarks.RawMethod), out var raw))
            return;
        const double Goal = 2.5;
        // PrintRatios has already dropped reports without statistics, which is what the
        // null-forgiving reads in this method rely on.
        var limit = raw.ResultStatistics!.Mean;
        Console.WriteLine();
        Console.WriteLine($"project: our instance method; baseline: the C API floor in the same run ({limit:F1} ns/call); goal: ours/floor at most {Goal:F1}x");
        foreach (var (shape, name) in new[] { ("instance method", nameof(BindingBenchmarks.OursMethod)), ("instance method, direct", nameof(BindingBenchmarks.DirectMethod)) })
        {
            if (!reports.TryGetValue(name, out var report))
                continue;
            var ours = report.ResultStatistics!.Mean;
            // Ours over the floor, so lower is better, the reverse of PrintRatios: 50 ns against a
            // floor of 20 ns gives 2.50x and is met. The unrounded ratio is compared, so 2.504
            // prints as 2.50x yet is not met.
            var ratio = ours / limit;
            Console.WriteLine($"{shape,-34} {ours,13:F1} {limit,13:F1} {ratio,9:F2}x  {(ratio <= Goal ? "met" : "not met")}");
        }
    }

    /// <summary>NLua's time per call over ours and our managed allocation per call, per shape; the goal is at least 20x.</summary>
    private static void PrintRatios(Summary summary)
    {
        // Benchmarks that gave no result have null statistics and are dropped here. The key is the
        // bare method name, so a second report for one method, as from another job, makes
        // ToDictionary throw.
        var reports = summary.Reports
            .Where(r => r.ResultStatistics is not null)
            .ToDictionary(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name);
        (string Shape, string Ours, string NLua)[] shapes =
        [
            ("instance method, two numbers", nameof(BindingBenchmarks.OursMethod), nameof(BindingBenchmarks.NLuaMethod)),
            ("  the same, direct", nameof(BindingBenchmarks.DirectMethod), nameof(BindingBenchmarks.NLuaMethod)),
            ("property get", nameof(BindingBenchmarks.OursProperty), nameof(BindingBenchmarks.NLuaProperty)),
            ("  the same, direct", nameof(BindingBenchmarks.DirectProperty), nameof(BindingBenchmarks.NLuaProperty)),
            ("static call returning Vector3", nameof(BindingBenchmarks.OursVector), nameof(BindingBenchmarks.NLuaVector)),
            ("  the same, direct", nameof(BindingBenchmarks.DirectVector), nameof(BindingBenchmarks.NLuaVector)),
            ("new object pushed", nameof(BindingBenchmarks.OursCreate), nameof(BindingBenchmarks.NLuaCreate)),
            ("Lua function through a delegate", nameof(BindingBenchmarks.OursDelegate), nameof(BindingBenchmarks.NLuaDelegate)),
        ];
        Console.WriteLine();
        const double Goal = 20;
        Console.WriteLine($"project: ours; baseline: NLua in the same run; goal: NLua/ours at least {Goal:F0}x for every shape");
        Console.WriteLine($"{"shape",-34} {"ours ns/call",13} {"NLua ns/call",13} {"NLua/ours",10} {"ours B/call",12}  goal");
        foreach (var (shape, ours, nlua) in shapes)
        {
            if (!reports.TryGetValue(ours, out var oursReport) || !reports.TryGetValue(nlua, out var nluaReport))
            {
                Console.WriteLine($"{shape,-34} (not run)");
                continue;
            }
            // OperationsPerInvoke makes the means and allocations per call already.
            var oursNs = oursReport.ResultStatistics!.Mean;
            var nluaNs = nluaReport.ResultStatistics!.Mean;
            // NLua over ours, so higher is better: 1,000 ns against 50 ns gives 20.0x, just met.
            var ratio = nluaNs / oursNs;
            // A null allocation figure prints as 0 bytes.
            var bytes = oursReport.GcStats.GetBytesAllocatedPerOperation(oursReport.BenchmarkCase) ?? 0;
            Console.WriteLine($"{shape,-34} {oursNs,13:F1} {nluaNs,13:F1} {ratio,9:F1}x {bytes,12}  {(ratio >= Goal ? "met" : "not met")}");
        }
        PrintLimit(reports);
        if (BindingBenchmarks.NoTraceCompiled)
            Console.WriteLine("warning: in this process LuaJIT could not place machine code near its own code (the runtime's reservations fill the address range around it), so our figures are interpreted ones; run again");
    }
}
