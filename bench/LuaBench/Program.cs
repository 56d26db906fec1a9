/*
 * Runs CallBenchmarks inside this process and prints, for each shape, NLua's mean time divided by
 * ours. NLua's native library is preloaded first, and the in-process toolchain keeps that load
 * order valid for the measured code. PrintRatios joins the two sides by method name, so each shape
 * in its table needs both methods to have run. With --check nothing is timed.
 */
using BenchShared;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace LuaBench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Before anything loads LuaJIT with global symbols (see NLuaIsolation).
        NLuaIsolation.Preload();
        if (args.Contains("--check"))
        {
            // Setup throws when the hosts disagree, so reaching the message means that each
            // benchmark ran once with the expected result.
            var check = new CallBenchmarks();
            check.Setup();
            check.Cleanup();
            Console.WriteLine("check passed");
            return 0;
        }
        // In process: the native load order above must hold where the benchmarks run.
        var job = Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("ShortInProcess");
        var config = DefaultConfig.Instance.AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkRunner.Run<CallBenchmarks>(config, args);
        PrintRatios(summary);
        // Ratios below the goal are only marked in the table and do not change the exit code.
        return summary.HasCriticalValidationErrors ? 1 : 0;
    }

    /// <summary>NLua's time per call over ours, per shape; the goal is at least 3.</summary>
    private static void PrintRatios(Summary summary)
    {
        // Benchmarks without statistics are left out and later show as not run. Names must be
        // unique: a second job for the same method would make ToDictionary throw.
        var means = summary.Reports
            .Where(r => r.ResultStatistics is not null)
            .ToDictionary(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name, r => r.ResultStatistics!.Mean);
        (string Shape, string Ours, string NLua)[] shapes =
        [
            ("Lua -> C# call (number in, number out)", nameof(CallBenchmarks.OursLuaToCSharp), nameof(CallBenchmarks.NLuaLuaToCSharp)),
            ("  the same through the vararg wrapper", nameof(CallBenchmarks.OursLuaToCSharpVararg), nameof(CallBenchmarks.NLuaLuaToCSharp)),
            ("C# -> Lua call (number in, number out)", nameof(CallBenchmarks.OursCSharpToLua), nameof(CallBenchmarks.NLuaCSharpToLua)),
            ("string push + read (raw stack)", nameof(CallBenchmarks.OursStringPushRead), nameof(CallBenchmarks.NLuaStringPushRead)),
            ("  1000 distinct strings in turn", nameof(CallBenchmarks.OursDistinctStrings), nameof(CallBenchmarks.NLuaDistinctStrings)),
            ("string global set + get", nameof(CallBenchmarks.OursStringGlobal), nameof(CallBenchmarks.NLuaStringGlobal)),
        ];
        Console.WriteLine();
        Console.WriteLine($"{"shape",-42} {"ours ns/call",14} {"NLua ns/call",14} {"NLua/ours",10}");
        foreach (var (shape, ours, nlua) in shapes)
        {
            // Reached when arguments filter out either side or when one of them failed.
            if (!means.TryGetValue(ours, out var oursNs) || !means.TryGetValue(nlua, out var nluaNs))
            {
                Console.WriteLine($"{shape,-42} (not run)");
                continue;
            }
            // OperationsPerInvoke makes the means per call already.
            var ratio = nluaNs / oursNs;
            // For example, 300 ns for NLua against 60 ns for ours prints 5.0x, while 120 against
            // 60 prints 2.0x and the remark.
            Console.WriteLine($"{shape,-42} {oursNs,14:F1} {nluaNs,14:F1} {ratio,9:F1}x{(ratio >= 3 ? "" : "  below 3x")}");
        }
    }
}
