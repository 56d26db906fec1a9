/*
 * Checks that a package's graphics.json decides which render pipeline the engine draws with. The
 * constructor builds a small content tree in a temporary folder, and each test then writes its own
 * graphics.json there and calls ContentPacker.Pack. Two tests boot a HeadlessHost on the packed
 * result and read the outcome from the static QualitySettings, GraphicsSettings and
 * RenderPipelineManager, while the third expects packing itself to fail. Because those settings
 * are static, Dispose resets them after every test.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Core;

/// <summary>A package names its pipeline assets in graphics.json; they are loaded before scene 0 wakes.</summary>
[Collection("Engine")]
public sealed class PackageGraphicsTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    /// <summary>
    /// The random suffix gives each test its own folders, so files left by an aborted run can't
    /// collide with a new one.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "graphics-content-" + Guid.NewGuid().ToString("N"));
    private readonly string package = Path.Combine(Path.GetTempPath(), "graphics-package-" + Guid.NewGuid().ToString("N"));
    private readonly string data = Path.Combine(Path.GetTempPath(), "graphics-data-" + Guid.NewGuid().ToString("N"));

    public PackageGraphicsTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "package.json"), """{ "version": "1.0.0" }""");
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": [ "main.scene.json" ] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "main.scene.json"), HeadlessHost.EmptySceneJson);
        var pipeline = Path.Combine(content, "bundles", "pipeline");
        // The first entry also creates the pipeline folder that pipeline_low.asset.json is written
        // into below. GetFiles doesn't descend into subfolders, so a nested bundle such as
        // render/shaders needs its own entry.
        foreach (var bundle in new[] { "pipeline", Path.Combine("render", "shaders"), Path.Combine("shaders", "culling"), Path.Combine("shaders", "terrain"), Path.Combine("render", "textures") })
        {
            var folder = Path.Combine(content, "bundles", bundle);
            Directory.CreateDirectory(folder);
            foreach (var file in Directory.GetFiles(Path.Combine(SampleContent.Folder(), "bundles", bundle)))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        // The pipeline's shaders include the shared shader code from outside the bundles.
        var shaderlib = Path.Combine(content, "shaderlib");
        Directory.CreateDirectory(shaderlib);
        foreach (var file in Directory.GetFiles(Path.Combine(SampleContent.Folder(), "shaderlib")))
            File.Copy(file, Path.Combine(shaderlib, Path.GetFileName(file)));
        // A second pipeline asset that sets just the quality level, so the test can tell it from
        // pipeline_perfect by that one value.
        File.WriteAllText(Path.Combine(pipeline, "pipeline_low.asset.json"),
            """{ "type": "Tev.Rendering.SRP.TevRenderPipelineAsset", "data": { "quality": { "qualityLevel": "Low" } } }""");
    }

    /// <summary>
    /// Runs after the test method, whose host is already disposed by its using declaration. The
    /// static pipeline, quality levels and bundles are dropped before the folders they came from
    /// are deleted.
    /// </summary>
    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        QualitySettings.ResetForTests();
        AssetBundle.UnloadAllAssetBundles(true);
        foreach (var folder in new[] { content, package, data })
        {
            // The packer test throws and never starts a host, so a folder may not exist here.
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        log.Dispose();
    }

    [Fact]
    public void Two_levels_switch_between_their_pipelines()
    {
        File.WriteAllText(Path.Combine(content, PackageGraphics.FileName), """
            { "defaultRenderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" },
              "qualityLevels": [
                { "name": "Perfect", "renderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" }, "vSyncCount": 0 },
                { "name": "Low", "renderPipeline": { "bundle": "pipeline", "asset": "pipeline_low.asset" } } ],
              "activeLevel": 0 }
            """);
        // Packing comes after graphics.json is written, since the host reads the package and not
        // the content folder.
        ContentPacker.Pack(content, package);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data });

        Assert.Equal(["Perfect", "Low"], QualitySettings.names);
        Assert.Equal(0, QualitySettings.vSyncCount);
        // The current pipeline is read after a step, once a frame has run with the active level.
        host.Step();
        var perfect = Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);
        Assert.Equal(SRPQualityLevel.Perfect, perfect.pipelineAsset.quality.qualityLevel);
        Assert.Same(GraphicsSettings.defaultRenderPipeline, perfect.pipelineAsset);

        // Index 1 is the second entry of qualityLevels, "Low". The next step swaps the pipeline
        // and disposes the one it replaces, which the test still holds in a local.
        QualitySettings.SetQualityLevel(1);
        host.Step();
        var low = Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);
        Assert.Equal(SRPQualityLevel.Low, low.pipelineAsset.quality.qualityLevel);
        Assert.True(perfect.disposed);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error);
    }

    [Fact]
    public void A_missing_asset_is_one_error_and_the_built_in_pipeline_draws()
    {
        File.WriteAllText(Path.Combine(content, PackageGraphics.FileName), """
            { "defaultRenderPipeline": { "bundle": "pipeline", "asset": "no_such.asset" } }
            """);
        ContentPacker.Pack(content, package);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data });
        // Three frames are run to show that the error is logged once and not again for each frame.
        host.Step(3);

        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("[PackageGraphics]", StringComparison.Ordinal));
        Assert.IsType<BuiltinForwardPipeline>(RenderPipelineManager.currentPipeline);
    }

    [Fact]
    public void The_packer_refuses_a_malformed_file()
    {
        // One level is declared, so 0 is the only index that exists and 3 is out of range.
        File.WriteAllText(Path.Combine(content, PackageGraphics.FileName), """{ "qualityLevels": [ { "name": "A" } ], "activeLevel": 3 }""");
        var error = Assert.Throws<ContentException>(() => ContentPacker.Pack(content, package));
        // The message has to name the field and its value, so that whoever packs the content can
        // find the mistake.
        Assert.Contains("\"activeLevel\" 3", error.Message);
    }
}
