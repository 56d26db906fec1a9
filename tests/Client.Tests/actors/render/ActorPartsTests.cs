/*
 * Exercises swapping one part of an actor's model and checks the materials, mesh, root bone, mesh
 * identifiers and effect attach points that result. A test takes an actor with a given number of
 * render items from the kit, passes ChangePart an index and a data object built by Data, then
 * reads the renderers and child nodes back. Data derives its material, mesh and asset names from
 * one string, so the name on a renderer tells which set was chosen. The test class is created anew
 * for each test, so no actor is carried over in the kit, which Dispose tears down.
 */
using Engine;
using Game;
using Vorlune;

namespace Client.Tests.Actors.Render;

/// <summary>Part changes, mesh levels and their effect attaches.</summary>
[Collection("Engine")]
public sealed class ActorPartsTests : IDisposable
{
    private readonly ActorKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Data("Hair2") yields "Hair2 high", "Hair2 mesh" and the level-0 asset "Hair2_lod0". Passing
    /// false for low or ui makes that set an empty array, not null, which is how the tests express
    /// a missing set.
    /// </summary>
    private ActorPartRenderData Data(string name, bool low = true, bool ui = true)
    {
        var data = ScriptableObject.CreateInstance<ActorPartRenderData>();
        data.name = name;
        data.highMaterials = [kit.Material(name + " high")];
        data.lowMaterials = low ? [kit.Material(name + " low")] : [];
        data.uiMaterials = ui ? [kit.Material(name + " ui")] : [];
        data.sharedMesh = new Mesh { name = name + " mesh" };
        data.orginMeshAssetID = new AssetID("parts", name + "_lod0");
        // The identifier test asks for level 1 after a part change with this data and expects
        // null.
        data.lod1MeshAssetID = new AssetID("parts", string.Empty);
        return data;
    }

    [Theory]
    [InlineData(6)]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_part_outside_the_six_or_beyond_the_list_changes_nothing(int part)
    {
        // With two items, index 2 is a valid part number but past the list, 6 is past both limits
        // and -1 is below them.
        var actor = kit.Actor(2);
        actor.ChangePart(part, Data("Hair2"));
        Assert.Equal(("Body high", "Head high"), (ActorKit.Shown(actor, 0), ActorKit.Shown(actor, 1)));
        // The arguments are level, then item index. Null here shows that the refused change
        // recorded no mesh identifier either.
        Assert.Null(actor.GetMeshAssetBundleAndName(0, 1));
    }

    [Theory]
    [InlineData(2, false, true, "Hair2 high")]
    [InlineData(3, true, false, "")]
    [InlineData(0, true, true, "Hair2 high")]
    [InlineData(4, true, true, "Hair2 high")]
    public void The_part_choice_falls_back_from_low_to_high_but_not_from_ui(int quality, bool low, bool ui, string shown)
    {
        var actor = kit.Actor(3);
        // The quality is set before the change so that ChangePart itself has to pick the set.
        // Quality 2 without a low set ends on high, while quality 3 without a UI set ends with no
        // material name at all.
        actor.SetMaterialQuality(quality);
        actor.ChangePart(2, Data("Hair2", low, ui));
        Assert.Equal(shown, ActorKit.Shown(actor, 2));
        // The mesh is replaced in every row, including the one where no material is shown.
        Assert.Equal("Hair2 mesh", ((SkinnedMeshRenderer)actor.renderList[2].renderer!).sharedMesh!.name);
        // Later quality changes choose from the part's sets.
        actor.SetMaterialQuality(quality == 0 ? 2 : 0);
        // Quality 0 moves to 2 and the other rows move to 0. Both the low and the high set start
        // with "Hair2", so the prefix proves that the part's own sets are in use.
        Assert.StartsWith("Hair2", ActorKit.Shown(actor, 2));
    }

