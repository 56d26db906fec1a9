/*
 * Starts the Player on a temporary package, whole or deliberately broken, and checks its exit
 * code, stdout and stderr. Break prepares one named fault in the package before the run; the
 * theory then expects a failing exit code and a single error line without a stack trace.
 */
namespace Integration.Tests.Player;

/// <summary>The Player without a window: exit codes, messages and the log on stdout.</summary>
public sealed class PlayerHeadlessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case breaks or fills
    /// its own package and Dispose clears it up.
    /// </summary>
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task RunsTheFramesAndExitsZero()
    {
        package.WithBootScene();
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "10"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Player: 10 frames", run.Output);
        Assert.Equal(string.Empty, run.Error);
    }

    [Fact]
    public async Task PrintsTheEngineLogWithItsType()
    {
        package.WithBootScene(objects: """[ { "name": "Boot", "components": [ { "type": "No.Such.Component" } ] } ]""");
        // A component type that does not exist is logged as an error yet does not end the run: the
        // exit code stays 0.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "1"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Output.Split('\n'), l => l.StartsWith("[Error] ", StringComparison.Ordinal) && l.Contains("No.Such.Component", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("no package folder")]
    [InlineData("empty package folder")]
    [InlineData("empty build list")]
    [InlineData("build list not JSON")]
    [InlineData("scene 0 file missing")]
    [InlineData("scene 0 not JSON")]
    public async Task BrokenPackageEndsWithOneClearLine(string what)
    {
        Break(package, what);
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "3"));
        Assert.True(run.ExitCode != 0, $"{what}: {run}");
        // Empty entries are dropped, so the line's own newline does not count as a second one.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Player: ", line);
        Assert.DoesNotContain("   at ", line);
    }

    [Fact]
    public async Task BadOptionExitsWithUsageCode()
    {
        // No package is given, so the option's value has to be rejected before one is looked for.
        var run = await PlayerProcess.RunAsync("--frames", "none");
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("Player: --frames needs a whole number above 0, got 'none'.", run.Error.Trim());
    }

    /// <summary>
    /// Works on a package nothing has been written to yet. An unknown name throws, so a misspelt
    /// row cannot pass as an empty package.
    /// </summary>
    private static void Break(TempPackage p, string what)
    {
        switch (what)
        {
            case "no package folder":
                // This overload deletes only an empty directory, so it must run before anything is
                // written there.
                Directory.Delete(p.PackagePath);
                break;
            case "empty package folder":
                // Writing nothing is the breakage: the folder exists but has no build list.
                break;
            case "empty build list":
                p.Write("scenes.json", """{ "scenes": [] }""");
                break;
            case "build list not JSON":
                p.Write("scenes.json", "this is not json");
                break;
            case "scene 0 file missing":
                // The build list itself is valid and names a scene file that is not written.
                p.Write("scenes.json", """{ "scenes": [ "scenes/Gone.json" ] }""");
                break;
            case "scene 0 not JSON":
                // The boot scene is written first and its file then overwritten with JSON cut off
                // inside an array, so the fault lies in the scene and not in the list.
                p.WithBootScene().Write("scenes/Boot.json", "{ \"objects\": [ ");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, "Unknown breakage.");
        }
    }
}
