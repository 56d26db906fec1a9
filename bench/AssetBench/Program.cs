using System.Diagnostics;
using Engine;
using Engine.Assets.Building;

namespace AssetBench;

/// <summary>
/// Opening a 64 MB bundle of 1,000 assets and reading all of them, against reading the same file with
/// File.ReadAllBytes in the same run. Both read from a warm page cache; figures are medians of several rounds.
/// </summary>
internal static class Program
{
    private const int AssetCount = 1000;
    private const int AssetSize = 64 * 1024 * 1024 / AssetCount;
    private const int Rounds = 25;

    private static int Main()
    {
        var folder = Path.Combine(Path.GetTempPath(), "asset-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "bench.bundle");
            var names = Build(path);
            Console.WriteLine($"bundle: {new FileInfo(path).Length / (1024.0 * 1024.0):F1} MB, {names.Length} assets of {AssetSize} bytes");

            long sink = 0;
            for (var i = 0; i < 3; i++)
            {
                sink += File.ReadAllBytes(path).Length;
                sink += OpenAndReadAll(path, names);
                UnloadAll();
            }

            // Rounds alternate between the two reads, so drift of the machine affects both alike.
            var plainTimes = new double[Rounds];
            var allTimes = new double[Rounds];
            for (var i = 0; i < Rounds; i++)
            {
                // A full collection before each timed read, so neither pays for the other's garbage.
                GC.Collect();
                plainTimes[i] = Time(() => sink += File.ReadAllBytes(path).Length);
                GC.Collect();
                allTimes[i] = Time(() => sink += OpenAndReadAll(path, names));
                UnloadAll();
            }
            var plain = Median(plainTimes);
            var all = Median(allTimes);
            var open = Median(Enumerable.Range(0, Rounds).Select(_ => Time(() => OpenOnly(path))).ToArray());
            Console.WriteLine($"File.ReadAllBytes:          {plain:F2} ms");
            Console.WriteLine($"open (header + table):      {open:F3} ms");
            Console.WriteLine($"open + read all assets:     {all:F2} ms");
            Console.WriteLine($"ratio (bundle / plain read): {all / plain:F2} (goal: at most 1.50)");
            return sink > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] Build(string path)
    {
        var writer = new BundleWriter("bench");
        var random = new System.Random(1234);
        for (var i = 0; i < AssetCount; i++)
        {
            var data = new byte[AssetSize];
            random.NextBytes(data);
            writer.AddBytes($"assets/bench/item{i:D4}.bytes", data);
        }
        writer.Save(path);
        return writer.AssetNames.ToArray();
    }

    private static void OpenOnly(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not load");
        bundle.Unload(true);
    }

    /// <summary>Opens the bundle and loads every asset; the bundle stays loaded until <see cref="UnloadAll"/>, outside the timing.</summary>
    private static long OpenAndReadAll(string path, string[] names)
    {
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not load");
        long total = 0;
        foreach (var name in names)
            total += bundle.LoadAsset<TextAsset>(name)!.bytes.Length;
        return total;
    }

    private static void UnloadAll() => AssetBundle.UnloadAllAssetBundles(true);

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
