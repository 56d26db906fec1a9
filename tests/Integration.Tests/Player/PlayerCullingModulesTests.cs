/*
 * Builds a package with three coloured boxes, lets a start script photograph them before and after
 * it changes the culling switches, then checks log lines and single pixels of both pictures.
 * BuildPackage writes the scene, the bundle and the script and packs them. The test then runs the
 * Player and reads the screenshots through Picture, with IsColour and IsDark as the verdicts. Each
 * box has its own pure colour, so one pixel tells which object was drawn there. The scene
 * positions, the window size and the sampled pixels depend on each other and have to change
 * together.
 */
using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// Effect and actor culling by the shipped pipeline bundles in the real Player, switched by its start script: an effect
/// 100 m away (culled beyond the shipped 80 m), a near effect and a near actor.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerCullingModulesTests : IDisposable
{
    /// <summary>
    /// One package per test instance: it holds the content tree, the packed result and the data
    /// folder that receives the screenshots, so it has to stay undisposed until both pictures are
    /// read.
    /// </summary>
    private readonly TempPackage package = new();

    /// <summary>
    /// xUnit constructs the class before the test method runs, so the display requirement is dealt
    /// with before a package is built or the Player is started.
    /// </summary>
    public PlayerCullingModulesTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_far_effect_is_culled_until_the_script_switches_effect_culling_off_and_forces_the_actor_off()
    {
        BuildPackage();

        // No `--headless` here, since the test needs rendered pictures. The script quits soon
        // after its second screenshot, so 900 frames is room for loading rather than the expected
        // length. The sampled pixels below are valid for 240x160 only.
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "900", "--size", "240x160", "--frame-time", "0.016"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        Assert.DoesNotContain("NativeLeakDetection", run.Output);
        // If the prefab fails to load, the script logs a failure and returns without starting its
        // frame counter, so this line is missing and the test stops here, before it looks for the
        // pictures.
        Assert.Contains("culling: before, actor shown true", run.Output);
        // The switch happens inside the first screenshot's callback, so before.png is taken with
        // culling still on. IsRenderActive is read straight after the actor is forced off and must
        // already be false.
        Assert.Contains("culling: switched, actor shown false", run.Output);
        // The value logged is the callback's own success flag for the second screenshot; the
        // script asks to quit right after it.
        Assert.Contains("culling: after shot true", run.Output);
        var before = Picture("before.png");
        var after = Picture("after.png");
        // Unlit colours through the final blit; the limits leave room for its rounding and nothing more.
        Assert.True(IsColour(before(78, 47), 1), $"near effect before {before(78, 47)}");
        // The far effect's centre is at z = 95 and the camera at z = -5, which makes 100 m, beyond
        // the 80 m limit. The black camera background shows in its place.
        Assert.True(IsDark(before(100, 90)), $"far effect before {before(100, 90)}");
        // The actor is the red box, hence channel 0. Its check before the switch shows that the
        // later dark pixel comes from the script and not from a wrong position.
        Assert.True(IsColour(before(161, 80), 0), $"actor before {before(161, 80)}");
        // The near effect has to look the same in both pictures: turning effect culling off may
        // add the far effect but must not remove this one.
        Assert.True(IsColour(after(78, 47), 1), $"near effect after {after(78, 47)}");
        // With effect culling off the blue box appears at the very pixel that was dark before.
        Assert.True(IsColour(after(100, 90), 2), $"far effect after {after(100, 90)}");
        Assert.True(IsDark(after(161, 80)), $"actor after {after(161, 80)}");
    }

    /// <summary>A screenshot the script took into the data folder.</summary>
    private Func<int, int, (int R, int G, int B)> Picture(string name)
    {
        // Asking for RGBA gives four bytes per pixel whatever the file stores, which the index
        // below relies on. The file is decoded once, and the returned function keeps the image for
        // later lookups.
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(package.DataPath, name)), ColorComponents.RedGreenBlueAlpha);
        return (x, y) =>
        {
            // Rows run from the top with no padding. In a 240 pixel wide picture, (100, 90) gives
            // (90 × 240 + 100) × 4 = 86800, the position of its red byte; green and blue follow.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }

    /// <summary>
    /// Passes when the wanted channel (0 red, 1 green, 2 blue) is at least 250 and the other two
    /// are at most 5. So (252, 3, 0) counts as red, while yellow (255, 255, 0) fails for both red
    /// and green.
    /// </summary>
    private static bool IsColour((int, int, int) pixel, int channel)
    {
        int[] c = [pixel.Item1, pixel.Item2, pixel.Item3];
        return c[channel] >= 250 && c.Where((_, i) => i != channel).All(v => v <= 5);
    }

    /// <summary>
    /// Matches the black background with the same allowance of 5 that IsColour gives the channels
    /// it expects to be empty.
    /// </summary>
    private static bool IsDark((int R, int G, int B) pixel) => pixel.R <= 5 && pixel.G <= 5 && pixel.B <= 5;

    /// <summary>
    /// Writes the content and packs it. The template objects sit under an inactive parent, and each
    /// SRPEffect or ActorRender points at its MeshRenderer by the id inside the prefab. In the
    /// script, the step value "shooting" blocks further requests while a screenshot is pending, and
    /// the frame counter restarts at zero after the switch, so the second picture also gets ten
    /// frames to settle.
    /// </summary>
    private void BuildPackage()
    {
        package.WithClientPipelineBoot();
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] },
              { "id": 20, "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, -5] },
                "components": [ { "id": 21, "type": "Engine.Camera", "fields": { "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0, 1] } } ] } ] }
            """);
        package.WriteContent("bundles/culling/bundle.json", """{ "name": "culling" }""");
        package.WriteContent("bundles/culling/box.mesh.json", File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), "bundles", "world", "box.mesh.json")));
        // Makes one unlit material per colour; for "red" the `_Color` becomes [1, 0, 0, 1]. The
        // names must match the red.mat, green.mat and blue.mat references in the prefab below.
        foreach (var (colour, rgb) in new[] { ("red", "1, 0, 0"), ("green", "0, 1, 0"), ("blue", "0, 0, 1") })
            package.WriteContent($"bundles/culling/{colour}.mat.json", $$"""{ "shader": "Builtin/Unlit", "colors": { "_Color": [{{rgb}}, 1] } }""");
        package.WriteContent("bundles/culling/culling.prefab.json", """
            { "format": 1, "objects": [ { "name": "Culling", "children": [
              { "name": "Far effect", "transform": { "position": [-20, 0, 95], "scale": [40, 40, 40] },
                "components": [
                  { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "culling", "asset": "box.mesh" } } },
                  { "id": 2, "type": "Engine.MeshRenderer", "fields": { "sharedMaterials": [ { "bundle": "culling", "asset": "blue.mat" } ] } },
                  { "type": "Tev.Rendering.SRP.Modules.SRPEffect", "fields": { "cullingRendererList": [ { "renderer": { "ref": 2 }, "size": 1 } ] } } ] },
              { "name": "Near effect", "transform": { "position": [-1.5, 1.2, 0] },
                "components": [
                  { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "culling", "asset": "box.mesh" } } },
                  { "id": 4, "type": "Engine.MeshRenderer", "fields": { "sharedMaterials": [ { "bundle": "culling", "asset": "green.mat" } ] } },
                  { "type": "Tev.Rendering.SRP.Modules.SRPEffect", "fields": { "cullingRendererList": [ { "renderer": { "ref": 4 }, "size": 1 } ] } } ] },
              { "name": "Actor", "transform": { "position": [1.5, 0, 0], "scale": [1.5, 1.5, 1.5] },
                "components": [
                  { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "culling", "asset": "box.mesh" } } },
                  { "id": 6, "type": "Engine.MeshRenderer", "fields": { "sharedMaterials": [ { "bundle": "culling", "asset": "red.mat" } ] } },
                  { "type": "ActorRender", "fields": { "renderList": [ { "renderer": { "ref": 6 } } ] } },
                  { "type": "Tev.Rendering.SRP.Modules.SRPActor", "fields": { "cullingBoundsExtents": [1, 1, 1] } } ] } ] } ] }
            """);
        // Ten frames after the prefab arrives the script takes a picture, then switches, and ten frames later takes
        // another and quits.
        package.WriteContent("lua/lib/startup.lua", """
            local Modules = Tev.Rendering.SRP.Modules
            ScriptAssets.Instantiate("culling", "culling.prefab", function(instance, err)
                if instance == nil then
                    print_log("culling: failed " .. tostring(err))
                    return
                end
                local actor = Engine.GameObject.Find("Actor"):GetComponent(typeof(Modules.SRPActor))
                local frames, step = 0, "culling"
                UpdateBeat:Add(function()
                    frames = frames + 1
                    if step == "culling" and frames == 10 then
                        step = "shooting"
                        print_log("culling: before, actor shown " .. tostring(actor:IsRenderActive()))
                        UtilToolbox.Screenshot("before.png", System.Action_bool_string(function(ok)
                            Modules.SRPEffect.SetGlobalCullingEnabled(false)
                            actor:SetForceRendereringOff(true)
                            print_log("culling: switched, actor shown " .. tostring(actor:IsRenderActive()))
                            frames, step = 0, "switched"
                        end))
                    elseif step == "switched" and frames == 10 then
                        step = "shooting"
                        UtilToolbox.Screenshot("after.png", System.Action_bool_string(function(ok)
                            print_log("culling: after shot " .. tostring(ok))
                            Engine.Application.Quit()
                        end))
                    end
                end)
            end)
            """);
        // Packs the content folder into the path the Player is given, so it has to come after the
        // last WriteContent call.
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
    }
}
