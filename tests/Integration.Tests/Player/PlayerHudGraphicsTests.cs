using System.Numerics;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The sample's head-up-display graphics in the real Player on the shipped package and its client pipeline: the
/// shipped start script with the sign-in left out, so the world loads at once and the camera flies as game/world.lua
/// flies it; game/nametag.lua puts the "Dummy" label over the crate. At flight frame 90 (the near view, where the
/// flight also ends at frame 600; the software renderer is too slow for 600 frames within the Player run's limit) the
/// label's glyphs lie over the crate's top as the main camera projects it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerHudGraphicsTests : IDisposable
{
    private const int Width = 480;
    private const int Height = 270;

    private readonly string root = Path.Combine(Path.GetTempPath(), "hud-graphics-" + Guid.NewGuid().ToString("N"));

    public PlayerHudGraphicsTests() => Display.Require();

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task The_crate_label_is_drawn_over_the_crates_top()
    {
        var package = SamplePackage.Pack(root, 1, content =>
        {
            var startup = Path.Combine(content, "lua", "lib", "startup.lua");
            var text = File.ReadAllText(startup);
            File.WriteAllText(startup, text.Replace("require(\"game.main\")", "require(\"game.hudtest\")", StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(content, "lua", "game", "hudtest.lua"), HudScript);
        });
        var data = Path.Combine(root, "data");

        var run = await PlayerProcess.RunAsync("--package", package, "--data", data, "--frames", "2000", "--size", $"{Width}x{Height}", "--frame-time", "0.016");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("nametag: label over the crate", run.Output);
        var probe = run.Output.Split('\n').First(l => l.Contains("hud 90:", StringComparison.Ordinal));
        var numbers = probe[(probe.IndexOf("hud 90:", StringComparison.Ordinal) + 7)..].Trim().Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The crate's top centre (1 m above its centre), projected by the main camera (35 degrees high): pixels from the top left.
        var top = Project(new Vector3(numbers[0], numbers[1] + 1f, numbers[2]), new Vector3(numbers[3], numbers[4], numbers[5]),
            new Vector3(numbers[6], numbers[7], numbers[8]) * (MathF.PI / 180f));
        Assert.Contains(run.Output.Split('\n'), l => l.Contains("hud shot true", StringComparison.Ordinal));
        var shot = Path.Combine(data, "hud-90.png");
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, "hud-90.png"), overwrite: true);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The ball's badge, 0.8 m over the ball: its amber (1, 0.8, 0.2) at the projected point; the 24-unit badge is
        // 9 px wide at this window's height, so a 3 px slack covers the rounding of its corners.
        var eye = new Vector3(numbers[3], numbers[4], numbers[5]);
        var euler = new Vector3(numbers[6], numbers[7], numbers[8]) * (MathF.PI / 180f);
        var badge = Project(new Vector3(numbers[9], numbers[10] + 0.8f, numbers[11]), eye, euler);
        var amber = 0;
        for (var y = (int)badge.Y - 3; y <= (int)badge.Y + 3; y++)
        {
            for (var x = (int)badge.X - 3; x <= (int)badge.X + 3; x++)
            {
                var i = (y * Width + x) * 4;
                if (image.Data[i] > 230 && image.Data[i + 1] is > 170 and < 235 && image.Data[i + 2] < 90)
                    amber++;
            }
        }
        Assert.True(amber >= 9, $"{amber} badge pixels about {badge}");
        // The label's white glyphs: near-white pixels in a box of 60 × 30 px about the crate's top (the world there is
        // darker than 235 in some channel; the minimap and the buttons lie outside the box).
        var white = new List<Vector2>();
        for (var y = (int)top.Y - 15; y <= (int)top.Y + 15; y++)
        {
            for (var x = (int)top.X - 30; x <= (int)top.X + 30; x++)
            {
                var i = (y * Width + x) * 4;
                if (image.Data[i] > 235 && image.Data[i + 1] > 235 && image.Data[i + 2] > 235)
                    white.Add(new Vector2(x, y));
            }
        }
        Assert.True(white.Count > 10, $"{white.Count} label pixels");
        var centre = new Vector2(white.Average(p => p.X), white.Average(p => p.Y));
        // The label is centred on the crate's top; within 4 px of it (its glyph ink sits a little off the rect's centre).
        Assert.True(Vector2.Distance(centre, top) <= 4f, $"label centre {centre}, crate top {top}");
    }

    private static Vector2 Project(Vector3 point, Vector3 eye, Vector3 euler)
    {
        var q = Quaternion.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z);
        var d = point - eye;
        var z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, q));
        var scale = Height / 2f / MathF.Tan(35f * MathF.PI / 360f);
        return new Vector2(Width / 2f + Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, q)) / z * scale,
            Height / 2f - Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, q)) / z * scale);
    }

    // The swapped game module: the world, the bouncer and the HUD graphics at once; at flight frame 90 the script
    // reports the crate top's screen point, takes a screenshot and quits.
    private const string HudScript = """
        local world = require("game.world")
        local bouncer = require("game.bouncer")
        local nametag = require("game.nametag")
        local game = {}
        local loadedFrame

        function game.start()
            world.load(function(loaded)
                world.start()
                bouncer.start()
                nametag.start()
                loadedFrame = Engine.Time.frameCount
            end)
        end

        function game.update(deltaTime)
            world.update(deltaTime)
            bouncer.update(deltaTime)
            nametag.update()
            if loadedFrame == nil then
                return
            end
            if Engine.Time.frameCount - loadedFrame == 90 then
                local crate = Engine.GameObject.Find("Crate").transform.position
                local eye = Engine.Camera.main.transform
                local p, e = eye.position, eye.eulerAngles
                local ball = Engine.GameObject.Find("Bouncer").transform.position
                print_log(string.format("hud 90: %.4f %.4f %.4f %.4f %.4f %.4f %.4f %.4f %.4f %.4f %.4f %.4f", crate.x, crate.y, crate.z, p.x, p.y, p.z,
                    e.x, e.y, e.z, ball.x, ball.y, ball.z))
                UtilToolbox.Screenshot("hud-90.png", System.Action_bool_string(function(ok)
                    print_log("hud shot " .. tostring(ok))
                    Engine.Application.Quit()
                end))
            end
        end

        function game.stop()
            world.stop()
        end

        function game.playAudio() end

        return game
        """;
}