    [Fact]
    public void Root_bones_are_found_by_name_an_unknown_name_keeps_the_bone_and_an_eye_gets_a_one_bone_array()
    {
        // Six items are needed because the eye slot used below is index 5.
        var actor = kit.Actor(6);
        var head = ActorKit.Node(actor.transform, "head_bone");
        var eye = ActorKit.Node(head, "eye_r");
        // Two nodes are called "eye_r": this inactive one under head_bone, and a shallower one
        // added afterwards beside head_bone. The test expects this one, so the lookup must include
        // inactive nodes and go depth first; a breadth-first search would return the other.
        eye.gameObject.SetActive(false);
        ActorKit.Node(actor.transform, "eye_r");
        var hair = (SkinnedMeshRenderer)actor.renderList[2].renderer!;

        var data = Data("Hair2");
        data.rootBoneName = "head_bone";
        actor.ChangePart(2, data);
        Assert.Same(head, hair.rootBone);
        data.rootBoneName = "nowhere";
        actor.ChangePart(2, data);
        Assert.Same(head, hair.rootBone);

        data.rootBoneName = "eye_r";
        actor.ChangePart(5, data);
        var right = (SkinnedMeshRenderer)actor.renderList[5].renderer!;
        Assert.Same(eye, right.rootBone);
        Assert.Same(eye, Assert.Single(right.bones));
    }

    [Fact]
    public void Mesh_identifiers_come_from_the_items_and_from_part_changes()
    {
        var actor = kit.Actor(3);
        var body = actor.renderList[0];
        body.orginMeshAssetID = new AssetID("actors", "body_lod0");
        body.lod2MeshAssetID = new AssetID("actors", "body_lod2");
        // The edited item is stored back so that the list holds the new identifiers before the
        // actor is asked for them.
        actor.renderList[0] = body;

        Assert.Equal(["actors", "body_lod2"], actor.GetMeshAssetBundleAndName(2, 0)!);
        Assert.Null(actor.GetMeshAssetBundleAndName(3, 0));
        // Index 3 is one past the end of a three-item list and gives null instead of throwing.
        Assert.Null(actor.GetMeshAssetBundleAndName(0, 3));
        actor.ChangePart(2, Data("Hair2"));
        Assert.Null(actor.GetMeshAssetBundleAndName(1, 2));
        Assert.Equal(["parts", "Hair2_lod0"], actor.GetMeshAssetBundleAndName(0, 2)!);
        // The level-0 array was made by the part change: the body's authored entry is not read any more.
        Assert.Null(actor.GetMeshAssetBundleAndName(0, 0));
    }

    [Fact]
    public void Two_loaded_meshes_then_the_reset_show_the_mesh_from_before_the_first()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var actor = kit.Actor(1);
        var skinned = (SkinnedMeshRenderer)actor.renderList[0].renderer!;
        // A skinned renderer holds its mesh itself and a plain one through its MeshFilter, so the
        // test gives each a known first mesh and checks both routes.
        var first = skinned.sharedMesh = new Mesh { name = "first" };
        var plain = new GameObject("Plain");
        var filter = plain.AddComponent<MeshFilter>();
        var plainFirst = filter.sharedMesh = new Mesh { name = "plain first" };
        actor.renderList.Add(new ActorRender.RenderItem { renderer = plain.AddComponent<MeshRenderer>() });
        // The item at index 2 has no renderer. The two resets together must log it once, so the
        // reset made before any mesh was loaded may not add a second message.
        actor.renderList.Add(new ActorRender.RenderItem());

        actor.ResetRenderLodMeshAsset();
        foreach (var idx in new[] { 0, 1 })
        {
            actor.SetRenderMeshAsset(idx, new Mesh { name = "m1" });
            // The second load must not overwrite the remembered mesh. If it did, the reset would
            // bring back "m1" instead of the first mesh.
            actor.SetRenderMeshAsset(idx, new Mesh { name = "m2" });
        }
        // A null mesh after the loads must not lose the remembered one either.
        actor.SetRenderMeshAsset(0, null);
        actor.ResetRenderLodMeshAsset();

