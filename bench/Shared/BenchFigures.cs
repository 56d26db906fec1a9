using System.Diagnostics;

namespace BenchShared;

/// <summary>The small figures the plain benchmark programs print: milliseconds from ticks, medians and verdicts.</summary>
internal static class BenchFigures
{
    public static string Verdict(bool met) => met ? "met" : "NOT met";

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
