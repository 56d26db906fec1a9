/*
 * Checks that quality values belong to a level: setters write to the active level, and switching
 * levels swaps the visible set. TempDataFolder resets QualitySettings around each test, so tests
 * start from the three default levels with index 2 active. It also captures the log that the
 * out-of-range test reads.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class QualitySettingsTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Default_levels_with_the_highest_active()
    {
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.names);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Each_level_keeps_its_own_values()
    {
        var changes = new List<(int, int)>();
        QualitySettings.activeQualityLevelChanged += (from, to) => changes.Add((from, to));
        // Level 2 is active, so 123 is stored there. Level 0 must show another distance, and going
        // back to level 2 must bring 123 back.
        QualitySettings.shadowDistance = 123f;
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        Assert.NotEqual(123f, QualitySettings.shadowDistance);
        QualitySettings.SetQualityLevel(2, applyExpensiveChanges: false);
        Assert.Equal(123f, QualitySettings.shadowDistance);
        Assert.Equal([(2, 0), (0, 2)], changes);
    }

    [Fact]
    public void Out_of_range_level_is_logged_and_ignored()
    {
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Single(folder.LogWith("[QualitySettings]"));
    }

    [Fact]
    public void Setters_keep_values_valid()
    {
        // Unsupported values are adjusted, not refused: 3 samples become 2, 3 cascades become 2,
        // and a vSyncCount of 9 is capped at 4.
        QualitySettings.antiAliasing = 3;
        Assert.Equal(2, QualitySettings.antiAliasing);
        QualitySettings.shadowCascades = 3;
        Assert.Equal(2, QualitySettings.shadowCascades);
        QualitySettings.masterTextureLimit = 2;
        Assert.Equal(2, QualitySettings.globalTextureMipmapLimit);
        QualitySettings.vSyncCount = 9;
        Assert.Equal(4, QualitySettings.vSyncCount);
    }

    [Fact]
    public void Configure_replaces_the_levels_with_copies()
    {
        var levels = new[] { new QualityLevel { name = "Only", pixelLightCount = 3 } };
        QualitySettings.Configure(levels, 0);
        // Changing the caller's object after Configure must not alter the stored level, which
        // still reports 3.
        levels[0].pixelLightCount = 99;
        Assert.Equal(["Only"], QualitySettings.names);
        Assert.Equal(3, QualitySettings.pixelLightCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.Configure(levels, 1));
        Assert.Throws<ArgumentException>(() => QualitySettings.Configure([], 0));
    }
}
