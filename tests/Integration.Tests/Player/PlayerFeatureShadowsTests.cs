using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped "shadows" bundle through the real Player on the client pipeline: a packaged start script places the
/// stage above the world and drives its ShadowProjector through the bound operations; the box's projected shadow
/// darkens the ground on the side the light travels to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerFeatureShadowsTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private const string Startup = """
        SRPSceneLodManager = {}
        local V = Engine.Vector3
        ScriptAssets.LoadLevel("world", "world", true, function(loaded, levelError)
            print_log("[shadows] world " .. tostring(loaded) .. " " .. tostring(levelError))
            ScriptAssets.Instantiate("shadows", "shadow_stage.prefab", function(stage, err)
                if stage == nil then
                    print_log("[shadows] FAILED " .. tostring(err))
                    return
                end
                local caster = stage.transform:Find("Caster")
                local shadow = stage.transform:Find("Shadow Projector"):GetComponent(typeof(ShadowProjector))
                -- The light travels right and down; the projector keeps 5.66 m back along it from the box.
                shadow:SetLightForward(V.New(0.70710678, -0.70710678, 0))
                shadow:SetCullingMasks({ "CastShadow" })
                shadow:SetIsReplaceShadow(true)
                shadow:SetTarget(caster)
                local camera = Engine.Camera.main
                camera.transform.position = V.New(0, 202, -6)
                camera.transform.eulerAngles = V.New(18.434949, 0, 0)
                print_log("[shadows] stage ready")
            end)
        end)
        """;

    private readonly string root = Path.Combine(Path.GetTempPath(), "player-shadows-" + Guid.NewGuid().ToString("N"));

    public PlayerFeatureShadowsTests() => Display.Require();

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    [Fact]
    public async Task The_packaged_shadow_projector_darkens_the_ground_beside_its_box()
    {
        var content = Path.Combine(root, "content");
        RepoTools.Copy(RepoTools.Content, content);
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), Startup);
        var package = Path.Combine(root, "package");
        RepoTools.Pack(content, package);
        var shot = Path.Combine(root, "shot.png");

        var run = await PlayerProcess.RunAsync("--package", package, "--data", Path.Combine(root, "data"), "--frames", "60",
            "--size", $"{Width}x{Height}", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[shadows] world true", run.Output);
        Assert.Contains("[shadows] stage ready", run.Output);
        // The world has no scene light object: the projector said so and kept the direction the script gave it.
        Assert.Contains("not found Hero light", run.Output);
        Assert.DoesNotContain("FAILED", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, "player-shadow-projector.png"), true);

        // The camera looks at the stage's centre (0, 200, 0), so ground points 1 m either side of it at the same depth
        // lie on the middle row, mirrored about the middle column: the shadow falls on the right one.
        var half = MathF.Tan(35f / 2f * MathF.PI / 180f);
        var offset = (int)MathF.Round(Width / 2f * (1f / MathF.Sqrt(40f)) / (half * Width / Height));
        var shadow = Luma(image.Data, Width / 2 + offset, Height / 2);
        var lit = Luma(image.Data, Width / 2 - offset, Height / 2);
        Assert.True(lit > 30, $"the ground left of the box: {lit}");
        // The receive material lays 60 % black over the shadow; 20 % is the least a visible shadow takes.
        Assert.True(shadow <= lit * 0.8, $"in the shadow {shadow}, beside it {lit} ({offset} px either side)");
    }

    private static double Luma(byte[] rgba, int x, int y)
    {
        var sum = 0.0;
        // The mean of a 5 x 3 patch: the pictures rows are top first.
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                var i = ((y + dy) * Width + x + dx) * 4;
                sum += (rgba[i] * 2126 + rgba[i + 1] * 7152 + rgba[i + 2] * 722) / 10000.0;
            }
        return sum / 15.0;
    }
}
