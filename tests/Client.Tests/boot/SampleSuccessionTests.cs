using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Boot;

/// <summary>
/// The shipped sample run twice in one process, one runtime after the other, as the window tests do: the second run
/// streams the rock field's level meshes through a bundle loader of its own, not through one the first run left.
/// </summary>
[Collection("Engine")]
public sealed class SampleSuccessionTests : IDisposable
{
    private readonly BootHarness boot = new();
    private readonly string packageDir = Path.Combine(Path.GetTempPath(), "sample-succession-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Vorlune.AssetManager.Reset();
        ScriptAssets.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        boot.Dispose();
        if (Directory.Exists(packageDir))
            Directory.Delete(packageDir, recursive: true);
    }

    [Fact]
    public void A_second_sample_run_streams_its_level_meshes_through_its_own_bundle_loader()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        var first = Run(1);
        // What a test's clean-up between two window runs does.
        Vorlune.AssetManager.Reset();
        ScriptAssets.Reset();
        var second = Run(2);

        Assert.NotSame(first, second);
        Assert.False(boot.Log.HasError("unloaded bundle"), boot.Log.All);
        Assert.False(boot.Log.HasError("[AssetPool]"), boot.Log.All);
    }

    // Boots the sample, has its world install the pipeline's bundle loader and loads one level mesh of the rock field
    // through it, as the field's level of detail does; the loader of the run.
    private IAssetLoader Run(int run)
    {
        // The log holds both runs' lines.
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        StepUntil(host, () => boot.Log.CountContaining("sound loaded: audio:ui_click.asset") == run, $"run {run}'s start");
        var lua = GameRoot.Instance!.LuaState!;
        lua.DoString("""require("game.world").load(function(ok) WORLD_LOADED = ok end)""");
        StepUntil(host, () => lua.GetGlobal("WORLD_LOADED") is not null, $"run {run}'s world");
        Assert.Equal(true, lua.GetGlobal("WORLD_LOADED"));

        var loader = Loaders.Instance.lodLoader;
        Assert.IsType<AssetABDelegateLoader>(loader);
        Engine.Object? mesh = null;
        var answered = false;
        loader.LoadObjectAsync("world/meshlod", "meshlod_rock0_lod1.mesh", "meshlod_rock0_lod1", typeof(Mesh), obj => (mesh, answered) = (obj, true));
        StepUntil(host, () => answered, $"run {run}'s level mesh");
        Assert.True(mesh is Mesh { name: "meshlod_rock0_lod1" }, $"run {run}'s loader answered {mesh?.ToString() ?? "nothing"}\n{boot.Log.All}");
        // Not an object of the first run, which went with its bundle when that run ended.
        Assert.True(Engine.Object.IsAlive(mesh), $"run {run}'s loader answered a dead mesh");
        Assert.True(boot.Log.CountContaining("[world] LOD bundle world/meshlod in") == run, boot.Log.All);
        loader.ReleaseObject(mesh!);
        return loader;
    }

    // Steps frames, giving the loads off the main thread a moment each frame, until the condition holds.
    private void StepUntil(HeadlessHost host, Func<bool> done, string what)
    {
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < 3000, $"{what}: not after {frame} frames\n{boot.Log.All}");
            host.Step();
            Thread.Sleep(2);
        }
    }
}
