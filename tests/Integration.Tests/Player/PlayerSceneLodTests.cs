namespace Integration.Tests.Player;

/// <summary>
/// The scene-LOD resource manager through the real Player: the boot object hands the start script's
/// <c>SRPSceneLodManager</c> functions to the manager, and the script's answer reaches it through the binding.
/// In the window collection: the Packer must not run beside a window test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerSceneLodTests
{
    [Fact]
    public async Task AnAnswerForAKeyNobodyLoadsIsReleasedThroughTheScript()
    {
        using var package = new ScriptPackage("""
            SRPSceneLodManager = {
                LoadSceneLodResource = function() end,
                ReleaseSceneLodResourceLoader = function(key) print_log("scene lod release " .. key) end,
                ReleaseAllSceneLodResourceLoaders = function() end,
            }
            local frame = 0
            function GameUpdate()
                frame = frame + 1
                if frame == 3 then
                    SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted(nil, "2555380112#x")
                end
            end
            """);

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "10"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("scene lod release 2555380112#x", run.Output);
        Assert.Contains("SceneLod resource load completed, but can't find SceneLodResourceLoadContext, sceneLodLoadResourceKey = 2555380112#x", run.Output);
        Assert.DoesNotContain("[SceneLodResourceManager]Lua", run.Output);
    }

    /// <summary>
    /// A bundle scene with one baked group (loaded at Sync priority, so it takes level 0 at once; not culled, since this
    /// package has no pipeline asset whose settings show any group): its level mesh is asked of the start script, which
    /// loads it through <c>ScriptAssets.LoadObject</c> and answers; the game stop puts the baked mesh back and releases
    /// the key through the script.
    /// </summary>
    [Fact]
    public async Task TheStartScriptLoadsAGroupsLevelMeshAndTheGameStopReleasesIt()
    {
        const string Mesh = """{"vertices": [[-0.5, -0.5, 0], [-0.5, 0.5, 0], [0.5, 0.5, 0]], "triangles": [0, 1, 2]}""";
        using var package = new ScriptPackage("""
            local answered
            SRPSceneLodManager = {
                LoadSceneLodResource = function(key, priority, resourceType, bundleName, assetName)
                    print_log(string.format("scene lod load %s priority %d type %d", assetName, priority, resourceType))
                    ScriptAssets.LoadObject(bundleName, assetName, function(asset, err)
                        SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted(asset, key)
                        answered = 0
                    end)
                end,
                ReleaseSceneLodResourceLoader = function(key) print_log("scene lod release " .. key) end,
                ReleaseAllSceneLodResourceLoaders = function() print_log("scene lod release all") end,
            }
            local function meshName()
                local hut = Engine.GameObject.Find("Hut")
                return hut and hut:GetComponent(typeof(Engine.MeshFilter)).sharedMesh.name or "no hut"
            end
            local started
            function GameUpdate()
                if not started then
                    started = true
                    ScriptAssets.LoadLevel("village", "village", true, function(loaded, err)
                        print_log("village loaded " .. tostring(loaded) .. " " .. tostring(err))
                    end)
                elseif answered then
                    answered = answered + 1
                    if answered == 2 then
                        print_log("hut mesh " .. meshName())
                        SceneLodManager.Instance:OnGameStop()
                        print_log("hut mesh after stop " .. meshName())
                        Engine.Application.Quit()
                    end
                end
            end
            """,
            ("bundles/village/bundle.json", """{ "name": "village" }"""),
            ("bundles/village/hut_baked.mesh.json", Mesh),
            ("bundles/village/hut_lod0.mesh.json", Mesh),
            ("bundles/village/hut.mat.json", """{ "shader": "Builtin/Lit" }"""),
            ("bundles/village/village.scene.json", """
                { "format": 1, "objects": [
                  { "name": "Village", "components": [
                    { "type": "Tev.Rendering.SRP.SceneModule.SceneLod", "fields": { "m_SceneLodRendererGroups": [ { "ref": 12 } ] } } ] },
                  { "name": "Hut", "transform": { "position": [0, 0, 10] }, "components": [
                    { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "village", "asset": "hut_baked.mesh" } } },
                    { "id": 11, "type": "Engine.MeshRenderer", "fields": { "sharedMaterials": [ { "bundle": "village", "asset": "hut.mat" } ] } },
                    { "id": 12, "type": "Tev.Rendering.SRP.SceneModule.SceneLodRendererGroup", "fields": {
                        "m_DataFlags": "NotCulling, ForceLoadResSync", "m_BoundsCenter": [0, 0, 10], "m_BoundsExtents": [1, 1, 1],
                        "m_LodScreenSizePercents": [0.5],
                        "m_SceneLodRenderers": [ {
                          "m_Renderer": { "ref": 11 },
                          "m_LodMeshesIds": [ { "BundleName": "village", "AssetName": "hut_lod0.mesh" } ],
                          "m_LodMaterialInfos": [ { "materials": [ { "bundle": "village", "asset": "hut.mat" } ], "materialTextureInfos": [ {} ] } ]
                        } ] } } ] } ] }
                """));

        // The script quits once the answer is in; the frame cap only ends a run that went wrong.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "1200"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var output = run.Output;
        Assert.True(output.Contains("village loaded true nil", StringComparison.Ordinal), output);
        Assert.Contains("scene lod load hut_lod0.mesh priority 8 type 1", output);
        Assert.Contains("hut mesh hut_lod0", output);
        Assert.Contains("hut mesh after stop hut_baked", output);
        // The level mesh's key, released when its last holder let go.
        Assert.Contains($"scene lod release {Tev.Rendering.SRP.SceneModule.MD5Utility.GetHash("village")}#hut_lod0.mesh", output);
        Assert.Contains("scene lod release all", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains("[SceneLod", StringComparison.Ordinal));
    }
}
