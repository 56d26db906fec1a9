using Engine;
using Integration.Tests.Player;
using static Integration.Tests.UiRender.ShowcasePixels;

namespace Integration.Tests.UiRender;

/// <summary>
/// The shipped sample's lobby in a real window, signed in to the demo server: its showcase panel, drawn by the boot
/// scene's UI camera over the world, keeps the sparks between its back image and its front frame, and its grey toggle,
/// clicked through SDL input, greys the panel and leaves the sparks their colour.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleShowcaseWindowTests : IDisposable
{
    // The toggle sits at (-112, 62) from the panel's centre, which is 100 rows below the top of the window at x 670 (30 right of the middle, clear of the lobby panel).
    private const float ToggleX = 670 - 112;
    private const float ToggleY = 100 - 62;

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-showcase-" + Guid.NewGuid().ToString("N"));

    public SampleShowcaseWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Display.Require();
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    // The device's own choice ("auto": Low on a software renderer, with the upscaler) and Perfect.
    [Theory]
    [InlineData("auto")]
    [InlineData("Perfect")]
    public void TheLobbysShowcaseDrawsSparksBetweenItsLayersAndItsToggleGreysThePanelButNotTheSparks(string tier)
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port, content => SamplePackage.SetQuality(content, tier));
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), Width, Height, sample =>
        {
            sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == "connected", "the connection");
            sample.SignIn("Ada");
            sample.RunUntil(() => sample.Logged("lobby: welcome, Ada") && sample.Logged("showcase: shown"), "the lobby's showcase");
            // A second of sparks.
            for (var i = 0; i < 60; i++)
                sample.Host.RunFrame();
            var shown = Read(sample);
            Write(shown, "sample-showcase-" + tier);

            // One camera carries the UI camera's tag, the one that draws the UI layer: the showcase and the HUD
            // graphics are on it, whatever the tier.
            var uiCamera = Assert.Single(GameObject.FindGameObjectsWithTag("UICamera")).GetComponent<Camera>()!;
            Assert.NotEqual(0, uiCamera.cullingMask & (1 << LayerMask.NameToLayer("UI")));
            Assert.Same(uiCamera, GameObject.Find("Showcase(Clone)")!.GetComponent<Canvas>()!.worldCamera);
            // Mid-screen, the ball's amber badge stands over the ball where the main camera sees it (the 24-unit
            // badge; 8 px either side for its rounding and the ball's bounce within the frame).
            var ball = GameObject.Find("Bouncer")!.transform.position;
            var badge = Camera.main!.WorldToScreenPoint(ball + new System.Numerics.Vector3(0, 0.8f, 0));
            var amber = Count(shown, (int)badge.X - 8, Height - (int)badge.Y - 8, (int)badge.X + 8, Height - (int)badge.Y + 8,
                p => p.R > 230 && p.G is > 170 and < 235 && p.B < 90);
            Assert.True(amber >= 60, $"{amber} badge pixels about ({badge.X}, {Height - badge.Y})");

            Assert.True(OrangeSparks(shown) > 800, $"{OrangeSparks(shown)} orange spark pixels over the back image\n{sample.AllLog()}");
            // Under the front frame's bar over the sparks: the frame's colour (8 levels: blending and rounding).
            Assert.All(Pixels(shown, 540, 85, 660, 95), p => Assert.True(Near(p, Front, 8), $"{p} under the frame's bar"));

            sample.Click(ToggleX, ToggleY);
            sample.RunUntil(() => sample.Logged("showcase: grey on"), "the grey toggle");
            sample.Host.RunFrame();
            var greyed = Read(sample);
            Write(greyed, "sample-showcase-grey-" + tier);
            var back = Pixel(greyed, 675, 40);
            Assert.True(IsGrey(back), $"the greyed back is {back}");
            Assert.True(OrangeSparks(greyed) > 800, $"{OrangeSparks(greyed)} orange spark pixels in the greyed panel");
        });
    }

    private static byte[] Read(SampleWindow sample) => sample.Host.Device.ReadPixels(0, 0, Width, Height);

    private static void Write(byte[] rgba, string name) =>
        Engine.Rendering.Screenshot.WritePng(rgba, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", name + ".png"));
}
