using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>The sample world's arcade drawn by the shipped client pipeline's cluster passes in the real Player.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerClusterTests : IDisposable
{
    private readonly TempPackage package = new();

    public PlayerClusterTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_sample_worlds_arcade_shows_its_lit_stone_at_frame_sixty()
    {
        package.WithClientPipelineBoot().CopyShippedBundle("world");
        // The game root only; the camera comes with the world.
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            -- The world's village asks for its level meshes; nothing answers here, this test looks at the arcade.
            SRPSceneLodManager = { LoadSceneLodResource = function() end, ReleaseSceneLodResourceLoader = function() end, ReleaseAllSceneLodResourceLoaders = function() end }
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                print_log("world loaded: " .. tostring(loaded) .. " " .. tostring(err))
                -- In front of the arcade's wall, between its fifth and sixth pillars, looking at it.
                local camera = Engine.Camera.main
                camera.transform.position = Engine.Vector3.New(35, 4, -6)
                camera.transform.rotation = Engine.Quaternion.New(0, 0, 0, 1)
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "60", "--screenshot", shot, "--size", "240x160"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("world loaded: true", run.Output);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        // The cluster geometry and the village's scene-LOD culler are freed by shutdown.
        Assert.DoesNotContain("NativeLeakDetection", run.Output);
        // The start-up's own error line (no device model) is not the world's.
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) && !l.StartsWith("[Error] model:", StringComparison.Ordinal));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The wall fills the middle: the mean of a 9 x 9 block (the stone's bricks and joints average out there).
        double r = 0, g = 0, b = 0;
        for (var y = 76; y < 85; y++)
        {
            for (var x = 116; x < 125; x++)
            {
                var i = (y * image.Width + x) * 4;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
            }
        }
        var mean = (R: r / 81, G: g / 81, B: b / 81);
        var stone = StoneColour();
        Assert.True(Math.Abs(mean.R - stone.R) <= 20 && Math.Abs(mean.G - stone.G) <= 20 && Math.Abs(mean.B - stone.B) <= 20,
            $"the wall is {mean}, the stone {stone}\n{run}");
    }

    /// <summary>
    /// The stone as the shipped cluster shader draws it in the world: the texture's mean times the wall's colour
    /// (0.82, 0.8, 0.76) times 0.35 + 0.65 × n·l × the sun. The wall faces -z; the world's sun (euler 55, 35; colour
    /// (1, 0.96, 0.88) at 1.1) shines on it at n·l = cos 35° cos 55°.
    /// </summary>
    private static (double R, double G, double B) StoneColour()
    {
        var file = Path.Combine(TestSupport.SampleContent.Folder(), "bundles", "world", "cluster", "stone.png");
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            r += image.Data[i];
            g += image.Data[i + 1];
            b += image.Data[i + 2];
        }
        var n = image.Data.Length / 4.0;
        var lit = 0.65 * Math.Cos(35 * Math.PI / 180) * Math.Cos(55 * Math.PI / 180) * 1.1;
        return (r / n * 0.82 * (0.35 + lit), g / n * 0.8 * (0.35 + lit * 0.96), b / n * 0.76 * (0.35 + lit * 0.88));
    }
}
