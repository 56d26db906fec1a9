using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>The shipped pipeline bundles selected by a package's graphics.json and run by the real Player.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerClientPipelineTests : IDisposable
{
    private readonly TempPackage package = new();

    public PlayerClientPipelineTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_client_pipeline_loads_with_its_shader_bundle_and_takes_the_scripts_msaa_overrides()
    {
        var content = Path.Combine(package.Root, "content");
        package.WithClientPipelineBoot();
        package.WriteContent("lua/lib/startup.lua", """
            local M = Tev.Rendering.SRP.MsaaControl
            M.SetMainCameraOverrideMsaaSamples(4)
            M.SetUICameraOverrideMsaaSamples(2)
            M.IncreaseMsaaUICount()
            M.DecreaseMsaaUICount()
            print_log("msaa overrides set")
            """);
        ContentPacker.Pack(content, package.PackagePath);

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "20", "--size", "320x180"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("msaa overrides set", run.Output);
        // The minimal start script defines none of the game's hook tables, which the boot object reports; the
        // pipeline, its bundles and its targets report nothing.
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal)
            && (l.Contains("Pipeline", StringComparison.OrdinalIgnoreCase) || l.Contains("bundle", StringComparison.OrdinalIgnoreCase)
                || l.Contains("CommandBuffer", StringComparison.Ordinal) || l.Contains("Msaa", StringComparison.OrdinalIgnoreCase)));
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        Assert.DoesNotContain("[PackageGraphics]", run.Output);
    }

    [Fact]
    public async Task The_shipped_world_under_the_shipped_pipeline_shows_the_suns_shadow_which_only_darkens()
    {
        // The shipped package's pipeline choice, layer table, pipeline and world bundles; the start script loads the
        // world scene and quits 30 frames after it is in, the same frame in both runs on the stepped clock.
        string[] Shot(TempPackage target, string name, string beforeLoad)
        {
            CopyShipped(target, beforeLoad);
            ContentPacker.Pack(Path.Combine(target.Root, "content"), target.PackagePath);
            var shot = Path.Combine(target.Root, name + ".png");
            return [.. target.Args("--frames", "900", "--frame-time", "0.0166667", "--size", "320x180", "--screenshot", shot), shot];
        }
        using var unshadowedPackage = new TempPackage();
        var shadowed = Shot(package, "shadowed", "");
        var unshadowed = Shot(unshadowedPackage, "unshadowed", "Tev.Rendering.SRP.QualitySettingOverride.SetOverrideSupportShadow(0)");

        var runs = await Task.WhenAll(PlayerProcess.RunAsync(shadowed[..^1]), PlayerProcess.RunAsync(unshadowed[..^1]));
        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("world in: true", run.Output);
            Assert.Contains("quit 30 frames after the world", run.Output);
            Assert.DoesNotContain("Exception", run.Output + run.Error);
        }
        Assert.Contains("client pipeline shadows: true", runs[0].Output);
        Assert.Contains("client pipeline shadows: false", runs[1].Output);
        var with = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shadowed[^1]), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        var without = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(unshadowed[^1]), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        Assert.Equal(with.Length, without.Length);
        int darker = 0, brighter = 0;
        for (var i = 0; i < with.Length; i += 4)
        {
            var a = with[i] + with[i + 1] + with[i + 2];
            var b = without[i] + without[i + 1] + without[i + 2];
            if (a < b * 0.8)
                darker++;
            // 6 over three channels: the 8-bit rounding of two shadings of the same light.
            if (a > b + 6)
                brighter++;
        }
        // The crate's and the pillar's shadows on the yard's terrain: a few hundred pixels of the 320 x 180 picture
        // (about 300 when this was written); a shadow never lights.
        Assert.True(darker > 150, $"{darker} pixels darker in the shadowed run");
        // SMAA (the Perfect tier's) blends pixels along edges by their contrast, which a shadow changes, and at High it
        // follows a staircase over up to 8 steps each way: a few dozen edge pixels may come out a little brighter (17
        // when this was written); a shadow that lit would brighten hundreds.
        Assert.True(brighter <= 30, $"{brighter} pixels brighter with shadows");
    }

    /// <summary>The shipped pipeline, world and layer settings and a start script that loads the world and quits after it.</summary>
    private static void CopyShipped(TempPackage target, string beforeLoad)
    {
        target.CopyShippedBundle("pipeline").CopyShippedBundle("world").CopyShaderLibrary();
        foreach (var file in new[] { "graphics.json", "layers.json" })
            target.WriteContent(file, File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), file)));
        target.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        target.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        target.WriteContent("lua/lib/startup.lua", beforeLoad + """

            -- True only while the active pipeline asset is the client's, with shadows on and not switched off.
            print_log("client pipeline shadows: " .. tostring(Tev.Rendering.SRP.QualitySettingOverride.IsSupportShadow()))
            local after = -1
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                print_log("world in: " .. tostring(loaded) .. " " .. tostring(err))
                after = 0
            end)
            UpdateBeat:Add(function()
                if after >= 0 then
                    after = after + 1
                    if after == 30 then
                        print_log("quit 30 frames after the world")
                        Engine.Application.Quit()
                    end
                end
            end)
            """);
    }
}
