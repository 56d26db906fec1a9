/*
 * Covers the two ways a resolution request is settled. Without a subscriber to
 * resolutionChangeRequested, SetResolution applies the size itself; with one, it only passes the
 * request on, and the size changes when SetSize is called. The fixture resets Screen around each
 * test, which the first case needs, as it must start without a subscriber.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ScreenTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Without_a_host_requests_apply_at_once()
    {
        var sizes = new List<(int, int)>();
        Screen.sizeChanged += (w, h) => sizes.Add((w, h));
        Screen.SetResolution(800, 600, true);
        Assert.Equal(800, Screen.width);
        Assert.Equal(600, Screen.height);
        Assert.True(Screen.fullScreen);
        // With no safe area set, it covers the whole new size.
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);
        Assert.Equal([(800, 600)], sizes);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 600, false));
    }

    [Fact]
    public void A_host_gets_the_request_and_reports_the_real_size()
    {
        var requests = new List<(int, int, FullScreenMode)>();
        Screen.resolutionChangeRequested += (w, h, m) => requests.Add((w, h, m));
        Screen.SetResolution(1920, 1080, false);
        // Nothing changes until the host says what it got.
        Assert.Equal(Screen.DefaultWidth, Screen.width);
        // The false passed for full screen reaches the host as FullScreenMode.Windowed.
        Assert.Equal([(1920, 1080, FullScreenMode.Windowed)], requests);
        Screen.SetSize(1600, 900);
        Assert.Equal(1600, Screen.width);
        Assert.Equal(900, Screen.height);
        Assert.Equal(96f, Screen.dpi);
        Screen.SetSafeArea(new Rect(10, 0, 1580, 900));
        Assert.Equal(new Rect(10, 0, 1580, 900), Screen.safeArea);
        Assert.Equal(new Resolution(1600, 900, 60), Screen.currentResolution);
    }
}