        Assert.Same(first, skinned.sharedMesh);
        Assert.Same(plainFirst, filter.sharedMesh);
        Assert.Equal(1, log.Count("[ResetRenderLodMeshAsset]模型Actor的ActorRender脚本上索引为2的Renderer为空，请检查资源", LogType.Error));
    }

    [Fact]
    public void A_second_change_releases_the_first_attaches_skips_missing_parents_and_new_attaches_start_off_while_not_drawn()
    {
        var actor = kit.Actor(3);
        // This node exists before the change and must receive the attach component itself.
        // "Head/spark" further down does not exist and has to be created.
        ActorKit.Node(actor.renderList[2].renderer!.transform, "buff_top");
        var first = Data("Hair1");
        first.effectAttaches =
        [
            new EffectAttach { assetID = new AssetID("fx", "glow"), attachNodeName = "buff_top", attachParentPath = "Hair" },
            new EffectAttach { assetID = new AssetID("fx", "lost"), attachNodeName = "x", attachParentPath = "No/Such" },
        ];
        actor.ChangePart(2, first);
        var glow = actor.transform.Find("Hair/buff_top")!.GetComponent<GameObjectAttach>()!;
        Assert.Equal(("fx", "glow", true), (glow.BundleName, glow.AssetName, glow.gameObject.activeSelf));
        // The entry with the unknown parent path is dropped, and no node is made for that path.
        Assert.Null(actor.transform.Find("No"));

        var second = Data("Hair2");
        second.effectAttaches = [new EffectAttach { assetID = new AssetID("fx", "spark"), attachNodeName = "spark", attachParentPath = "Head" }];
        actor.SetForceRenderingOff(false);
        actor.ChangePart(2, second);

        // Releasing an attach clears its asset names and deactivates its node; the component stays
        // readable.
        Assert.Equal((string.Empty, string.Empty, false), (glow.BundleName, glow.AssetName, glow.gameObject.activeSelf));
        var spark = actor.transform.Find("Head/spark")!.GetComponent<GameObjectAttach>()!;
        Assert.Equal("spark", spark.AssetName);

        // Attaches made while the actor is not drawn take the switch off at once: a loaded effect is forced off.
        var hidden = kit.Actor(3, "Hidden");
        // SetForceRenderingOff is not called on this actor, unlike the first one, so its fresh
        // state already counts as not drawn.
        hidden.ChangePart(2, second);
        var effect = new GameObject("effect").AddComponent<Tev.Rendering.SRP.Modules.SRPEffect>();
        hidden.transform.Find("Head/spark")!.GetComponent<GameObjectAttach>()!.OnLoadComplete(effect.gameObject);
        Assert.NotEqual(0, effect.usingCalcRenderingFlag & (int)Tev.Rendering.SRP.Modules.SRPEffect.CalcRenderingFlag.ForceRenderingOff);
    }

    [Fact]
    public void A_plain_renderer_in_a_part_slot_is_reported_and_the_part_attaches_still_change()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var actor = kit.Actor(2);
        var plain = ActorKit.Node(actor.transform, "PlainHead").gameObject.AddComponent<MeshRenderer>();
        // A MeshRenderer fills the slot where a part change needs a SkinnedMeshRenderer.
        actor.renderList[1] = new ActorRender.RenderItem { renderer = plain };
        var data = Data("Head2");
        data.effectAttaches = [new EffectAttach { assetID = new AssetID("fx", "halo"), attachNodeName = "halo", attachParentPath = "" }];

        actor.ChangePart(1, data);

        Assert.Equal(1, log.Count("[ActorRender]模型部位找不到SkinnedMeshRenderer组件，请检查资源：Actor, Head", LogType.Log));
        Assert.Equal("halo", actor.transform.Find("halo")!.GetComponent<GameObjectAttach>()!.AssetName);
        // The mesh was not swapped, so no identifier is recorded for the slot, although the attach
        // was made.
        Assert.Null(actor.GetMeshAssetBundleAndName(0, 1));
    }
}
