using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped world's baked visibility set and its additive eastern scene in the real Player's window: the start
/// script loads the world through the asset manager, stands the main camera before and behind the wall, reads the
/// renderers' switches and counts the hidden ones, and turns the set off and on through <c>ScenePVSManager</c>.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerScenePVSTests : IDisposable
{
    private readonly TempPackage package = new();

    public PlayerScenePVSTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_wall_hides_what_is_behind_it_from_the_camera_before_it_and_the_east_scene_comes_with_the_world()
    {
        package.CopyShippedBundle("world").CopyShaderLibrary();
        package.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local camera, frame
            local function off(name)
                return tostring(Engine.GameObject.Find(name):GetComponent(typeof(Engine.Renderer)).forceRenderingOff)
            end
            -- The renderers of the props around the wall and of the village, and how many of them are switched off.
            local watched = { "Front Box Left", "Front Box Right", "Back Box Middle", "Back Box Far", "Back Box Side" }
            for i = 1, 10 do
                watched[#watched + 1] = "House " .. i
                watched[#watched + 1] = "Tree " .. i
                watched[#watched + 1] = "Rock " .. i
            end
            local function count(t)
                local hidden, all = 0, 0
                local r = t.gameObject:GetComponent(typeof(Engine.Renderer))
                if r ~= nil then
                    all = 1
                    if r.forceRenderingOff then
                        hidden = 1
                    end
                end
                for i = 0, t.childCount - 1 do
                    local h, a = count(t:GetChild(i))
                    hidden, all = hidden + h, all + a
                end
                return hidden, all
            end
            local function countHidden(what)
                local hidden, all = 0, 0
                for _, name in ipairs(watched) do
                    local h, a = count(Engine.GameObject.Find(name).transform)
                    hidden, all = hidden + h, all + a
                end
                print_log(string.format("pvs hidden %s: %d of %d", what, hidden, all))
            end
            local function report(what)
                print_log(string.format("pvs %s: middle %s, far %s, side %s, front left %s, front right %s", what,
                    off("Back Box Middle"), off("Back Box Far"), off("Back Box Side"), off("Front Box Left"), off("Front Box Right")))
                print_log(string.format("pvs village %s: rock 1 %s, rock 2 %s, house 1 %s, house 3 %s", what,
                    off("Rock 1/Stone"), off("Rock 2/Stone"), off("House 1/Walls"), off("House 3/Walls")))
            end
            ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
                print_log("world loaded: " .. tostring(loaded) .. " " .. tostring(err))
                -- The village's scene LOD hides its renderers until the scripts (none here) answer its loads: stopped,
                -- it lets go of them and only the visibility set switches them.
                SceneLodManager.Instance:OnGameStop()
                camera = Engine.Camera.main
                -- 15 m before the wall's middle, at eye height: cell (6, 0, 7).
                camera.transform.position = Engine.Vector3.New(5, 5, 15)
                frame = 0
            end)
            UpdateBeat:Add(function()
                if camera == nil then
                    return
                end
                frame = frame + 1
                if frame == 5 then
                    report("before the wall")
                    countHidden("before the wall")
                    print_log("east marker " .. tostring(Engine.GameObject.Find("East Marker") ~= nil))
                    ScenePVSManager.Instance:SetActive(false)
                    report("off")
                elseif frame == 8 then
                    report("still off")
                    ScenePVSManager.Instance:SetActive(true)
                    -- 15 m behind the wall: cell (6, 0, 10).
                    camera.transform.position = Engine.Vector3.New(5, 5, 45)
                elseif frame == 12 then
                    report("behind the wall")
                    countHidden("behind the wall")
                    Engine.Application.Quit()
                end
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);

        // The script quits once it has read what it needs; the world loads on workers while unpaced frames race on, so
        // the cap is only a bound on a run that never gets there (600 frames were over before the load under load).
        var run = await PlayerProcess.RunAsync(package.Args("--unpaced", "--frames", "20000", "--size", "240x160"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var output = run.Output;
        Assert.Contains("world loaded: true nil", output);

        // The set's 5 m cells keep every sample of the camera's cell below the wall: behind its middle the boxes and the
        // village hide; what shows lies beside the 20 m wall's shadow (the side box, house 1 to the left).
        Assert.Contains("pvs before the wall: middle true, far true, side false, front left false, front right false", output);
        Assert.Contains("pvs village before the wall: rock 1 true, rock 2 true, house 1 false, house 3 true", output);
        // 30 of the 53 renderers behind the wall (the two front boxes stand before it); from behind it only those two.
        Assert.Contains("pvs hidden before the wall: 30 of 55", output);
        Assert.Contains("pvs hidden behind the wall: 2 of 55", output);
        Assert.Contains("pvs village behind the wall: rock 1 false, rock 2 false, house 1 false, house 3 false", output);
        Assert.Contains("east marker true", output);
        Assert.Contains("pvs off: middle false, far false, side false, front left false, front right false", output);
        Assert.Contains("pvs still off: middle false,", output);
        Assert.Contains("pvs behind the wall: middle false, far false, side false, front left true, front right true", output);
        Assert.DoesNotContain("Exception", output + run.Error);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal)
            && (l.Contains("[ScenePVS", StringComparison.Ordinal) || l.Contains("Load Level", StringComparison.Ordinal)));
    }
}
