/*
 * Replaces the start script of a copy of the shipped content, packs the copy and runs the Player
 * on it without a window. The script does the checking in Lua and prints one result line per
 * check; the C# side only looks for those lines. The minimap is checked as soon as the script
 * runs, the world and the ball in nested load callbacks, and the shadow in GameUpdate, which waits
 * until the ball has been placed.
 */
namespace Integration.Tests.Player;

/// <summary>
/// The Player on the shipped content with its start script replaced: the blob-shadowed ball of the "helpers" bundle,
/// the minimap camera and the sorting-order override as a packaged game's scripts meet them.
/// </summary>
public sealed class PlayerRendererHelpersTests : IDisposable
{
    /// <summary>
    /// The minimap point lies 2.5 units left of the camera and 2.5 ahead of it, and 10 units make
    /// one UV step, hence -0.25 and 0.25. The expected shadow width is 1.3 / (height * 0.8 + 1):
    /// about 0.991 at height 0.39 and 0.446 at 2.39. GameUpdate does nothing while frames is nil,
    /// so a ball that fails to load never reaches Quit and the run goes on to its frame cap. The
    /// ball is raised at frame 3 and measured at frame 6, which gives the shadow mesh frames in
    /// which to follow.
    /// </summary>
    private const string Startup = """
        -- Each check prints "[helpers] <name> ok" or "... FAILED <detail>".
        SRPSceneLodManager = {}
        local V = Engine.Vector3

        local function check(name, ok, detail)
            print_log("[helpers] " .. name .. (ok and " ok" or (" FAILED " .. tostring(detail))))
        end

        local map = Engine.GameObject.New("Map Camera")
        map.transform.position = V.New(100, 50, 200)
        map:AddComponent(typeof(Engine.Camera))
        map:AddComponent(typeof(Vorlune.MinimapCamera))
        local uv = Vorlune.MinimapCamera.Instance:TransformWorldToUV(V.New(97.5, 0, 202.5))
        local back = Vorlune.MinimapCamera.Instance:TransformUVToWorld(uv)
        check("minimap", math.abs(uv.x + 0.25) < 1e-4 and math.abs(uv.y - 0.25) < 1e-4 and math.abs(back.x - 97.5) < 1e-3
            and math.abs(back.z - 202.5) < 1e-3, tostring(uv.x) .. "," .. tostring(uv.y))

        -- As the sample does: the world scene (with its main camera) first, then the ball beside the spawn point.
        local ball, shadow, frames, low
        ScriptAssets.LoadLevel("world", "world", true, function(loaded, levelError)
            check("world", loaded, levelError)
            ScriptAssets.Instantiate("helpers", "bouncer.prefab", function(instance, err)
                if instance == nil then
                    check("bouncer", false, err)
                    return
                end
                ball = instance.transform:Find("Bouncer")
                shadow = ball:GetComponent(typeof(Vorlune.SimpleShadow))
                local overrider = instance:AddComponent(typeof(Vorlune.SortingOrderOverrider))
                overrider.SortingOrder = 3
                check("bouncer", shadow.ShadowMaterial ~= nil and shadow.ShadowMaterial.name == "blob_shadow" and shadow.ShadowMaterial.shader ~= nil
                    and overrider.SortingOrder == 3,
                    shadow.ShadowMaterial)
                frames = 0
            end)
        end)

        -- The quad's first edge runs across the ball: wide with the ball low, narrower once it is raised.
        local function width()
            local mesh = Engine.GameObject.Find("ShadowMesh: blob_shadow"):GetComponent(typeof(Engine.MeshFilter)).sharedMesh
            local v = mesh.vertices
            return math.abs(v[2].x - v[1].x), mesh.vertexCount
        end

        function GameUpdate()
            if frames == nil then
                return
            end
            frames = frames + 1
            if frames == 3 then
                local w, vertices = width()
                low = w
                check("blob low", vertices == 128 and math.abs(w - 1.3 / (0.39 * 0.8 + 1)) < 0.01, w)
                ball:SetLocalPosition(0, 2.4, 0)
            elseif frames == 6 then
                local w = width()
                check("blob high", math.abs(w - 1.3 / (2.39 * 0.8 + 1)) < 0.01 and w < low, w)
                Engine.Application.Quit()
            end
        end
        """;

    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task A_packaged_start_script_places_the_blob_shadowed_ball_and_reads_the_minimap()
    {
        var content = Path.Combine(package.Root, "content");
        RepoTools.Copy(RepoTools.Content, content);
        // Must come after the copy, which brings the shipped files into this folder, and before
        // the packing, which reads them.
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), Startup);
        // Clears the folder the temporary package made, so that only the copied content ends up in
        // the package.
        Directory.Delete(package.PackagePath, recursive: true);
        RepoTools.Pack(content, package.PackagePath);

        // The script quits once it has read what it needs; the world loads on workers while unpaced frames race on, so
        // the cap is only a bound on a run that never gets there (600 frames were over before the load under load).
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "20000"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Each name is required on its own, because a script that stops early prints no failure at
        // all. The names must match those passed to check in the script.
        foreach (var check in new[] { "minimap", "world", "bouncer", "blob low", "blob high" })
            Assert.True(run.Output.Contains($"[helpers] {check} ok", StringComparison.Ordinal), $"{check}:\n{run}");
        // Also catches a failing check that was added to the script but not to the list above.
        Assert.DoesNotContain("FAILED", run.Output);
    }
}
