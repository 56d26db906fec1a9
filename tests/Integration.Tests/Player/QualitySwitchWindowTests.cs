using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;
using Tev.Rendering.SRP;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped world and pipeline bundles in a real window, the tiers switched through the sample's quality module
/// (content/lua/game/quality.lua) over the shipped "quality_config", on the stepped clock.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QualitySwitchWindowTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 180;

    // After a switch the old tier's temporary targets wait in the engine's pool for 15 unused frames before they are freed.
    private const int SettleFrames = 20;

    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(120);

    private const string StartScript = """
        quality = require("game.quality")
        quality.load(function(ok)
            print_log("quality config in: " .. tostring(ok))
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                worldIn = loaded
                print_log("world in: " .. tostring(loaded) .. " " .. tostring(err))
            end)
        end)
        """;

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "quality-switch-" + Guid.NewGuid().ToString("N"));

    public QualitySwitchWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Display.Require();
        Application.ResetForTests();
        Screen.ResetForTests();
    }

    public void Dispose()
    {
        Vorlune.QualityConfig.OnGameStop();
        Vorlune.QualityConfig.ClearInstance();
        Vorlune.QualityConfig.QualityLevel = 0;
        QualitySettings.ResetForTests();
        Application.ResetForTests();
        Screen.ResetForTests();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Cycling_the_four_tiers_twice_takes_effect_each_next_frame_and_leaves_the_gpu_objects_where_they_were()
    {
        var content = Path.Combine(root, "content");
        RepoTools.Copy(RepoTools.Content, content);
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), StartScript);
        var package = Path.Combine(root, "package");
        RepoTools.Pack(content, package);
        fixture.WithoutSharedWindow(() =>
        {
            Engine.Serialization.ComponentRegistry.Register<GameRoot>(nameof(GameRoot));
            var options = new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data"), Width = Width, Height = Height, Title = "Client" };
            using var host = new SdlHost(options, new SdlHostOptions { VSync = false, Resizable = false });
            host.Boot();
            RunUntil(host, () => Camera.main is not null && Vorlune.QualityConfig.Instance is not null, "the world and the quality config");
            var config = Vorlune.QualityConfig.Instance!;
            Assert.Equal(4, config.GetLevelCount());
            Run(host, SettleFrames);
            var device = host.Device;
            var before = (Textures: device.TextureCount, Buffers: device.BufferCount);

            // A first round compiles each tier's shader variants and fills the device's framebuffer cache for target
            // pairs that outlive a switch (the world's own textures with a tier's targets): caches, counted after it.
            Cycle(host, config);
            var start = (Textures: device.TextureCount, Framebuffers: device.FramebufferCount, Buffers: device.BufferCount, Programs: device.ProgramCount);
            Assert.Equal(before, (start.Textures, start.Buffers));
            Cycle(host, config);
            Cycle(host, config);

            Assert.Equal(start, (device.TextureCount, device.FramebufferCount, device.BufferCount, device.ProgramCount));
        });
    }

    // Perfect to Good, Normal, Low and back to Perfect, each switch seen in the next frame, then left to settle.
    private static void Cycle(SdlHost host, Vorlune.QualityConfig config)
    {
        foreach (var level in new[] { 1, 2, 3, 0 })
        {
            Vorlune.QualityConfig.QualityLevel = level;
            host.RunFrame();
            var pipeline = Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);
            Assert.Same(config.GetLevel(level)!.renderPipeline, pipeline.pipelineAsset);
            Assert.Equal((SRPQualityLevel)level, pipeline.pipelineAsset.quality.qualityLevel);
            // The upscaler's switches live on the Low tier only.
            Assert.Equal(level == 3, GameObject.Find("Upscaler") is { activeSelf: true });
            // One camera carries the UI camera's tag on every tier: the scripts find it by the tag.
            Assert.Single(GameObject.FindGameObjectsWithTag("UICamera"));
            Run(host, SettleFrames);
        }
    }

    private static void Run(SdlHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.RunFrame();
    }

    private static void RunUntil(SdlHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + StepTimeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            host.RunFrame();
        }
    }
}
