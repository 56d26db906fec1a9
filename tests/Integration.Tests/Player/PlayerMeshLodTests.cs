using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The sample world's rock field under mesh-pool level of detail in the real Player: the shipped world, its LOD bundle
/// and game/world.lua, whose scene load installs the pipeline's bundle loader the level meshes come through.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerMeshLodTests : IDisposable
{
    private const int W = 320;
    private const int H = 180;

    private readonly TempPackage package = new();

    public PlayerMeshLodTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_rock_field_draws_its_rocks_at_frame_300_and_streams_the_far_levels()
    {
        package.WithClientPipelineBoot().CopyShippedBundle("world").CopyShippedBundle("world/meshlod");
        // The game root only; the camera comes with the world.
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        package.WriteContent("lua/game/world.lua", File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), "lua", "game", "world.lua")));
        // Beyond the wall on the field's left half (clear of the boxes), 8 m up, looking down the field: near rocks at
        // level 0, the far ones at coarser levels or hidden.
        package.WriteContent("lua/lib/startup.lua", """
            local world = require("game.world")
            world.load(function(loaded)
                print_log("world loaded: " .. tostring(loaded))
                local camera = Engine.Camera.main
                camera.transform.position = Engine.Vector3.New(-60, 8, 32)
                camera.transform:LookAt(Engine.Vector3.New(-60, 0, 80))
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "300", "--screenshot", shot, "--size", $"{W}x{H}"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("world loaded: true", run.Output);
        Assert.Contains("[world] LOD bundle world/meshlod in", run.Output);
        Assert.DoesNotContain("[SceneLOD]", run.Output + run.Error);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The field fills the lower half (the ground below the horizon, the hills above it). Rock pixels are the grey of rock.mat
        // (0.5, 0.47, 0.43) lit by the sun: red at least green, green at most 30 above blue; the grass floor around them is
        // green above red by far. Tens of rocks lie within view, so hundreds of such pixels at 320 × 180.
        var rock = 0;
        for (var y = H / 2; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var i = (y * W + x) * 4;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (r >= g - 4 && g - b <= 30 && r > 40 && r - b <= 45)
                    rock++;
            }
        }
        Assert.True(rock >= 300, $"{rock} rock-coloured pixels\n{run}");
    }
}
