using System.Numerics;
using Baker;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The world's village of scene level-of-detail groups in the real Player on the shipped package and its default tier
/// (the client pipeline, which runs the scene-LOD culling): the shipped start script with the sign-in left out, so the
/// world loads at once and the camera flies as game/world.lua flies it; game/scenelod.lua loads the level meshes and
/// tints. At flight frame 60 (the near view) the nearest house shows its level-0 tint, at frame 300 (the far view) its
/// level-2 tint; the game stop puts the baked meshes back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerVillageTests : IDisposable
{
    private const int Width = 480;
    private const int Height = 270;

    // The flight of game/world.lua and the world camera's vertical field of view.
    private static readonly Vector3 NearView = new(0, 20, -40);
    private static readonly Vector3 FarView = new(0, 120, -400);
    private static readonly Vector3 LookAt = new(0, 0, 40);
    private const float FieldOfView = 35f;

    private readonly string root = Path.Combine(Path.GetTempPath(), "village-" + Guid.NewGuid().ToString("N"));

    public PlayerVillageTests() => Display.Require();

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    // With the F1 overlay's "LOD colours" toggle on, the levels show their tints; off (as the sample starts), none.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_nearest_house_shows_its_level_zero_tint_near_and_its_level_two_tint_far_only_with_the_lod_colours_on(bool colours)
    {
        // The shipped start script, with the game module swapped for one that skips the sign-in (no server here).
        var package = SamplePackage.Pack(root, 1, content =>
        {
            var startup = Path.Combine(content, "lua", "lib", "startup.lua");
            var text = File.ReadAllText(startup);
            Assert.Contains("require(\"game.main\")", text);
            File.WriteAllText(startup, text.Replace("require(\"game.main\")", "require(\"game.villagetest\")", StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(content, "lua", "game", "villagetest.lua"), VillageScript.Replace("COLOURS", colours ? "true" : "false", StringComparison.Ordinal));
        });
        var data = Path.Combine(root, "data");

        var run = await PlayerProcess.RunAsync("--package", package, "--data", data, "--frames", "2000", "--size", $"{Width}x{Height}", "--frame-time", "0.016");

        Assert.True(run.ExitCode == 0, run.ToString());
        var output = run.Output;
        Assert.True(output.Contains("village: world loaded true", StringComparison.Ordinal), run.ToString());
        // The level meshes of the nearest house and a far one (level 1 from the near view) at each probe.
        Assert.Contains("village 60: House 1 walls_lod0, House 10 walls_lod1", output);
        Assert.Contains("village 300: House 1 walls_lod2, House 10 walls_lod2", output);
        Assert.Contains("village stop: House 1 walls_lod0", output);
        Assert.Contains("game stop", output);
        Assert.DoesNotContain("[scenelod]", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains("[SceneLod", StringComparison.Ordinal));

        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        foreach (var shot in new[] { "village-60.png", "village-300.png" })
            File.Copy(Path.Combine(data, shot), Path.Combine(artefacts, (colours ? "colours-" : "plain-") + shot), overwrite: true);
        var house = WorldVillage.Groups().First(g => g.Name == "House 1");
        var near = Tints(Path.Combine(data, "village-60.png"), house, NearView);
        var far = Tints(Path.Combine(data, "village-300.png"), house, FarView);
        if (colours)
        {
            Assert.True(near.Red >= near.Area / 6 && near.Blue <= near.Area / 100, $"around the near house {near}: not the red of level 0");
            Assert.True(far.Blue >= far.Area / 6 && far.Red <= far.Area / 100, $"around the far house {far}: not the blue of level 2");
        }
        else
        {
            // The plain light grey leads with no channel by 1.35 times: neither tint shows, near or far.
            Assert.True(near.Red <= near.Area / 100 && near.Blue <= near.Area / 100, $"around the near house {near}: a tint shows");
            Assert.True(far.Red <= far.Area / 100 && far.Blue <= far.Area / 100, $"around the far house {far}: a tint shows");
        }
    }

    // The swapped game module: the world loads at once; at flight frames 60 and 300 the script reports the levels and
    // takes a screenshot; after the second it quits, which runs the start script's GameStop.
    private const string VillageScript = """
        local world = require("game.world")
        local game = {}
        local loadedFrame

        -- The mesh a house's walls show: its level's.
        local function walls(house)
            return Engine.GameObject.Find(house .. "/Walls"):GetComponent(typeof(Engine.MeshFilter)).sharedMesh.name
        end

        function game.start()
            Engine.GameObject.Find("DebugOverlay"):GetComponent(typeof(DebugOverlay)).lodColours = COLOURS
            world.load(function(loaded)
                print_log("village: world loaded " .. tostring(loaded))
                loadedFrame = Engine.Time.frameCount
            end)
        end

        function game.update(deltaTime)
            world.update(deltaTime)
            if loadedFrame == nil then
                return
            end
            local frame = Engine.Time.frameCount - loadedFrame
            if frame == 60 or frame == 300 then
                print_log(string.format("village %d: House 1 %s, House 10 %s", frame, walls("House 1"), walls("House 10")))
                UtilToolbox.Screenshot("village-" .. frame .. ".png", System.Action_bool_string(function(ok)
                    print_log("village shot " .. frame .. " " .. tostring(ok))
                    if frame == 300 then
                        Engine.Application.Quit()
                    end
                end))
            end
        end

        function game.stop()
            print_log("village stop: House 1 " .. walls("House 1"))
            world.stop()
        end

        function game.playAudio() end

        return game
        """;

    // Where a world point lands in the picture (pixels from the top left) from a camera of the flight.
    private static (int X, int Y) Project(Vector3 point, Vector3 eye)
    {
        var forward = Vector3.Normalize(LookAt - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var d = point - eye;
        var scale = Height / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var z = Vector3.Dot(d, forward);
        return ((int)MathF.Round(Width / 2f + Vector3.Dot(d, right) / z * scale), (int)MathF.Round(Height / 2f - Vector3.Dot(d, up) / z * scale));
    }

    /// <summary>
    /// In the rectangle the group's box covers in a screenshot, the pixels of the red tint and of the blue one. Lit,
    /// shadowed, bloomed and graded, a tint keeps its order of channels: its strongest channel is at least 1.35 times
    /// each other (the tints' own ratios are 2.9 and 1.96 or more; the grass is green, the hills grey); pixels darker
    /// than 40 in that channel (the faces in shadow) are not counted.
    /// </summary>
    private static (int Red, int Blue, int Area) Tints(string file, WorldVillage.Group group, Vector3 eye)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var (centre, extents) = group.Bounds();
        int x0 = Width, y0 = Height, x1 = 0, y1 = 0;
        for (var corner = 0; corner < 8; corner++)
        {
            var sign = new Vector3((corner & 1) * 2 - 1, ((corner >> 1) & 1) * 2 - 1, ((corner >> 2) & 1) * 2 - 1);
            var (x, y) = Project(centre + sign * extents, eye);
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        (x0, y0, x1, y1) = (Math.Max(x0, 0), Math.Max(y0, 0), Math.Min(x1, Width - 1), Math.Min(y1, Height - 1));
        static bool Leads(int strongest, int a, int b) => strongest >= 40 && strongest >= a * 1.35 && strongest >= b * 1.35;
        int red = 0, blue = 0;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = (y * Width + x) * 4;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                red += Leads(r, g, b) ? 1 : 0;
                blue += Leads(b, r, g) ? 1 : 0;
            }
        }
        return (red, blue, (x1 - x0 + 1) * (y1 - y0 + 1));
    }
}
