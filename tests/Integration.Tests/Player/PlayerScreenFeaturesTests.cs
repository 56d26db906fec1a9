using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped world through the real Player on the client pipeline's Perfect tier, with a heat haze added before the
/// world camera: the start script switches the distortion on through its scene component, and the picture behind the
/// haze moves while the rest stays as it was. The same package without the component is the baseline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerScreenFeaturesTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private const string HazeLine =
        """    {"name": "Heat Haze", "transform": {"position": [-0.245, 4.621, -7.2], "euler": [30, 0, 0], "scale": [0.4, 0.25, 0.02]}, "components": [{"type": "Engine.MeshFilter", "fields": {"sharedMesh": {"bundle": "world", "asset": "box.mesh"}}}, {"type": "Engine.MeshRenderer", "fields": {"sharedMaterials": [{"bundle": "world", "asset": "heat_haze.mat"}]}}]},""";

    private readonly string root = Path.Combine(Path.GetTempPath(), "player-screen-" + Guid.NewGuid().ToString("N"));

    public PlayerScreenFeaturesTests() => Display.Require();

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    [Fact]
    public async Task TheDistortionComponentWarpsThePictureBehindTheHazeOnly()
    {
        var off = await Shoot("off", string.Empty);
        var on = await Shoot("on", """
            local com = camera.gameObject:AddComponent(typeof(Tev.Rendering.SRP.DistortionEffectCom))
            print_log("screen distortion on: " .. tostring(com ~= nil))
            """);

        // The haze, 2 m before the camera, covers about 114 × 71 px around (250, 140) of 640 × 360 (top left first),
        // over the left edge of the yard's big crate.
        const int cx = 250, cy = 140;
        var inside = new List<int>();
        for (var y = cy - 25; y <= cy + 25; y += 5)
            for (var x = cx - 45; x <= cx + 45; x += 5)
                inside.Add(Difference(on, off, x, y));
        // The warp reads 0.03 × 640 ≈ 19 px to the side: over the world's edges and colours most probes change.
        Assert.True(inside.Average() >= 6, $"mean change behind the haze {inside.Average():F1}");
        var outside = new[] { (20, 20), (Width - 20, 20), (20, Height - 20), (Width - 20, Height - 20), (cx, 40), (cx, Height - 40), (100, 250), (Width - 60, 300) };
        // Exact but for one level: the same frame of the same world, away from the haze and the turning small crate.
        Assert.All(outside, p => Assert.True(Difference(on, off, p.Item1, p.Item2) <= 1, $"outside the haze at {p}: {Difference(on, off, p.Item1, p.Item2)}"));
    }

    private async Task<byte[]> Shoot(string name, string afterLoad)
    {
        var dir = Path.Combine(root, name);
        var content = Path.Combine(dir, "content");
        RepoTools.Copy(RepoTools.Content, content);
        var world = Path.Combine(content, "bundles", "world");
        // The haze's shader ships with the pipeline's shaders, which the world bundle then depends on.
        File.WriteAllText(Path.Combine(world, "bundle.json"), """{ "name": "world", "dependencies": ["world/terrain", "world/cluster", "render/shaders"] }""");
        File.WriteAllText(Path.Combine(world, "heat_haze.mat.json"), """{"shader": "Tev/DistortionObject", "shaderAsset": {"bundle": "render/shaders", "asset": "distortion_object.shader"}, "floats": {"_DistortionStrength": 1}}""");
        var scene = Path.Combine(world, "world.scene.json");
        var text = File.ReadAllText(scene);
        var orb = text.IndexOf("    {\"name\": \"Glow Orb\"", StringComparison.Ordinal);
        Assert.True(orb > 0);
        File.WriteAllText(scene, text.Insert(orb, HazeLine + "\n"));
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), $$"""
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                camera = Engine.Camera.main
                camera.transform.position = Engine.Vector3.New(0, 5.5, -9)
                camera.transform.eulerAngles = Engine.Vector3.New(30, 0, 0)
                print_log("screen world loaded: " .. tostring(loaded) .. " " .. tostring(err))
                {{afterLoad}}
            end)
            """);
        var package = Path.Combine(dir, "package");
        RepoTools.Pack(content, package);
        var shot = Path.Combine(dir, "shot.png");
        var run = await PlayerProcess.RunAsync("--package", package, "--data", Path.Combine(dir, "data"), "--frames", "60",
            "--size", $"{Width}x{Height}", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("screen world loaded: true", run.Output);
        if (afterLoad.Length > 0)
            Assert.Contains("screen distortion on: true", run.Output);
        Assert.False(run.Output.Contains("[CommandBuffer]", StringComparison.Ordinal), run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, $"player-screen-{name}.png"), true);
        return image.Data;
    }

    // The largest channel difference; rows top first, as the screenshot stores them.
    private static int Difference(byte[] a, byte[] b, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
    }
}
