using System.Diagnostics;
using Engine;
using Engine.Assets.Building;
using static BenchShared.BenchFigures;

namespace AssetBench;

/// <summary>
/// Opening a 64 MB bundle of 100, 1,000 or 10,000 assets and reading all of them, against reading the same file with
/// File.ReadAllBytes and hashing it with XXH3 in the same run (the bundle checks a checksum over every byte). Both
/// read from a warm page cache; figures are medians of several rounds after warm-up rounds. Then the loaded-bundle
/// registry: registering and unloading 10,000 small bundles against 1,000. (LoadObjectSync over 2,000 bundles against
/// direct loads is BundleStackBench's.)
/// </summary>
internal static class Program
{
    private const int BundleBytes = 64 * 1024 * 1024;
    private static readonly int[] AssetCounts = [100, 1000, 10000];
    private const int Rounds = 25;
    private const int WarmupRounds = 8;
    private const double Goal = 1.3;
    private const double RegistryGoal = 15;

    private static int Main(string[] args)
    {
        // `-- 100` measures one asset count alone (for a profile).
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : AssetCounts;
        var folder = Path.Combine(Path.GetTempPath(), "asset-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            long sink = 0;
            foreach (var count in counts)
                sink += OneBundle(folder, count);

            // Ten thousand live bundles make the collector's own work grow with them; a game waits for those pauses
            // too, so the ratio is of the whole time, pauses included, and the pauses are shown apart.
            var small = SmallBundles(10_000);
            RegisterAndUnload(small, 1_000);
            var thousand = Enumerable.Range(0, 5).Select(_ => TimeOutsideCollections(() => RegisterAndUnload(small, 1_000))).ToArray();
            var tenThousand = Enumerable.Range(0, 5).Select(_ => TimeOutsideCollections(() => RegisterAndUnload(small, 10_000))).ToArray();
            var few = Median(thousand.Select(t => t.Work + t.Pauses).ToArray());
            var many = Median(tenThousand.Select(t => t.Work + t.Pauses).ToArray());
            Console.WriteLine($"registry: load and unload 1,000 bundles {few:F2} ms (baseline), 10,000 bundles {many:F2} ms (project), collector pauses included");
            Console.WriteLine($"  collector pauses: {Median(thousand.Select(t => t.Pauses).ToArray()):F2} ms and {Median(tenThousand.Select(t => t.Pauses).ToArray()):F2} ms");
            Console.WriteLine($"ratio (10,000 / 1,000): {many / few:F2} (goal: under {RegistryGoal:F0}, linear is 10) {Verdict(many / few < RegistryGoal)}");
            return sink > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The bundle against the plain read of its file at one asset count; a fixed cost per asset shows at 10,000.
    private static long OneBundle(string folder, int count)
    {
        var path = Path.Combine(folder, $"bench{count}.bundle");
        var names = Build(path, count);
        Console.WriteLine($"bundle: {new FileInfo(path).Length / (1024.0 * 1024.0):F1} MB, {names.Length} assets of {BundleBytes / count} bytes");

        long sink = 0;
        for (var i = 0; i < WarmupRounds; i++)
        {
            sink += ReadAndHash(path);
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
            plainTimes[i] = Time(() => sink += ReadAndHash(path));
            GC.Collect();
            allTimes[i] = Time(() => sink += OpenAndReadAll(path, names));
            UnloadAll();
        }
        var plain = Median(plainTimes);
        var all = Median(allTimes);
        var open = Median(Enumerable.Range(0, Rounds).Select(_ => Time(() => OpenOnly(path))).ToArray());
        Console.WriteLine($"  baseline, File.ReadAllBytes + XXH3: {plain:F2} ms");
        Console.WriteLine($"  open (header + table):              {open:F3} ms");
        Console.WriteLine($"  project, open + read all assets:    {all:F2} ms ({(all - plain) * 1000 / count:F2} us per asset above the read)");
        Console.WriteLine($"  ratio (bundle / baseline) at {count:N0} assets: {all / plain:F2} (goal: at most {Goal:F2}) {Verdict(all / plain <= Goal)}");
        File.Delete(path);
        return sink;
    }

    private static string[] Build(string path, int count)
    {
        var writer = new BundleWriter("bench");
        var random = new System.Random(1234);
        for (var i = 0; i < count; i++)
        {
            var data = new byte[BundleBytes / count];
            random.NextBytes(data);
            writer.AddBytes($"assets/bench/item{i:D5}.bytes", data);
        }
        writer.Save(path);
        return writer.AssetNames.ToArray();
    }

    private static long ReadAndHash(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return bytes.Length + (long)(System.IO.Hashing.XxHash3.HashToUInt64(bytes) & 1);
    }

    /// <summary>Bundles of one small asset each, named apart, as bytes in memory.</summary>
    private static byte[][] SmallBundles(int count)
    {
        var folder = Path.Combine(Path.GetTempPath(), "asset-bench-small-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var bundles = new byte[count][];
            for (var i = 0; i < count; i++)
            {
                var writer = new BundleWriter($"small{i:D5}");
                writer.AddBytes($"assets/small/item{i:D5}.bytes", [(byte)i]);
                var path = Path.Combine(folder, "small.bundle");
                writer.Save(path);
                bundles[i] = File.ReadAllBytes(path);
            }
            return bundles;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RegisterAndUnload(byte[][] bundles, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (AssetBundle.LoadFromMemory(bundles[i]) is null)
                throw new InvalidOperationException("a small bundle did not load");
        }
        UnloadAll();
    }

    private static (double Work, double Pauses) TimeOutsideCollections(Action run)
    {
        GC.Collect();
        var pauses = GC.GetTotalPauseDuration();
        var total = Time(run);
        var paused = (GC.GetTotalPauseDuration() - pauses).TotalMilliseconds;
        return (total - paused, paused);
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

}
