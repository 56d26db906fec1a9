/*
 * Times one binding call with a plain stopwatch, any unknown name meaning OursMethod: three rounds
 * of 5,000 invocations, each divided by BindingBenchmarks.Calls to give nanoseconds per call.
 */
namespace BindingBench;
internal static class Quick
{
    public static void Run(string which)
    {
        var b = new BindingBenchmarks();
        b.Setup();
        Func<double> f = which switch { "property" => b.OursProperty, "vector" => b.OursVector, "delegate" => b.OursDelegate, "create" => b.OursCreate, _ => b.OursMethod };
        for (var round = 0; round < 3; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 5000; i++) f();
            Console.WriteLine($"{which}: {sw.Elapsed.TotalNanoseconds / 5000 / BindingBenchmarks.Calls:F1} ns");
        }
        b.Cleanup();
    }
}
