using System.Diagnostics;

namespace BenchShared;

/// <summary>
/// Warm-up until the code a loop runs is the code it keeps running: the runtime first runs each method unoptimised and
/// recompiles the ones called often in the background, which on a loaded machine goes on for seconds. A fixed number of
/// warm-up frames then measures part of the JIT's work, more for whichever side of a comparison ran first. A process
/// held to one core (taskset with one CPU) starves that background compiler: the loop keeps most of its unoptimised
/// code for good, which <see cref="NoteCores"/> says.
/// </summary>
internal static class JitSettle
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(20);

    /// <summary>Says so when the process may use one core only; a bench calls it once at its start.</summary>
    public static void NoteCores()
    {
        if (Environment.ProcessorCount == 1)
            Console.WriteLine("note: this process may use one core only; the JIT's background compiler shares it with the measured loop, "
                + "so the figures are partly of unoptimised code (run it on two cores or more)");
    }

    /// <summary>
    /// Runs <paramref name="step"/> at least <paramref name="minimum"/> times, then until no method was compiled for
    /// half a second (at most 20 seconds); answers the number of runs.
    /// </summary>
    public static int WarmUp(Action step, int minimum)
    {
        var start = Stopwatch.GetTimestamp();
        var lastCount = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastChange = start;
        var runs = 0;
        while (true)
        {
            step();
            runs++;
            var now = Stopwatch.GetTimestamp();
            var count = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (count != lastCount)
            {
                lastCount = count;
                lastChange = now;
            }
            if (runs >= minimum && (Stopwatch.GetElapsedTime(lastChange, now) >= Quiet || Stopwatch.GetElapsedTime(start, now) >= Longest))
                return runs;
        }
    }
}
