using System.Diagnostics;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Vorlune;
using static BenchShared.BenchFigures;

namespace BundleStackBench;

/// <summary>
/// 2,000 bundles whose dependency graph is six levels deep, each holding one text asset. Measures, in one run and
/// from a warm page cache: loading every bundle and its asset directly with AssetBundle.LoadFromFile and LoadAsset
/// (the baseline: the same files and objects without the manifest, bundle cache, reference counts and wait handles),
/// against resolving and loading them all through the asset manager (asynchronous and synchronous-when-local loads,
/// frames stepped as fast as they run), and the per-frame cost of the bundle manager's sweep with 2,000 items
/// loaded. Figures are medians of several rounds; rounds alternate so machine drift affects all alike, after enough
/// warm-up rounds that every path runs optimised code.
/// </summary>
internal static class Program
{
    private const int BundleCount = 2000;
    private const int Depth = 6;
    private const int Rounds = 11;
    private const int WarmupRounds = 6;
    private const double Goal = 1.3;
    private const int SweepFrames = 300;

    private static int Main()
    {
        var layout = Build(out var names);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { PackagePath = layout.Root });
            Console.WriteLine($"package: {BundleCount} bundles, dependency depth {Depth}, {names.Sum(n => new FileInfo(layout.BundlePath(n)).Length) / 1024} KB");

            for (var i = 0; i < WarmupRounds; i++)
            {
                Direct(layout, names);
                ThroughManager(host, names, sync: false, out _);
                ThroughManager(host, names, sync: true, out _);
            }

            var direct = new double[Rounds];
            var async = new double[Rounds];
            var sync = new double[Rounds];
            var frames = 0;
            for (var r = 0; r < Rounds; r++)
            {
                GC.Collect();
                direct[r] = Direct(layout, names);
                GC.Collect();
                async[r] = ThroughManager(host, names, sync: false, out frames);
                GC.Collect();
                sync[r] = ThroughManager(host, names, sync: true, out _);
            }
            var d = Median(direct);
            var a = Median(async);
            var s = Median(sync);
            Console.WriteLine($"baseline, direct LoadFromFile + LoadAsset of every bundle: {d,9:F2} ms");
            Console.WriteLine($"project, AssetManager.LoadObject (async):                 {a,9:F2} ms over {frames} frames, ratio {a / d:F2} (goal: at most {Goal:F2}) {Verdict(a / d <= Goal)}");
            Console.WriteLine($"project, AssetManager.LoadObjectSync:                     {s,9:F2} ms, ratio {s / d:F2} (goal: at most {Goal:F2}) {Verdict(s / d <= Goal)}");

