using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>The sample world's grass, stones and flowers drawn by the shipped client pipeline in the real Player.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerTerrainDetailsTests : IDisposable
{
    private readonly TempPackage package = new();

    public PlayerTerrainDetailsTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// The tufts' texture is a yellow green (150, 215, 35) with almost no blue: lit, it shows as about (65..100,
    /// 85..125, 12..25), red well above blue; the terrain's grass splat (70, 120, 45) under the same light shows as
    /// about (60, 88, 32), red only some 30 above blue.
    /// </summary>
    internal static bool IsTuft(int r, int g, int b) => r > b + 45 && g > r + 10 && g > b + 65;

    [Fact]
    public async Task Grass_tufts_cover_part_of_the_terrain_before_the_camera_at_frame_sixty()
    {
        package.WithClientPipelineBoot().CopyShippedBundle("world");
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        // The world at its near view, the camera rig's grass touch on as game/world.lua does it.
        package.WriteContent("lua/lib/startup.lua", """
            -- The world's village asks for its level meshes; nothing answers here, this test looks at the grass.
            SRPSceneLodManager = { LoadSceneLodResource = function() end, ReleaseSceneLodResourceLoader = function() end, ReleaseAllSceneLodResourceLoaders = function() end }
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                print_log("world loaded: " .. tostring(loaded) .. " " .. tostring(err))
                local camera = Engine.Camera.main
                camera:GetComponent(typeof(MoveableObject)):EnableGrassTouchEffect(true)
                print_log("grass touch on")
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "60", "--screenshot", shot, "--size", "320x180"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("world loaded: true", run.Output);
        Assert.Contains("grass touch on", run.Output);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal)
            && !l.StartsWith("[Error] model:", StringComparison.Ordinal) && !l.StartsWith("[Error] [GameRoot] The script table", StringComparison.Ordinal));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The valley floor before the yard fills the lower third of the picture; the tufts stand on part of it.
        int tufts = 0, total = 0;
        for (var y = image.Height * 2 / 3; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 4;
                total++;
                if (IsTuft(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    tufts++;
            }
        }
        Assert.True(tufts > total / 20 && tufts < total * 19 / 20, $"{tufts} of {total} pixels of the lower third are tufts\n{run}");
    }
}
