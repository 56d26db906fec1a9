using Engine.Assets.Building;
using Engine.Hosting;

namespace Client.Tests.Boot;

/// <summary>The sample content in content/ boots: the Packer's package, scene 0's boot object and the start script.</summary>
[Collection("Engine")]
public sealed class SampleContentTests : IDisposable
{
    private readonly BootHarness boot = new();
    private readonly string packageDir = Path.Combine(Path.GetTempPath(), "sample-package-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The asset manager, the script loads on it and the loaded bundles outlive the engine; the next test has
        // another package.
        Vorlune.AssetManager.Reset();
        ScriptAssets.Reset();
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        boot.Dispose();
        if (Directory.Exists(packageDir))
            Directory.Delete(packageDir, recursive: true);
    }

    [Fact]
    public void The_sample_boots_reads_its_settings_through_the_asset_manager_and_logs_one_line_a_second()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });

        host.Step(125);

        Assert.True(boot.Log.Has("lib/startup lua"), boot.Log.All);
        Assert.True(boot.Log.Has("game start"), boot.Log.All);
        Assert.Equal(2, boot.Log.CountContaining("client running: "));
        // The client settings come from the config bundle, loaded off the main thread; the port is the one setting
        // the demo server is started on.
        StepUntil(host, () => boot.Log.Has("[net] connecting to 127.0.0.1:7788"));
        Assert.True(boot.Log.Has("[net] connecting to 127.0.0.1:7788"), boot.Log.All);
        Assert.Equal(1, boot.Log.CountContaining("Register lua type cost time"));
        Assert.False(boot.Log.HasError("Load lua file failed"), boot.Log.All);
        Assert.NotNull(Engine.GameObject.Find("Loading"));
    }

    [Fact]
    public void A_steady_frame_of_the_sample_allocates_nothing()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        host.Step(240);
        // The settings load and the connect attempt finish off the main thread; their outcome is not a steady frame.
        StepUntil(host, () => boot.Log.Has("[net] connect failed") || boot.Log.Has("[net] disconnected") || boot.Log.CountContaining("lobby: ") > 0);
        host.Step(10);

        // A frame that logs builds its line, and the HUD's once-a-second safe-area query goes through the device bridge;
        // every other frame must not allocate.
        var logged = 0;
        void Count(string message, string stack, Engine.LogType type) => logged++;
        Engine.Debug.logMessageReceived += Count;
        var costly = new List<string>();
        try
        {
            for (var frame = 0; frame < 120; frame++)
            {
                var before = logged;
                var queries = SafeAreaAdpater.QueryCount;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (allocated != 0 && logged == before && queries == SafeAreaAdpater.QueryCount)
                    costly.Add($"frame {frame}: {allocated} bytes");
            }
        }
        finally
        {
            Engine.Debug.logMessageReceived -= Count;
        }

        Assert.True(costly.Count == 0, string.Join("\n", costly));
    }

    [Fact]
    public void The_sample_boot_scene_has_the_download_front_end_started_before_the_start_script()
    {
        var scene = File.ReadAllText(Path.Combine(SampleContent.Folder(), "scenes", "boot.scene.json"));
        boot.Build(new PackageBuilder().AddBuildScene("Boot", scene).AddScript("lib/startup.lua", """
            SRPSceneLodManager = {}
            downloads = GameFramework.ResourceDownloadManager.Instance ~= nil
            """));
        boot.Run(2);

        Assert.Equal(true, boot.Global("downloads"));
    }

    // Steps frames, giving work off the main thread a moment each frame, until the condition holds or 10 s passed.
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }
}
