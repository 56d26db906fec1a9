/*
 * Steps actors through headless frames built by ModulesFrame and checks their renderers'
 * visibility, culling slots, quality levels and reported update costs. The camera sits at the
 * origin looking along +z with an actor limit of 50 m, so z = 10 is visible, z = 80 is too far and
 * z = -30 is behind. Culling results need frames to arrive, so tests step before reading them,
 * while the force-off, override and global switches are checked straight after the call. A
 * cullingId of -1 means that the actor holds no culling slot.
 */
using System.Numerics;
using Engine;
using Game;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>Actors walked by their module in headless pipeline frames, culled through the scene-object bounds culling.</summary>
[Collection("Engine")]
public sealed class SRPActorsTests : IDisposable
{
    private readonly ModulesFrame f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_culled_actor_has_its_renderers_and_attached_effects_forced_off_and_a_forced_off_actor_stays_off()
    {
        var actor = f.Actor("Hero", new Vector3(0f, 0f, 10f));
        var attach = f.Frame.Object("Weapon glow").AddComponent<GameObjectAttach>();
        attach.transform.SetParent(actor.transform, false);
        var effect = f.Effect("Glow", Vector3.Zero);
        effect.transform.SetParent(attach.transform, false);
        f.Step(3);
        // The test reports the load itself; from here the effect's visibility is expected to
        // follow the actor through the attachment.
        attach.OnLoadComplete(effect.gameObject);
        Assert.True(ModulesFrame.Shown(actor));
        Assert.True(ModulesFrame.Shown(effect));

        actor.transform.position = new Vector3(0f, 0f, -30f); // behind the camera
        f.Step(3);

        Assert.Equal(SRPActor.CullingState.Culled, actor.cullingState);
        Assert.False(ModulesFrame.Shown(actor));
        Assert.False(ModulesFrame.Shown(effect));
        Assert.False(actor.IsRenderActive());
        Assert.False(actor.actorRender!.GetIsRendering());

        // Forcing off while culled sets two separate reasons to hide. Moving back into view clears
        // only the culling one, so the actor must stay hidden.
        actor.SetForceRendereringOff(true);
        actor.transform.position = new Vector3(0f, 0f, 10f);
        f.Step(3);
        Assert.Equal(SRPActor.CullingState.NotCulled, actor.cullingState);
        Assert.False(ModulesFrame.Shown(actor));
        // No step follows: lifting the last reason to hide shows the actor and its attached effect
        // at once.
        actor.SetForceRendereringOff(false);
        Assert.True(ModulesFrame.Shown(actor));
        Assert.True(ModulesFrame.Shown(effect));
    }

    [Fact]
    public void An_override_test_set_of_0_shows_the_actor_even_culled_and_forced_off()
    {
        var actor = f.Actor("Far", new Vector3(0f, 0f, 80f));
        f.Step(3);
        actor.SetForceRendereringOff(true);
        Assert.Equal(SRPActor.CullingState.Culled, actor.cullingState);

        // A set of 0 leaves no reason to hide in force, so both culling and force-off are ignored.
        // Passing -1 ends the override, and the two reasons, still stored, hide the actor again.
        actor.SetOverrideCalcRenderingFlag(0);

        Assert.True(ModulesFrame.Shown(actor));
        actor.SetOverrideCalcRenderingFlag(-1);
        Assert.False(ModulesFrame.Shown(actor));
    }