            Sweep(host, names);
            return 0;
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            layout.Dispose();
        }
    }

    private static BuiltPackage Build(out string[] names)
    {
        var builder = new PackageBuilder();
        builder.AddBuildScene("Main", HeadlessHost.EmptySceneJson);
        var perLevel = BundleCount / Depth;
        names = Enumerable.Range(0, BundleCount).Select(i => $"level{Math.Min(i / perLevel, Depth - 1)}/b{i:D4}").ToArray();
        var text = new string('x', 2048);
        for (var i = 0; i < BundleCount; i++)
        {
            var level = Math.Min(i / perLevel, Depth - 1);
            var dependencies = new List<string>();
            if (level < Depth - 1)
            {
                // Two dependencies one level down, so every bundle above the last level reaches depth 6.
                var start = (level + 1) * perLevel;
                var count = level + 1 == Depth - 1 ? BundleCount - start : perLevel;
                dependencies.Add(names[start + i * 7 % count]);
                dependencies.Add(names[start + (i * 13 + 1) % count]);
            }
            builder.AddBundle(new BundleWriter(names[i]).AddText($"assets/{i}.txt", text + i), dependencies.Distinct());
        }
        return builder.BuildInTempFolder();
    }

    /// <summary>Every bundle file loaded with its asset, then all unloaded (not timed).</summary>
    private static double Direct(PackageLayout layout, string[] names)
    {
        var paths = names.Select(layout.BundlePath).ToArray();
        var clock = Stopwatch.StartNew();
        long sink = 0;
        for (var i = 0; i < paths.Length; i++)
        {
            var bundle = AssetBundle.LoadFromFile(paths[i]) ?? throw new InvalidOperationException($"{paths[i]} did not load");
            sink += bundle.LoadAsset<TextAsset>($"{i}.txt")!.text.Length;
        }
        var elapsed = clock.Elapsed.TotalMilliseconds;
        AssetBundle.UnloadAllAssetBundles(true);
        return sink > 0 ? elapsed : -1;
    }

    /// <summary>The manifest set (not timed), then every asset loaded by identifier until all handles end; then all unloaded.</summary>
    private static double ThroughManager(HeadlessHost host, string[] names, bool sync, out int frames)
    {
        var manifest = AssetManager.LoadLocalManifest(PackagePaths.ManifestBundleName) ?? throw new InvalidOperationException("no manifest");
        while (manifest.keepWaiting)
            host.Step();
        var handles = new WaitLoadObject[names.Length];
        frames = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < names.Length; i++)
        {
            var id = new AssetID(names[i], $"{i}.txt");
            handles[i] = sync ? AssetManager.LoadObjectSync(id, typeof(TextAsset)) : AssetManager.LoadObject(id, typeof(TextAsset));
        }
        while (Array.Exists(handles, h => h.keepWaiting))
        {
            host.Step();
            frames++;
        }
        var elapsed = clock.Elapsed.TotalMilliseconds;
        foreach (var handle in handles)
            if (handle.Error is not null || handle.GetObject() is null)
                throw new InvalidOperationException(handle.Error ?? "an asset did not load");
        Shutdown(host);
        return elapsed;
    }

    /// <summary>Frames of 0.2 s (so every frame sweeps) with 2,000 referenced items, against the same frames with none.</summary>
    private static void Sweep(HeadlessHost host, string[] names)
    {
        var manifest = AssetManager.LoadLocalManifest(PackagePaths.ManifestBundleName)!;
        while (manifest.keepWaiting)
            host.Step();
        var frameDelta = host.FrameDelta;
        host.FrameDelta = 0.2f;
        var empty = TimeFrames(host);
        foreach (var name in names)
            AssetManager.LoadBundleLocal(name);
        var items = AssetBundle.GetAllLoadedAssetBundles().Count();
        host.Step(10);
        var loaded = TimeFrames(host);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < SweepFrames; i++)
            AssetManager.Update();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var updates = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < SweepFrames; i++)
                AssetManager.Update();
            updates[r] = clock.Elapsed.TotalMilliseconds * 1000 / SweepFrames;
        }
        host.FrameDelta = frameDelta;
        Console.WriteLine($"frame with sweep, 0 items:               {empty,9:F1} us");
        Console.WriteLine($"frame with sweep, {items} items:            {loaded,9:F1} us (sweep share {loaded - empty:F1} us)");
        Console.WriteLine($"AssetManager.Update, {items} items, no sweep due: {Median(updates),5:F2} us, {allocated / SweepFrames} bytes allocated per call");
        Shutdown(host);
    }

    /// <summary>The facade's shutdown: waits for running loads, unloads every bundle and removes its frame step.</summary>
    private static void Shutdown(HeadlessHost host)
    {
        var done = AssetManager.Dispose();
        while (done.keepWaiting)
            host.Step();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>Median microseconds of one host frame.</summary>
    private static double TimeFrames(HeadlessHost host)
    {
        var rounds = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            host.Step(SweepFrames);
            rounds[r] = clock.Elapsed.TotalMilliseconds * 1000 / SweepFrames;
        }
        return Median(rounds);
    }

}
