using BenchmarkDotNet.Running;

namespace SchedulerBench;

/// <summary>
/// Frame cost of the main-thread schedulers. <c>dotnet run -c Release --project bench/SchedulerBench</c> runs every
/// benchmark; pass BenchmarkDotNet's own arguments (<c>--filter '*Listener*'</c>, <c>--job short</c>) to choose.
/// The summary's Mean is the time of one frame and Allocated the bytes one frame allocates.
/// </summary>
internal static class Program
{
    // Without arguments the switcher would wait at a prompt for a choice that nobody types.
    private static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args);
}
