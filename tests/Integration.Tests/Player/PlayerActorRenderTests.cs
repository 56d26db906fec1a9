/*
 * Packs a small made-up character into a temporary content package, runs the real Player on it
 * without a window and judges the run by its log. The C# side only writes the bundle, starts the
 * process and searches the output; the checks themselves run in the Lua start script, inside the
 * Player. Each check prints its name followed by "ok" or "FAILED", so the log text is the contract
 * between the two halves. Names of assets, nodes and checks appear both in the script and in the
 * test body and must be changed together.
 */
using TestSupport;

namespace Integration.Tests.Player;

/// <summary>
/// The actor render component, its part data asset and its attach points driven by the start script of the real
/// Player on the shipped actor shader, read back from the Player's log.
/// </summary>
public sealed class PlayerActorRenderTests : IDisposable
{
    /// <summary>
    /// The loads are nested because order matters: shader, then role, then hair data. Its callback
    /// sets changedAt to 0, and only then does the update beat start counting. Each beat looks for
    /// the glow effect until it appears or the count reaches 5000, and after that the reset runs
    /// once and the script quits three beats later. With the effect found at count 12, quitAt is 15
    /// and the beats at 13 and 14 do nothing. If the role fails to load, no beat is registered, so
    /// nothing quits early and the Player's frame limit ends the run.
    /// </summary>
    private const string Startup = """
        SRPSceneLodManager = {}
        local function check(name, ok, detail)
            print_log("[actor] " .. name .. (ok and " ok" or (" FAILED " .. tostring(detail))))
        end

        -- The shipped attach-point module loads each announced point's effect and frees it on the disable.
        local attach = require("game.attach")
        EnableGameObjAttachEvent = attach.enable
        function DisableGameObjAttachEvent(list)
            for _, point in ipairs(list) do print_log("[actor] disabled " .. point.name) end
            attach.disable(list)
        end
        DestroyGameObjAttachEvent = attach.destroy

        -- The materials name the actor shader: its bundle's shader goes in first.
        ScriptAssets.LoadObject("render/shaders", "actor.shader", function(shader, shaderErr)
        ScriptAssets.Instantiate("actortest", "role.prefab", function(role, err)
            if role == nil then
                print_log("[actor] load FAILED " .. tostring(err))
                return
            end
            local actor = role:GetComponent(typeof(ActorRender))
            local body = role.transform:Find("Body"):GetComponent(typeof(Engine.SkinnedMeshRenderer))
            local hair = role.transform:Find("Hair"):GetComponent(typeof(Engine.SkinnedMeshRenderer))
            check("list", actor:GetRenderListCount() == 3 and #actor:GetSkinnedMeshRenderers() == 3, actor:GetRenderListCount())

            actor:SetMaterialQuality(1)
            check("quality", actor:GetMaterialQuality() == ActorMaterialQuality.Low and body.sharedMaterial.name == "body_low",
                tostring(actor:GetMaterialQuality()) .. " " .. body.sharedMaterial.name)
            actor:SetActorGray(true)
            check("grey", body.sharedMaterial:GetFloat("_EnableGray") == 1)
            actor:SetActorAlpha(5, 10, 0.4)
            check("ghost", body.sharedMaterial.renderQueue == 3000 and body.sharedMaterial:IsKeywordEnabled("ENABLE_ALPHA_BLEND"))
            actor:ResetActorAlpha()
            check("ghost reset", body.sharedMaterial.renderQueue == 2000 and not body.sharedMaterial:IsKeywordEnabled("ENABLE_ALPHA_BLEND"))
            local bad = pcall(function() actor:ChangeEyeColor(1, 1, 1) end)
            check("part beyond the list", bad, "no error")

            local ids = actor:GetMeshAssetBundleAndName(1, 0)
            check("mesh ids", ids[1] == "actortest" and ids[2] == "body_lod1.mesh" and actor:GetMeshAssetBundleAndName(3, 0) == nil)
            ScriptAssets.LoadObject(ids[1], ids[2], function(mesh, loadErr)
                actor:SetRenderMeshAsset(0, mesh)
                local swapped = body.sharedMesh.name
                actor:ResetRenderLodMeshAsset()
                check("mesh level", swapped == "body_lod1" and body.sharedMesh.name == "body", swapped .. " " .. body.sharedMesh.name)
            end)

            local changedAt, done, quitAt = nil, false, -1
            ScriptAssets.LoadSettings("actortest", "hair2.asset", function(data, loadErr)
                actor:ChangePart(ActorPart.Hair, data)
                changedAt = 0
                local node = role.transform:Find("Hair/buff_top")
                local attach = node:GetComponent(typeof(Game.GameObjectAttach))
                check("hair", hair.sharedMaterial.name == "hair2_low" and attach.AssetName == "glow.prefab" and attach.ResLoadPriority == 2,
                    hair.sharedMaterial.name)
                local made = ActorPartRenderData.New()
                made.rootBoneName = "Hair"
                check("made data", made.rootBoneName == "Hair" and #made.highMaterials == 0)
            end)

            actor:SetSrpActorMaxDistance(40)
            actor:AddHighQualityShadow()
            UpdateBeat:Add(function()
                if changedAt == nil then
                    return
                end
                -- Loads finish on the loader's threads: the effect is waited for by frames, not by a fixed count.
                changedAt = changedAt + 1
                if done then
                    if changedAt == quitAt then
                        Engine.Application.Quit()
                    end
                    return
                end
                local glow = role.transform:Find("Hair/buff_top/glow(Clone)")
                if glow == nil and changedAt < 5000 then
                    return
                end
                done = true
                check("attach loaded", glow ~= nil, "no effect")
                actor:ResetAll()
                check("reset", actor:GetMaterialQuality() == ActorMaterialQuality.High and body.sharedMaterial.name == "body_high"
                    and not role.transform:Find("Hair/buff_top").gameObject.activeSelf, body.sharedMaterial.name)
                quitAt = changedAt + 3
            end)
        end)
        end)
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with its own
    /// package, which is released in Dispose even when an assertion throws.
    /// </summary>
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Everything the script names has to be in the package before Pack, and the Player starts only
    /// afterwards. The shipped attach.lua is copied in because the script requires it as
    /// game.attach and wraps its disable function to log each point.
    /// </summary>
    [Fact]
    public async Task The_start_script_drives_material_sets_looks_mesh_levels_a_part_change_and_its_attach_point()
    {
        package.CopyShippedBundle("render/shaders").CopyShaderLibrary()
            .WithGameRootBoot("""{ "id": 30, "name": "EventDispatcher", "components": [ { "id": 31, "type": "EventDispatcher" } ] }""");
        package.WriteContent("bundles/actortest/bundle.json", """{ "name": "actortest", "dependencies": ["render/shaders"] }""");
        // Both mesh levels hold the same box, so geometry cannot tell them apart: the "mesh level"
        // check compares sharedMesh.name, which goes from "body_lod1" back to "body".
        // GetMeshAssetBundleAndName(1, 0) has to return the lod1MeshAssetID of the first
        // renderList entry, and level 3, which the prefab does not give, has to return nil.
        var box = File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "world", "box.mesh.json"));
        package.WriteContent("bundles/actortest/body.mesh.json", box);
        package.WriteContent("bundles/actortest/body_lod1.mesh.json", box);
        // One material per name the script compares; no pixel is read, so the colours play no part
        // in the checks. In the $$ raw string only doubled braces interpolate, so body_high gets
        // "_MainColor": [0.8, 0.2, 0.2, 1] and the single braces stay JSON. The hair2 data below
        // lists hair2_low in both its high and low sets, so the "hair" check expects that name
        // after the script has chosen low quality. The Head entry has a renderer and nothing else,
        // yet it still counts towards the three list entries.
        foreach (var (name, rgb) in new[] { ("body_high", "0.8, 0.2, 0.2"), ("body_low", "0.2, 0.8, 0.2"), ("hair_high", "0.6, 0.4, 0.1"), ("hair2_low", "0.1, 0.9, 0.9") })
            package.WriteContent($"bundles/actortest/{name}.mat.json", $$"""{ "shader": "Tev/Actor", "colors": { "_MainColor": [{{rgb}}, 1] } }""");
        package.WriteContent("bundles/actortest/hair2.asset.json", """
            { "type": "ActorPartRenderData", "data": {
              "highMaterials": [ { "bundle": "actortest", "asset": "hair2_low.mat" } ],
              "lowMaterials": [ { "bundle": "actortest", "asset": "hair2_low.mat" } ],
              "sharedMesh": { "bundle": "actortest", "asset": "body.mesh" },
              "effectAttaches": [ { "assetID": { "BundleName": "actortest", "AssetName": "glow.prefab" }, "attachNodeName": "buff_top", "attachParentPath": "Hair" } ] } }
            """);
        package.WriteContent("bundles/actortest/role.prefab.json", """
            { "format": 1, "objects": [ { "name": "Role", "components": [
                { "type": "ActorRender", "fields": { "renderList": [
                  { "renderer": { "ref": 2 }, "highMaterials": [ { "bundle": "actortest", "asset": "body_high.mat" } ],
                    "lowMaterials": [ { "bundle": "actortest", "asset": "body_low.mat" } ],
                    "orginMeshAssetID": { "BundleName": "actortest", "AssetName": "body.mesh" },
                    "lod1MeshAssetID": { "BundleName": "actortest", "AssetName": "body_lod1.mesh" } },
                  { "renderer": { "ref": 3 } },
                  { "renderer": { "ref": 4 }, "highMaterials": [ { "bundle": "actortest", "asset": "hair_high.mat" } ] } ] } },
                { "type": "Tev.Rendering.SRP.Modules.SRPActor" } ],
              "children": [
                { "name": "Body", "components": [ { "id": 2, "type": "Engine.SkinnedMeshRenderer", "fields": {
                    "sharedMesh": { "bundle": "actortest", "asset": "body.mesh" }, "sharedMaterials": [ { "bundle": "actortest", "asset": "body_high.mat" } ] } } ] },
                { "name": "Head", "components": [ { "id": 3, "type": "Engine.SkinnedMeshRenderer" } ] },
                { "name": "Hair", "components": [ { "id": 4, "type": "Engine.SkinnedMeshRenderer", "fields": {
                    "sharedMaterials": [ { "bundle": "actortest", "asset": "hair_high.mat" } ] } } ] } ] } ] }
            """);
        package.WriteContent("bundles/actortest/glow.prefab.json", """{ "format": 1, "objects": [ { "name": "glow" } ] }""");
        package.CopyContent(Path.Combine(SampleContent.Folder(), "lua", "game", "attach.lua"), "lua/game/attach.lua");
        package.WriteContent("lua/lib/startup.lua", Startup);
        package.Pack();

        // The 20000 frames are a ceiling, as the script normally quits by itself. Keep it well
        // above the script's 5000-beat wait plus the loading before it, otherwise a missing effect
        // would end the run before its FAILED line is printed.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "20000"));

        // The whole run is passed as the message, so a failure shows the Player's output and not
        // just a false condition.
        Assert.True(run.ExitCode == 0, run.ToString());
        // Asking for each name catches checks that never ran, for instance because a load callback
        // did not come; such a check prints no FAILED line either. The "ok" directly after the
        // name keeps "ghost" from being satisfied by "ghost reset ok". A check added to the script
        // must be added here as well.
        foreach (var name in new[] { "list", "quality", "grey", "ghost", "ghost reset", "part beyond the list", "mesh ids", "mesh level", "hair", "made data", "attach loaded", "reset" })
            Assert.True(run.Output.Contains($"[actor] {name} ok", StringComparison.Ordinal), run.ToString());
        // This line comes from the script's wrapper around attach.disable, not from a check, so it
        // shows that the disable event was raised with the point that hair2.asset names as its
        // attachNodeName.
        Assert.Contains("[actor] disabled buff_top", run.Output);
        // Also covers the failed role load, which prints its own FAILED line outside the check
        // function.
        Assert.DoesNotContain("FAILED", run.Output);
    }
}
