using System.Numerics;
using Engine;
using Vorlune;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample in a real window on the tier its device picks, signed in to the demo server (the HUD's hit points
/// move in the lobby): the HP bar the HUD graphics draw over the crate follows the HUD's <c>hp</c>, after the camera's
/// flight is back at the near view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleHudGraphicsWindowTests : IDisposable
{
    // Small, so that the 600 frames of the flight pass soon on a software renderer: the UI camera's two units a pixel
    // leave the bar 80 x 9 px.
    private const int Width = 640;
    private const int Height = 360;
    // The camera's flight is back at the near view 600 frames after the world scene came in (game/world.lua).
    private const int FlightFrames = 600;

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-hud-graphics-" + Guid.NewGuid().ToString("N"));

    public SampleHudGraphicsWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        Display.Require();
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void AtHalfItsHitPointsTheCratesBarShowsItsFrontOnTheLeftHalfAndItsBackOnTheRight()
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port);
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), Width, Height, sample =>
        {
            sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == "connected", "the connection");
            // Signed in through the login panel's own controls (the window's clicks are placed for 1280 x 720).
            GameObject.Find("Screens(Clone)/Login/NameInput")!.GetComponent<Engine.UI.InputField>()!.text = "Ada";
            GameObject.Find("Screens(Clone)/Login/LoginButton")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            // The lobby loads the world; counted from here the flight is over no sooner than it really is.
            sample.RunUntil(() => sample.Logged("[world] scene loaded"), "the world");
            var worldFrame = Time.frameCount;
            sample.RunUntil(() => sample.Logged("lobby: welcome, Ada") && sample.Logged("nametag: HP bar over the crate"), "the lobby and the bar");
            var hp = Engine.Object.FindObjectOfType<UIVariableTable>()!.FindVariable("hp")!;
            var fill = GameObject.Find("HUD Plane/Crate HP Bar/Fill")!.GetComponent<HUDImage>()!;
            sample.RunUntil(() => Time.frameCount - worldFrame > FlightFrames && hp.GetInteger() == 50, "hp 50 after the flight");
            // The fill follows in the frame the hit points change; the mesh is rebuilt before that frame draws.
            sample.Host.RunFrame();
            Assert.Equal(50, hp.GetInteger());
            Assert.Equal(0.5f, fill.fillAmount, 1e-6f);
            var pixels = sample.Host.Device.ReadPixels(0, 0, Width, Height);
            Engine.Rendering.Screenshot.WritePng(pixels, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", "sample-hud-graphics.png"));

            var uiCamera = GameObject.FindWithTag("UICamera")!.GetComponent<Camera>()!;
            var corners = new Vector3[4];
            fill.rectTransform!.GetWorldCorners(corners);
            var low = uiCamera.WorldToScreenPoint(corners[0]);
            var high = uiCamera.WorldToScreenPoint(corners[2]);
            int left = (int)MathF.Round(low.X), right = (int)MathF.Round(high.X);
            var middle = Height - (int)MathF.Round((low.Y + high.Y) / 2f);
            // The bar stands over the crate, inside the window and clear of the lobby's title below it.
            Assert.InRange(left, 0, Width / 2);
            Assert.InRange(right, Width / 2, Width);
            var half = (left + right) / 2;
            // The middle row; 2 px at each end and 3 px either side of the half left out: the software renderer's
            // coverage rule may move an edge by a pixel, and an edge's filtering blends into the next.
            for (var y = middle; y <= middle; y++)
            {
                for (var x = left + 2; x < half - 3; x++)
                    Assert.True(IsFront(Pixel(pixels, x, y)), $"({x}, {y}) is {Pixel(pixels, x, y)}, not the front, on the bar's left half ({left}..{right})");
                for (var x = half + 3; x < right - 2; x++)
                    Assert.True(IsBack(Pixel(pixels, x, y)), $"({x}, {y}) is {Pixel(pixels, x, y)}, not the back, on the bar's right half ({left}..{right})");
            }
        });
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    // The front's red (0.86, 0.24, 0.2); 40 levels for the UI camera's tone and rounding.
    private static bool IsFront((int R, int G, int B) p) => Math.Abs(p.R - 219) <= 40 && Math.Abs(p.G - 61) <= 40 && Math.Abs(p.B - 51) <= 40;

    // The back's dark slate inside its frame (58, 62, 74), with the same slack.
    private static bool IsBack((int R, int G, int B) p) => Math.Abs(p.R - 58) <= 40 && Math.Abs(p.G - 62) <= 40 && Math.Abs(p.B - 74) <= 40;
}
