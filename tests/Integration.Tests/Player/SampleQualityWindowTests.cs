using Engine;

namespace Integration.Tests.Player;

/// <summary>
/// The quality level the shipped sample starts on in a real window: the device's choice (Low on a software renderer,
/// which is what Xvfb has here; a hardware one keeps the config's first, Perfect), the one its settings name, and an
/// unknown name falling back to the device's choice with one warning. The F1 overlay names the level. The cases run
/// one after another in this process, as a player's restarts do, each with the process-wide pools of the one before.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleQualityWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-quality-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SampleWindow.ResetSampleState();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("auto", null, false)]
    [InlineData("Normal", "Normal", false)]
    [InlineData("Ultra", null, true)]
    public void TheSampleStartsOnTheLevelItsDeviceCanHoldUnlessItsSettingsNameOne(string setting, string? named, bool warns)
    {
        // No server: the level is chosen at start, before any sign-in.
        var package = SamplePackage.Pack(root, DemoServerProcess.FreePort(), content => SamplePackage.SetQuality(content, setting));
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), 640, 360, sample =>
        {
            // The interface and the HUD after it: their bundles are in before the run ends and unloads them.
            sample.RunUntil(() => sample.Logged("quality: starts on ") && sample.Logged("[net] connect failed") && sample.Logged("hud: shown"), "the quality level and the interface");
            var renderer = SystemInfo.graphicsDeviceName.ToLowerInvariant();
            var software = new[] { "llvmpipe", "softpipe", "swrast" }.Any(s => renderer.Contains(s, StringComparison.Ordinal));
            // A hardware renderer keeps the level the config applied, its first.
            var expected = named ?? (software ? "Low" : "Perfect");
            var config = Vorlune.QualityConfig.Instance!;
            var level = config.GetLevel(Vorlune.QualityConfig.QualityLevel)!;
            Assert.Equal(expected, level.name);
            Assert.True(sample.Logged($"quality: starts on {expected} (level {Vorlune.QualityConfig.QualityLevel}) on {SystemInfo.graphicsDeviceName}"), sample.AllLog());
            // The level's pipeline asset is the one the engine renders with from the next frame.
            sample.Host.RunFrame();
            Assert.Same(level.renderPipeline, QualitySettings.renderPipeline);
            var warnings = sample.AllLog().Split('\n').Count(l => l.StartsWith("[Warning] quality: ", StringComparison.Ordinal));
            Assert.Equal(warns ? 1 : 0, warnings);
            if (warns)
                Assert.True(sample.Logged($"the settings name no level 'Ultra'; the device's choice, {expected}, is used"), sample.AllLog());

            // F1 names it.
            var overlay = Engine.Object.FindObjectOfType<DebugOverlay>()!;
            overlay.visible = true;
            sample.Host.RunFrame();
            Assert.Contains($"\nquality {Vorlune.QualityConfig.QualityLevel} {expected}\n", overlay.Text, StringComparison.Ordinal);
        });
    }
}
