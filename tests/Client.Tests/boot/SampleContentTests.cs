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
        boot.Dispose();
        if (Directory.Exists(packageDir))
            Directory.Delete(packageDir, recursive: true);
    }

    [Fact]
    public void The_sample_boots_reads_its_settings_through_the_asset_manager_and_logs_one_line_a_second()
    {
        ContentPacker.Pack(FindContent(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });

        host.Step(125);

        Assert.True(boot.Log.Has("lib/startup lua"), boot.Log.All);
        Assert.True(boot.Log.Has("game start"), boot.Log.All);
        // The client settings come from the config bundle; the port is the one setting the demo server is started on.
        Assert.True(boot.Log.Has("[net] connecting to 127.0.0.1:7788"), boot.Log.All);
        Assert.Equal(1, boot.Log.CountContaining("Register lua type cost time"));
        Assert.Equal(2, boot.Log.CountContaining("client running: "));
        Assert.False(boot.Log.HasError("Load lua file failed"), boot.Log.All);
        Assert.NotNull(Engine.GameObject.Find("Loading"));
    }

    private static string FindContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(content, "package.json")))
                return content;
        }
        throw new DirectoryNotFoundException("content/ was not found above the test's folder");
    }
}
