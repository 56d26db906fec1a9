using Engine;
using Engine.Hosting;

namespace Client.Tests.Devtools;

/// <summary>The F1 overlay's own frame figures, on the stepped clock.</summary>
[Collection("Engine")]
public sealed class DebugOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public DebugOverlayTests() => GUISystem.Install(host.Runtime);

    public void Dispose()
    {
        Vorlune.QualityConfig.ResetForTests();
        QualitySettings.renderPipeline = null;
        host.Dispose();
    }

    [Theory]
    // Frames of a slow software renderer: the sampler of the scripts would say ten, the overlay says what they are.
    [InlineData(new[] { 0.4f }, 2.5, 400.0, 400.0)]
    [InlineData(new[] { 0.25f }, 4.0, 250.0, 250.0)]
    // A steady 60 Hz.
    [InlineData(new[] { 1f / 60f }, 60.0, 16.7, 16.7)]
    // Mostly quick with a stall in every four frames: the mean hides it, the worst shows it.
    [InlineData(new[] { 0.0625f, 0.0625f, 0.0625f, 0.3125f }, 8.0, 125.0, 312.5)]
    public void The_overlay_shows_the_last_seconds_frame_rate_mean_and_worst_frame(float[] deltas, double fps, double mean, double worst)
    {
        var overlay = new GameObject("DebugOverlay").AddComponent<DebugOverlay>();
        overlay.visible = true;
        // Two full seconds: the figures are the second one's.
        var elapsed = 0.0;
        for (var i = 0; elapsed < 2.0 - 1e-6; i++)
        {
            var delta = deltas[i % deltas.Length];
            host.Step(1, delta);
            elapsed += delta;
        }

        Assert.Equal(fps, overlay.Figures.FramesPerSecond, 0.1);
        Assert.Equal(mean, overlay.Figures.MeanMilliseconds, 0.1);
        Assert.Equal(worst, overlay.Figures.WorstMilliseconds, 0.1);
        var shown = fps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith($"FPS {shown}\nframe time {mean:0} ms, worst {worst:0} ms\nquality 0\n", overlay.Text);
    }

    [Fact]
    public void The_overlay_names_the_quality_level()
    {
        var config = ScriptableObject.CreateInstance<Vorlune.QualityConfig>();
        // A tier applies only with its pipeline asset (without one the tier stays as it was).
        var pipeline = ScriptableObject.CreateInstance<Tev.Rendering.SRP.TevRenderPipelineAsset>();
        config.levels = new[] { "Perfect", "Good", "Normal" }.Select(name => new Vorlune.QualityLevel { name = name, renderPipeline = pipeline }).ToArray();
        Assert.Same(config, Vorlune.QualityConfig.Instance);
        var overlay = new GameObject("DebugOverlay").AddComponent<DebugOverlay>();
        overlay.visible = true;

        Vorlune.QualityConfig.QualityLevel = 2;
        host.Step(2);

        Assert.Contains("\nquality 2 Normal\n", overlay.Text, StringComparison.Ordinal);
    }
}
