/*
 * Runs the Player as a separate process and judges it from outside, by its exit code, its output
 * streams and the PNG it leaves. The two screenshot tests first write a boot scene into the
 * package, wait for the process to end and decode the picture into RGBA bytes. The last test
 * writes no scene and expects a failing exit code with a single error line. xUnit builds a new
 * instance per test, so each one works on its own package object.
 */
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>The Player in a real window under the X display, against a package made for the test.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerWindowTests : IDisposable
{
    // The screenshot is the 8-bit back buffer: the scene's float background may round either way by one step.
    private const int ChannelTolerance = 1;

    private readonly TempPackage package = new();

    public PlayerWindowTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task RunsTheFramesAndWritesAScreenshotOfSceneZero()
    {
        package.WithBootScene(backgroundColor: "[1, 0.5, 0, 1]");
        var shot = Path.Combine(package.Root, "shot.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "10", "--screenshot", shot, "--size", "240x160"));

        // Checked before the file is opened, so a failed run reports its own text instead of a
        // missing screenshot.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Player: 10 frames", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((240, 160), (image.Width, image.Height));
        // The first and last pixels (0 and 38399 at 240x160) are opposite corners, so a picture
        // filled only in part fails.
        foreach (var pixel in new[] { 0, image.Width * image.Height - 1 })
        {
            var i = pixel * 4;
            var actual = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            // 0.5 × 255 is 127.5, so green passes from 127 to 129. Blue is a byte and cannot fall
            // below 0, which leaves only its upper bound to test.
            Assert.True(
                Math.Abs(actual.Item1 - 255) <= ChannelTolerance && Math.Abs(actual.Item2 - 128) <= ChannelTolerance && actual.Item3 <= ChannelTolerance,
                $"pixel {pixel} is {actual}, expected the scene's background (255, 128, 0)\n{run}");
        }
    }

    [Fact]
    public async Task TheScreenshotIsOpaqueOverHalfTransparentInterface()
    {
        // A screen-wide overlay image at 30 % leaves the back buffer's alpha below 1 where it blends.
        package.WithBootScene(backgroundColor: "[0, 0, 1, 1]", objects: """
            [ { "name": "Canvas", "layer": "UI",
                "components": [ { "type": "Engine.RectTransform" }, { "type": "Engine.Canvas" } ],
                "children": [ { "name": "Veil", "layer": "UI", "components": [
                  { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
                  { "type": "Engine.CanvasRenderer" },
                  { "type": "Engine.UI.Image", "fields": { "m_Color": [1, 1, 1, 0.3] } } ] } ] } ]
            """);
        var shot = Path.Combine(package.Root, "veil.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "3", "--screenshot", shot, "--size", "160x100"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Byte offset of the middle pixel's red: (50 × 160 + 80) × 4 = 32320.
        var center = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        // The veil is drawn: blue lifted towards white.
        Assert.True(image.Data[center] > 40, $"the veil is not in the picture: ({image.Data[center]}, {image.Data[center + 1]}, {image.Data[center + 2]})");
        // Starts at 3 and steps by 4 to visit the alpha bytes alone.
        for (var i = 3; i < image.Data.Length; i += 4)
            Assert.True(image.Data[i] == 255, $"pixel {i / 4} has alpha {image.Data[i]}");
    }

    [Fact]
    public async Task MissingSceneZeroEndsTheWindowRunWithOneLine()
    {
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "5"));

        Assert.NotEqual(0, run.ExitCode);
        // Dropping empty entries removes the piece after the final newline, which would otherwise
        // count as a second line.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Player: ", line);
    }
}
