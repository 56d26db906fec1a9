/*
 * Checks the typed preference helper against the engine's own store, writing through one and
 * reading through the other. The store is static, so it is reset before the host is created and
 * again after the host is gone; otherwise a key such as "k" could carry over into the next test.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Toolbox;

/// <summary>Typed preferences over the engine's store, each test in a fresh data folder.</summary>
[Collection("Engine")]
public sealed class PlayerPrefHelperTests : IDisposable
{
    private readonly HeadlessHost host;

    public PlayerPrefHelperTests()
    {
        Preferences.ResetForTests();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        Preferences.ResetForTests();
    }

    /// <summary>
    /// Each row's default is the opposite of the expected result, so an answer taken from the
    /// default instead of the stored number fails.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(-1, false, true)]
    public void BoolIsTheStoredIntegerNotZero(int stored, bool defaultValue, bool expected)
    {
        Preferences.SetInt("k", stored);
        Assert.Equal(expected, PlayerPrefHelper.GetBool("k", defaultValue));
    }

    [Fact]
    public void MissingKeysGiveTheDefaultsAndBoolsStoreOneOrZero()
    {
        Assert.True(PlayerPrefHelper.GetBool("none", true));
        Assert.False(PlayerPrefHelper.GetBool("none"));
        Assert.Equal(0, PlayerPrefHelper.GetInt("none"));
        Assert.Equal(0f, PlayerPrefHelper.GetFloat("none"));
        Assert.Equal(string.Empty, PlayerPrefHelper.GetString("none"));
        Assert.Equal(1.5f, PlayerPrefHelper.GetFloat("none", 1.5f));

        PlayerPrefHelper.SetBool("on", true);
        PlayerPrefHelper.SetBool("off", false);
        // The default of -5 would come back if the key had not been written, so 1 and 0 prove what
        // was stored.
        Assert.Equal(1, Preferences.GetInt("on", -5));
        Assert.Equal(0, Preferences.GetInt("off", -5));
        Assert.True(PlayerPrefHelper.HasKey("on"));
        PlayerPrefHelper.DeleteKey("on");
        Assert.False(PlayerPrefHelper.HasKey("on"));
    }
}