    [Fact]
    public void With_global_culling_off_every_actor_shows_unless_forced_off()
    {
        var far = f.Actor("Far", new Vector3(0f, 0f, 80f));
        var forced = f.Actor("Forced", new Vector3(0f, 0f, 10f));
        f.Step(3);
        forced.SetForceRendereringOff(true);
        Assert.False(ModulesFrame.Shown(far));

        // The switch shows the far actor immediately; its slot is given up only in the frames
        // stepped afterwards.
        SRPActor.SetGlobalCullingEnabled(false);

        Assert.True(ModulesFrame.Shown(far));
        Assert.False(ModulesFrame.Shown(forced));
        f.Step(3);
        Assert.Equal(-1, far.cullingId);
        Assert.Equal(SRPActor.CullingState.Unknow, far.cullingState);
        Assert.True(ModulesFrame.Shown(far));

        SRPActors.Instance.SetForceRendereringOff(true, AssetMaskFlag.Default);
        Assert.False(ModulesFrame.Shown(far));
        // The far actor has the Default mask, so lifting the force-off for Monster must not reach
        // it.
        SRPActors.Instance.SetForceRendereringOff(false, AssetMaskFlag.Monster);
        Assert.False(ModulesFrame.Shown(far));
    }

    [Fact]
    public void A_still_actor_under_a_still_camera_costs_5_and_a_moved_camera_alone_110()
    {
        var actor = f.Actor("Hero", new Vector3(0f, 0f, 10f));
        f.Step(2);
        Assert.True(actor.cullingId >= 0);

        // The returned number is a cost for the work done. Calling the update directly, with no
        // step between, isolates each case: 5 when nothing moved, 110 when only the camera did,
        // then 5 again because the new camera position has been taken in.
        Assert.Equal(5, actor.UpdateCullingBounds());
        Cameras.s_cameraPosition += new Vector3(0f, 0.5f, 0f);
        Assert.Equal(110, actor.UpdateCullingBounds());
        Assert.Equal(5, actor.UpdateCullingBounds());
        actor.SetDirtyCulling();
        Assert.Equal(1 + 101, actor.UpdateCullingRegistration()); // the old slot dropped, a new one taken
    }

    [Fact]
    public void A_distance_raised_by_the_appearance_code_is_used_at_the_next_bounds_update()
    {
        var actor = f.Actor("Giant", new Vector3(0f, 0f, 80f));
        f.Step(3);
        Assert.False(ModulesFrame.Shown(actor));

        // The actor at 80 m is outside the default 50 m but inside 120 m, so it appears once its
        // slot carries the new distance.
        actor.actorRender!.SetSrpActorMaxDistance(120f);
        f.Step(3);

        Assert.True(ModulesFrame.Shown(actor));
        Assert.Equal(120f, SceneObjBoundsCullings.Instance.GetCullingInfo(actor.cullingId).maxDistance);
    }

    [Fact]
    public void The_appearance_code_reports_an_actor_without_a_culling_component()
    {
        var go = f.Frame.Object("Prop");
        // The object has an ActorRender but no SRPActor to take the distance, so the call logs an
        // error that names the object.
        go.AddComponent<ActorRender>().SetSrpActorMaxDistance(10f);
        Assert.Contains(("当前模型没有挂SRPActor脚本，请检查：Prop", LogType.Error), f.Frame.log.Lines);
    }

    [Fact]
    public void A_global_override_level_affects_only_actors_started_afterwards()
    {
        var before = f.Actor("Before", new Vector3(0f, 0f, 10f));
        // This step starts the first actor before the global level is set, so it keeps Perfect,
        // while the actor created afterwards starts with 1.
        f.Step();

        SRPActor.SetGlobalOverrideQualityLevel(1);
        var after = f.Actor("After", new Vector3(0f, 0f, 10f));
        f.Step();

        Assert.Equal((int)SRPQualityLevel.Perfect, before.qualityLevel);
        Assert.Equal(1, after.qualityLevel);
        Assert.Equal(1, SRPActors.Instance.GetActorGlobalQualityLevel());
    }

    [Fact]
    public void A_ui_actor_is_never_registered_nor_culled()
    {
        // UI is combined with Role to show that the UI bit alone keeps an actor out of the module.
        // Its place behind the camera would otherwise get it culled.
        var actor = f.Actor("Portrait", new Vector3(0f, 0f, -30f), AssetMaskFlag.UI | AssetMaskFlag.Role);
        f.Step(3);

        Assert.Equal(0, SRPActors.Instance.SlotCount);
        Assert.Equal(-1, actor.cullingId);
        Assert.True(ModulesFrame.Shown(actor));
    }

