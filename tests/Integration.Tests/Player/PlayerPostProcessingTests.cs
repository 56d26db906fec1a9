using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped world through the real Player on the client pipeline's Perfect tier: the main camera's volume blooms
/// the glowing orb. A start script loads the world from its bundle; a second package without the volume is the baseline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerPostProcessingTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private const string VolumeLine =
        """        { "type": "Engine.Rendering.Volume", "fields": { "isGlobal": true, "sharedProfile": { "bundle": "world", "asset": "post.asset" } } }""";

    private readonly string root = Path.Combine(Path.GetTempPath(), "player-post-" + Guid.NewGuid().ToString("N"));

    public PlayerPostProcessingTests() => Display.Require();

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    [Fact]
    public async Task TheWorldCamerasVolumeBloomsTheGlowingOrb()
    {
        var on = await Shoot("on", keepVolume: true);
        var off = await Shoot("off", keepVolume: false);
        // The scripts' helper on the world camera closes its bloom; the tone curve stays.
        var closed = await Shoot("closed", keepVolume: true, """
            local helper = Engine.GameObject.Find("Main Camera"):AddComponent(typeof(PostEffectHelper))
            helper:OpenBloom(false)
            print_log("post bloom closed by the helper")
            """);

        // The orb (3.2, 1.4, 1.5) seen by the world camera, which the start script puts at (0, 5.5, -9), pitched 30°
        // down (its flight's start is 50 m off, where the orb is 5 px across), 35° high: about (484, 93) from the top
        // left at 640 × 360, 20 px across its radius.
        const int cx = 484, cy = 93, rim = 20;
        Assert.True(Luma(off, cx, cy) > 240, $"the orb without the volume: {Luma(off, cx, cy)}");
        // The neutral tone curve darkens the whole picture (mid-tones by about a fifth); how much it keeps is measured
        // on the ground in the foreground, far from the orb.
        var far = Enumerable.Range(0, 12).Select(i => Ratio(on, off, 100 + i * 40, 330)).Average();
        var report = new List<string>();
        var near = new List<double>();
        var closedNear = new List<double>();
        for (var a = 0; a < 360; a += 30)
        {
            // 4 px outside the rim; points on the white monitor behind the orb say nothing of the glow.
            var x = cx + (int)MathF.Round((rim + 4f) * MathF.Cos(a * MathF.PI / 180f));
            var y = cy + (int)MathF.Round((rim + 4f) * MathF.Sin(a * MathF.PI / 180f));
            if (Luma(off, x, y) >= 250)
                continue;
            near.Add(Ratio(on, off, x, y));
            closedNear.Add(Ratio(closed, off, x, y));
            report.Add($"{a}°: {Luma(off, x, y)} → {Luma(on, x, y)}");
        }
        Assert.True(near.Count >= 6, string.Join(", ", report));
        // The glow lifts every probe around the orb at least 5 % above what the tone curve alone leaves of it.
        Assert.True(near.All(r => r >= far + 0.05), $"the tone curve keeps {far:F3} far from the orb; around it {string.Join(", ", report)}");
        // With the helper's bloom closed no probe is lifted more than 3 % past the tone curve (the checker varies its share).
        var closedFar = Enumerable.Range(0, 12).Select(i => Ratio(closed, off, 100 + i * 40, 330)).Average();
        Assert.True(closedNear.All(r => r <= closedFar + 0.03), $"closed: far {closedFar:F3}, near {string.Join(", ", closedNear.Select(r => r.ToString("F3")))}");
    }

    private async Task<byte[]> Shoot(string name, bool keepVolume, string afterLoad = "")
    {
        var dir = Path.Combine(root, name);
        var content = Path.Combine(dir, "content");
        RepoTools.Copy(RepoTools.Content, content);
        // The shipped graphics.json picks the client pipeline's Perfect tier.
        Assert.Contains("\"activeLevel\": 1", File.ReadAllText(Path.Combine(content, "graphics.json")));
        if (!keepVolume)
        {
            var scene = Path.Combine(content, "bundles", "world", "world.scene.json");
            var world = File.ReadAllText(scene);
            Assert.Contains(VolumeLine, world);
            world = world.Replace("},\n" + VolumeLine, "}", StringComparison.Ordinal);
            // The quality tiers' anti-aliasing volumes go too: one scene object on one line.
            var tiers = world.IndexOf("    {\"name\": \"Tier Anti-aliasing\"", StringComparison.Ordinal);
            Assert.True(tiers > 0);
            world = world.Remove(tiers, world.IndexOf('\n', tiers) + 1 - tiers);
            File.WriteAllText(scene, world);
            Assert.DoesNotContain("Engine.Rendering.Volume", File.ReadAllText(scene));
        }
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), $$"""
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                local camera = Engine.Camera.main
                if camera ~= nil then
                    camera.transform.position = Engine.Vector3.New(0, 5.5, -9)
                    camera.transform.eulerAngles = Engine.Vector3.New(30, 0, 0)
                end
                print_log("post world loaded: " .. tostring(loaded) .. " " .. tostring(err))
                {{afterLoad}}
            end)
            """);
        var package = Path.Combine(dir, "package");
        RepoTools.Pack(content, package);
        var shot = Path.Combine(dir, "shot.png");
        var run = await PlayerProcess.RunAsync("--package", package, "--data", Path.Combine(dir, "data"), "--frames", "90",
            "--size", $"{Width}x{Height}", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("post world loaded: true", run.Output);
        if (afterLoad.Length > 0)
            Assert.Contains("post bloom closed by the helper", run.Output);
        Assert.DoesNotContain("[PostProcessing]", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, $"player-post-{name}.png"), true);
        return image.Data;
    }

    private static double Ratio(byte[] on, byte[] off, int x, int y) => Luma(on, x, y) / (double)Math.Max(1, Luma(off, x, y));

    // Rows top first, as the screenshot stores them.
    private static int Luma(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i] * 2126 + rgba[i + 1] * 7152 + rgba[i + 2] * 722) / 10000;
    }
}
