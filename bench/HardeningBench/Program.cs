using System.Diagnostics;

namespace HardeningBench;

/// <summary>
/// What the hardening costs on the loads it guards, each against the same work without the guard in the same run,
/// both warm, rounds alternating, medians: the font check against opening a font and drawing its printable ASCII
/// straight through the rasteriser; the image header check against decoding the same PNG without it; the script
/// memory limit against LuaJIT's own allocator on a script that makes strings and tables.
/// </summary>
internal static class Program
{
    private static readonly List<bool> met = [];

    private static int Main()
    {
        FontBench.Run(Report);
        ImageBench.Run(Report);
        LuaAllocatorBench.Run(Report);
        Console.WriteLine(met.All(m => m) ? "all goals met" : "some goals missed");
        return 0;
    }

    /// <summary>Prints one comparison: project time, baseline time, the ratio and whether the goal is met.</summary>
    private static void Report(string project, double projectMs, string baseline, double baselineMs, double goalRatio)
    {
        var ratio = projectMs / baselineMs;
        var ok = ratio <= goalRatio;
        met.Add(ok);
        Console.WriteLine($"{project}: {projectMs:F3} ms; baseline {baseline}: {baselineMs:F3} ms; ratio {ratio:F4} (goal: at most {goalRatio:F2}) {(ok ? "met" : "NOT met")}");
    }

    /// <summary>Median milliseconds of each of two runs, alternated round by round so drift hits both alike.</summary>
    internal static (double First, double Second) Compare(int rounds, Action first, Action second)
    {
        for (var i = 0; i < 3; i++)
        {
            first();
            second();
        }
        var a = new double[rounds];
        var b = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            GC.Collect();
            a[i] = Time(first);
            GC.Collect();
            b[i] = Time(second);
        }
        return (Median(a), Median(b));
    }

    private static double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(double[] times)
    {
        var sorted = times.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

internal delegate void Reporter(string project, double projectMs, string baseline, double baselineMs, double goalRatio);
