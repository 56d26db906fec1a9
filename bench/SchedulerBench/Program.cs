using BenchmarkDotNet.Running;

namespace SchedulerBench;

/// <summary>
/// Frame cost of the main-thread schedulers. Run with
/// <c>dotnet run -c Release --project bench/SchedulerBench -- --filter '*'</c>; add <c>--job short</c> for a quick pass.
/// The summary's Mean is the time of one frame and Allocated the bytes one frame allocates.
/// </summary>
internal static class Program
{
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
