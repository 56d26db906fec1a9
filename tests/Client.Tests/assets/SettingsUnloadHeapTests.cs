using Engine;
using Engine.Assets.Building;
using Engine.Hosting;

namespace Client.Tests.Assets;

/// <summary>Loading and unloading the shipped settings bundles again and again leaves nothing behind on the managed heap.</summary>
[Collection("Engine")]
public sealed class SettingsUnloadHeapTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "settings-heap-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        host.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Two_hundred_load_and_unload_cycles_of_the_pipeline_and_terrain_settings_keep_the_heap_where_ten_left_it()
    {
        var content = SampleContent.WithBundle(root, "pipeline");
        SampleContent.CopyBundle(content, "world/terrain");
        var layout = ContentPacker.Pack(content, Path.Combine(root, "package"));
        var paths = new[] { "pipeline", "world/terrain" }.Select(layout.BundlePath).ToArray();

        long warm = 0;
        for (var cycle = 1; cycle <= 200; cycle++)
        {
            var bundles = paths.Select(p => AssetBundle.LoadFromFile(p)!).ToArray();
            foreach (var bundle in bundles)
                Assert.NotEmpty(bundle.LoadAllAssets());
            foreach (var bundle in bundles)
                bundle.Unload(true);
            host.Step();
            // The first cycles fill caches and compile code; from there on a cycle must give back what it took.
            if (cycle == 10)
                warm = Heap();
        }

        var after = Heap();
        Assert.True(after <= warm * 1.1, $"the heap held {warm} bytes after 10 cycles and {after} after 200");
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
