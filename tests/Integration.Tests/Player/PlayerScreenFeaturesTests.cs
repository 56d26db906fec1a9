using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped world through the real Player on the client pipeline's Perfect tier. With a heat haze added before the
/// world camera, the start script switches the distortion on through its scene component, and the picture behind the
/// haze moves while the rest stays as it was. With the world camera at half size under a UI camera, the upscaler's
/// switch brings the picture back to full size. The same package without the switch is the baseline of each.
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

    [Fact]
    public async Task TheUpscalerSwitchUpscalesTheHalfSizeWorldForTheUICamera()
    {
        var full = await Shoot("full", string.Empty, haze: false);
        var plain = await Shoot("half", UICamera(upscale: false), haze: false);
        var upscaled = await Shoot("fsr", UICamera(upscale: true), haze: false);

        // The world camera draws 320 × 180; the UI camera (which grabs its picture, so it draws into an intermediate
        // target) starts from the upscaled picture, or from a plain scaled copy without the upscaler.
        var changed = MeanDifference(upscaled, plain);
        Assert.True(changed >= 0.3, $"the upscaler changed the half-size picture by {changed:F2} levels on average");
        double plainError = MeanDifference(plain, full), upscaledError = MeanDifference(upscaled, full);
        // Both stay close to the full-size picture; the sharpening leaves steps between neighbours well above those of
        // the plain copy (about 1.9 against 1.3 levels on average here).
        Assert.True(upscaledError <= 3, $"mean difference from the full-size picture: upscaled {upscaledError:F2}, plain copy {plainError:F2}");
        double plainEdges = Edges(plain), upscaledEdges = Edges(upscaled), fullEdges = Edges(full);
        Assert.True(upscaledEdges > plainEdges * 1.05, $"mean neighbour step: full {fullEdges:F2}, upscaled {upscaledEdges:F2}, plain copy {plainEdges:F2}");
    }

    // The mean luma step between horizontal and vertical neighbours.
    private static double Edges(byte[] rgba)
    {
        static int Luma(byte[] p, int i) => (p[i] * 2126 + p[i + 1] * 7152 + p[i + 2] * 722) / 10000;
        long sum = 0;
        for (var y = 0; y < Height - 1; y++)
        {
            for (var x = 0; x < Width - 1; x++)
            {
                var i = (y * Width + x) * 4;
                sum += Math.Abs(Luma(rgba, i) - Luma(rgba, i + 4)) + Math.Abs(Luma(rgba, i) - Luma(rgba, i + Width * 4));
            }
        }
        return sum / (double)((Width - 1) * (Height - 1));
    }

    private static string UICamera(bool upscale) => $$"""
        local quality = Tev.Rendering.SRP.SRPQualityManager.Instance
        quality:SetMainCameraResolutionScale(50)
        local ui = Engine.GameObject.New("UI Camera")
        ui.tag = "UICamera"
        ui:SetActive(false)
        local eye = ui:AddComponent(typeof(Engine.Camera))
        eye.clearFlags = Engine.CameraClearFlags.Depth
        eye.cullingMask = 0
        eye.depth = 10
        ui:AddComponent(typeof(Tev.Rendering.SRP.GrabCom)).isUICamera = true
        ui:AddComponent(typeof(Tev.Rendering.SRP.FSRCom))
        ui:SetActive(true)
        quality:SetFSREnabled({{(upscale ? "true" : "false")}})
        print_log("screen ui camera: " .. tostring(eye ~= nil))
        """;

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i += 4)
            sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        return sum / (a.Length / 4 * 3.0);
    }

    private async Task<byte[]> Shoot(string name, string afterLoad, bool haze = true)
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
        if (haze)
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
            Assert.Contains(haze ? "screen distortion on: true" : "screen ui camera: true", run.Output);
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