    [Fact]
    public void An_actor_without_renderers_is_never_culled()
    {
        var actor = f.Actor("Empty", new Vector3(0f, 0f, -30f));
        // The renderer is kept aside before the list is emptied, so the test can still see that
        // nobody forced it off.
        var renderer = actor.actorRender!.renderList[0].renderer!;
        actor.actorRender.renderList.Clear();
        f.Step(3);

        Assert.False(actor.IsValid());
        Assert.Equal(-1, actor.cullingId);
        Assert.False(renderer.forceRenderingOff);
        // With no renderers to switch, the call still returns a cost of 1.
        Assert.Equal(1, actor.SetRendererCullingState(false));
    }

    [Fact]
    public void Switching_culling_off_in_the_setting_drops_every_slot_and_shows_the_actors()
    {
        var actor = f.Actor("Far", new Vector3(0f, 0f, 80f));
        f.Step(3);
        Assert.False(ModulesFrame.Shown(actor));

        f.Setting.actor.useCulling = false;
        // The setting is marked dirty along with the change, and the module clears the mark once
        // it has applied it.
        f.Setting.actor.isDirty = true;
        f.Step();

        Assert.False(f.Setting.actor.isDirty);
        Assert.Equal(-1, actor.cullingId);
        Assert.True(ModulesFrame.Shown(actor));
    }

    [Fact]
    public void A_disabled_actor_drops_its_slot_at_its_next_walk_and_a_destroyed_one_frees_its_module_slot()
    {
        var actor = f.Actor("Far", new Vector3(0f, 0f, 80f));
        f.Step(3);
        // Disabling does not free the slot by itself; the next walk does, and the actor that was
        // culled at 80 m shows again.
        actor.enabled = false;
        f.Step();
        Assert.Equal(-1, actor.cullingId);
        Assert.True(ModulesFrame.Shown(actor));

        Engine.Object.DestroyImmediate(actor.gameObject);
        var next = f.Actor("Next", new Vector3(0f, 0f, 10f));
        f.Step();
        // The count stays at 1 although two actors have existed, because the destroyed one no
        // longer occupies a module slot.
        Assert.Equal(1, SRPActors.Instance.SlotCount);
        Assert.True(next.cullingId >= 0);
    }

    [Fact]
    public void Quality_lod_is_stored_without_changing_visibility()
    {
        var actor = f.Actor("Hero", new Vector3(0f, 0f, 70f));
        // The actor stands 70 m from the position passed below, beyond this 30 m step, so its
        // level drops from Perfect to Normal.
        f.Setting.actor.qualityLods.Add(new ModulesSetting.QualityLodItem { assetMask = 1, distance = 30f, QualityLevel = SRPQualityLevel.Normal });
        f.Step();

        // The first call changes the level and costs 11; repeating it with the same input costs 1.
        Assert.Equal(11, actor.UpdateQualityLod(f.Setting.actor, Vector3.Zero, (int)SRPQualityLevel.Perfect));
        Assert.Equal((int)SRPQualityLevel.Normal, actor.qualityLodLevel);
        Assert.Equal(1, actor.UpdateQualityLod(f.Setting.actor, Vector3.Zero, (int)SRPQualityLevel.Perfect));
        // Disabling restores the level to Perfect and must leave no QualityLod bit behind in the
        // rendering flag.
        actor.TryDisableQualityLod();
        Assert.Equal((int)SRPQualityLevel.Perfect, actor.qualityLodLevel);
        Assert.Equal(0, actor.renderingFlag & (int)SRPActor.CalcRenderingFlag.QualityLod);
    }
}
