using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped world's sky run by the real Player with the sample's own sky script (game/sky.lua): the hour set through
/// it, the day stopped (speed 0), the camera turned up at the sky over the yard, one screenshot at noon and one at
/// midnight, both 120 frames after the world is in on the stepped clock.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerSkyTests : IDisposable
{
    private readonly TempPackage noon = new();
    private readonly TempPackage midnight = new();

    public PlayerSkyTests() => Display.Require();

    public void Dispose()
    {
        noon.Dispose();
        midnight.Dispose();
    }

    private static string[] Shot(TempPackage target, float hour)
    {
        target.CopyShippedBundle("pipeline").CopyShippedBundle("world").CopyShaderLibrary();
        foreach (var file in new[] { "graphics.json", "layers.json" })
            target.WriteContent(file, File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), file)));
        target.WriteContent("lua/game/sky.lua", File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), "lua", "game", "sky.lua")));
        target.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        target.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        target.WriteContent("lua/lib/startup.lua", $$"""
            local sky = require("game.sky")
            local after = -1
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                print_log("world in: " .. tostring(loaded) .. " " .. tostring(err))
                local camera = Engine.Camera.main
                camera.transform.position = Engine.Vector3.New(0, 2, -40)
                camera.transform.localEulerAngles = Engine.Vector3.New(-35, 0, 0)
                sky.start()
                Engine.GameObject.Find("Sun"):GetComponent(typeof(QZSunObject)).dayNightProfile.Speed = 0
                sky.setHour({{hour}})
                after = 0
            end)
            UpdateBeat:Add(function()
                if after >= 0 then
                    sky.update()
                    after = after + 1
                    if after == 120 then
                        print_log("quit 120 frames after the world")
                        Engine.Application.Quit()
                    end
                end
            end)
            """);
        ContentPacker.Pack(Path.Combine(target.Root, "content"), target.PackagePath);
        var shot = Path.Combine(target.Root, "sky.png");
        return [.. target.Args("--frames", "2000", "--frame-time", "0.0166667", "--size", "320x180", "--screenshot", shot), shot];
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * 320 + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public async Task The_sky_script_turns_the_world_sky_from_a_blue_noon_to_a_dark_midnight()
    {
        var day = Shot(noon, 12f);
        var night = Shot(midnight, 0f);
        var runs = await Task.WhenAll(PlayerProcess.RunAsync(day[..^1]), PlayerProcess.RunAsync(night[..^1]));
        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("world in: true", run.Output);
            Assert.Contains("[sky] day from", run.Output);
            Assert.Contains("quit 120 frames after the world", run.Output);
            Assert.DoesNotContain("Exception", run.Output + run.Error);
            Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains("sky", StringComparison.OrdinalIgnoreCase));
        }
        var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(day[^1]), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(night[^1]), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        // The top centre looks about 50° up: the day ramp's blue there is most of full, the night ramp's under a tenth,
        // through the tier's tone curve either way; clouds over it at noon are pale, not dark.
        var top = Pixel(a, 160, 4);
        var dark = Pixel(b, 160, 4);
        Assert.True(top.B - dark.B >= 60, $"the sky's top is {top} at noon and {dark} at midnight");
        Assert.True(dark.R + dark.G + dark.B < 150, $"the midnight sky is {dark}");
    }
}
