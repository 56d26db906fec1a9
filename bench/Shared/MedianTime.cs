using System.Diagnostics;

namespace BenchShared;

/// <summary>The timing the plain benchmark programs share.</summary>
internal static class MedianTime
{
    /// <summary>Milliseconds per run, the median of <paramref name="runs"/> after <paramref name="warmups"/> warm-up runs.</summary>
    public static double Of(Action action, int runs, int warmups = 2)
    {
        for (var i = 0; i < warmups; i++)
            action();
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            samples[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }
}
