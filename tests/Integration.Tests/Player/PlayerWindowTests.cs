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

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Player: 10 frames", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((240, 160), (image.Width, image.Height));
        foreach (var pixel in new[] { 0, image.Width * image.Height - 1 })
        {
            var i = pixel * 4;
            var actual = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(
                Math.Abs(actual.Item1 - 255) <= ChannelTolerance && Math.Abs(actual.Item2 - 128) <= ChannelTolerance && actual.Item3 <= ChannelTolerance,
                $"pixel {pixel} is {actual}, expected the scene's background (255, 128, 0)\n{run}");
        }
    }

    [Fact]
    public async Task MissingSceneZeroEndsTheWindowRunWithOneLine()
    {
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "5"));

        Assert.NotEqual(0, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Player: ", line);
    }
}
