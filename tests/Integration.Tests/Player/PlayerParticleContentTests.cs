/*
 * Runs the Player without a window and judges particle systems by what a Lua start script prints
 * about them, not by pixels. Each test writes content and a start script into its temporary
 * package, packs it, runs the Player unpaced and looks for the printed lines in its output. The
 * first test builds a small bundle of its own; the second copies the sample content and alters one
 * number in it. The scripts end the run themselves through Quit, so the frame limits only bound a
 * run that goes wrong.
 */
namespace Integration.Tests.Player;

/// <summary>A particle template packed from content, instantiated by the start script of the real Player and read back through its module views.</summary>
public sealed class PlayerParticleContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// The script finds the bundle by matching "AssetBundle/fx-" and hex digits in file_list.txt,
    /// since the packed name is not known beforehand. The size curve falls from 1 at time 0 to 0 at
    /// time 1, hence "size at end 0". The burst gives 10 to 25 particles, and the upper bound of 26
    /// at frame 5 leaves room for one more from the rate.
    /// </summary>
    [Fact]
    public async Task TheStartScriptReadsAPackedEffectsSettingsAndRunsIt()
    {
        package.WithGameRootBoot();
        package.WriteContent("bundles/fx/bundle.json", """{ "name": "fx" }""");
        package.WriteContent("bundles/fx/sparks.prefab.json", """
            { "format": 1, "objects": [ { "name": "Sparks", "components": [
              { "type": "Engine.ParticleSystem", "fields": {
                "useAutoRandomSeed": false, "randomSeed": 3,
                "main": { "startLifetime": { "mode": "TwoConstants", "constantMin": 1, "constantMax": 2 }, "loop": false },
                "emission": { "rateOverTime": { "mode": "TwoConstants", "constantMin": 4, "constantMax": 8 },
                              "bursts": [ { "time": 0, "count": { "mode": "TwoConstants", "constantMin": 10, "constantMax": 25 } } ] },
                "sizeOverLifetime": { "enabled": true, "size": { "mode": "Curve", "curveMax": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } } } } },
              { "type": "Engine.ParticleSystemRenderer" } ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/fx%-%x+)")
            local template = Engine.AssetBundle.LoadFromFile(root .. "/" .. file):LoadAsset("sparks.prefab")
            local sparks = Engine.Object.Instantiate(template):GetComponent(typeof(Engine.ParticleSystem))
            local rate = sparks.emission.rateOverTime
            local curve = sparks.sizeOverLifetime.size.curveMax
            print_log(string.format("sparks: rate %g..%g, burst max %d, lifetime of two constants %s, size at end %g",
                rate.constantMin, rate.constantMax, sparks.emission:GetBurst(0).maxCount, tostring(sparks.main.startLifetime.mode == Engine.ParticleSystemCurveMode.TwoConstants), curve:Evaluate(1)))
            local frames = 0
            Engine.Time.timeScale = 1
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 5 then
                    print_log(string.format("sparks alive: %s", tostring(sparks.particleCount >= 10 and sparks.particleCount <= 26)))
                    Engine.Application.Quit()
                end
            end)
            """);
        package.Pack();

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "600"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // The whole line is matched at once, so one wrong setting fails the test, and the message
        // then shows all that the Player printed.
        Assert.True(run.Output.Contains("sparks: rate 4..8, burst max 25, lifetime of two constants true, size at end 0", StringComparison.Ordinal), run.ToString());
        Assert.Contains("sparks alive: true", run.Output);
    }

    [Fact]
    public async Task A_delivered_template_with_a_rate_past_any_count_costs_a_full_system_a_frame()
    {
        // The shipped content, its chimney smoke (at most 60 puffs) delivered with a rate of 1e30 a second.
        var content = package.ContentFolder;
        // Has to come before the edits below, which work on the copied files and leave the sample
        // content itself untouched.
        RepoTools.Copy(TestSupport.SampleContent.Folder(), content);
        var chimney = Path.Combine(content, "bundles", "world", "chimney.prefab.json");
        var text = File.ReadAllText(chimney);
        // Replace changes nothing when its text is absent, and the test would then run at the
        // ordinary rate. The trailing space keeps a longer number such as 50 from matching.
        Assert.Contains("\"rateOverTime\": 5 ", text);
        File.WriteAllText(chimney, text.Replace("\"rateOverTime\": 5 ", "\"rateOverTime\": 1e30 ", StringComparison.Ordinal));
        package.WriteContent("lua/lib/startup.lua", """
            SRPSceneLodManager = {}
            ScriptAssets.Instantiate("world", "chimney.prefab", function(instance, err)
                if instance == nil then
                    print_log("smoke failed: " .. tostring(err))
                    Engine.Application.Quit()
                    return
                end
                local smoke = instance.transform:Find("Smoke"):GetComponent(typeof(Engine.ParticleSystem))
                local frames = 0
                UpdateBeat:Add(function()
                    frames = frames + 1
                    if frames == 120 then
                        print_log(string.format("smoke: %d puffs after %d frames", smoke.particleCount, frames))
                        Engine.Application.Quit()
                    end
                end)
            end)
            """);
        // Directory.Delete throws if the folder is missing, so this relies on the temporary
        // package having created it. Removing it lets the packing below start from an empty place.
        Directory.Delete(package.PackagePath, recursive: true);
        package.Pack();

        // The script counts its 120 frames only from the moment the prefab is there, so the limit
        // must also cover the frames that pass while it loads.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "2000"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // At 1e30 a second even a frame of 0.01 s asks for 1e28 puffs, far past the range of an
        // int (about 2.1e9). Exactly 60 shows that the request was cut to the system's maximum and
        // did not overflow to some other count.
        Assert.Contains("smoke: 60 puffs after 120 frames", run.Output);
    }
}
