/*
 * Builds effects in a headless scene, runs pipeline frames with f.Step and checks which renderers
 * are left showing. An effect's walk sets its quality level and registers its renderers with
 * BoundsCullings, whose verdict arrives frames later; tests on distance therefore step three
 * times, while tests on quality mostly need one. Setters such as SetForceRendereringOff recompute
 * at once, so their results are checked without a step.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>Effects walked by their module in headless pipeline frames, culled through the bounds culling.</summary>
[Collection("Engine")]
public sealed class EffectsTests : IDisposable
{
    private readonly ModulesFrame f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_renderer_marked_for_good_shows_at_good_and_is_hidden_with_its_system_stopped_at_normal()
    {
        // The trailing numbers are layer masks, one renderer for each: index 0 carries 64, index 1
        // carries 1.
        var effect = f.Effect("Spark", new Vector3(0f, 0f, 10f), AssetMaskFlag.Default, 64, 1);
        var tiered = effect.cullingRendererList[0].renderer!;
        var system = tiered.gameObject.AddComponent<ParticleSystem>();
        var main = system.main;
        main.loop = true;
        system.Play(false);
        QualitySettingOverride.SetEffectsOverrideQualityLevel((int)SRPQualityLevel.Good);

        f.Step(2);

        Assert.True(ModulesFrame.Shown(effect, 0));
        // The effect's level decides, not the pipeline's tier filter: the renderer now carries the default mask.
        Assert.Equal(1u, tiered.renderingLayerMask);
        QualitySettingOverride.SetEffectsOverrideQualityLevel((int)SRPQualityLevel.Normal);
        f.Step();

        Assert.False(ModulesFrame.Shown(effect, 0));
        Assert.True(ModulesFrame.Shown(effect, 1));
        // Neither paused nor emitting means stopped. Culling by distance would have paused this
        // looping system instead.
        Assert.False(system.isPaused);
        Assert.False(system.isEmitting);

        // Disabled, the renderer has its own tier mask back.
        effect.enabled = false;
        Assert.Equal(64u, tiered.renderingLayerMask);
    }

    /// <summary>
    /// Distance culling hides the three renderers alike but treats their systems differently: a
    /// looping one and one in Pause mode are paused, while a one-shot in the default mode plays on.
    /// Back in range, the paused ones must be playing again.
    /// </summary>
    [Fact]
    public void A_renderer_culled_by_distance_pauses_a_looping_automatic_system_and_plays_it_again_when_visible()
    {
        var go = f.Frame.Object("Smoke", new Vector3(0f, 0f, 100f));
        var effect = go.AddComponent<SRPEffect>();
        var looping = f.Renderer("looping", go.transform, particlesLoop: true);
        var once = f.Renderer("once", go.transform, particlesLoop: false);
        var paused = f.Renderer("pause mode", go.transform, particlesLoop: false, cullingMode: ParticleSystemCullingMode.Pause);
        foreach (var r in new[] { looping, once, paused })
            effect.cullingRendererList.Add(new SRPEffect.RenderCullingItem { renderer = r, size = 1f });

        f.Step(3);

        Assert.All(effect.cullingRendererList, i => Assert.True(i.renderer!.forceRenderingOff));
        Assert.True(looping.GetComponent<ParticleSystem>()!.isPaused);
        Assert.True(paused.GetComponent<ParticleSystem>()!.isPaused);
        Assert.True(once.GetComponent<ParticleSystem>()!.isPlaying);

        // From 100 to 10, across the default limit of 50. Three frames cover the bounds update,
        // the job and the report.
        go.transform.position = new Vector3(0f, 0f, 10f);
        f.Step(3);

        Assert.All(effect.cullingRendererList, i => Assert.False(i.renderer!.forceRenderingOff));
        Assert.True(looping.GetComponent<ParticleSystem>()!.isPlaying);
        Assert.True(paused.GetComponent<ParticleSystem>()!.isPlaying);
    }

    [Fact]
    public void With_global_culling_off_every_renderer_shows_unless_its_effect_is_forced_off()
    {
        var far = f.Effect("Far", new Vector3(0f, 0f, 100f));
        var tiered = f.Effect("Tiered", new Vector3(0f, 0f, 10f), AssetMaskFlag.Default, 128);
        QualitySettingOverride.SetEffectsOverrideQualityLevel((int)SRPQualityLevel.Low);
        f.Step(3);
        Assert.False(ModulesFrame.Shown(far));
        Assert.False(ModulesFrame.Shown(tiered));

        // Shows both effects without a frame, the one culled by distance and the one hidden by its
        // level.
        SRPEffect.SetGlobalCullingEnabled(false);

        Assert.True(ModulesFrame.Shown(far));
        Assert.True(ModulesFrame.Shown(tiered));
        // In later frames the walk also gives up the bounds slots, which is why CullingIds becomes
        // null.
        f.Step(3);
        Assert.True(ModulesFrame.Shown(far));
        Assert.Null(far.CullingIds);
        Effects.Instance.SetForceRendereringOff(true, AssetMaskFlag.Default | AssetMaskFlag.Scene);
        Assert.False(ModulesFrame.Shown(far));
        Assert.False(ModulesFrame.Shown(tiered));

        SRPEffect.SetGlobalCullingEnabled(true);
        // Scene effects stay forced off; both effects here carry the default mask, so clearing
        // that one is enough.
        Effects.Instance.SetForceRendereringOff(false, AssetMaskFlag.Default);
        // The far effect has no slots at this point, so the frames have to register it again
        // before distance can hide it.
        f.Step(3);
        Assert.False(ModulesFrame.Shown(far));
        Assert.NotNull(far.CullingIds);
    }

    [Fact]
    public void An_override_test_set_of_0_shows_every_renderer_even_culled_and_forced_off()
    {
        var effect = f.Effect("Far", new Vector3(0f, 0f, 100f));
        f.Step(3);
        effect.SetForceRendereringOff(true);
        Assert.False(ModulesFrame.Shown(effect));

        // Two reasons hide the effect now, distance and the forced switch. A set of 0 leaves
        // neither in force, and -1 below brings the normal tests back.
        effect.SetOverrideCalcRenderingFlag(0);

        Assert.True(ModulesFrame.Shown(effect));
        f.Step(2);
        Assert.True(ModulesFrame.Shown(effect));
        effect.SetOverrideCalcRenderingFlag(-1);
        Assert.False(ModulesFrame.Shown(effect));
    }

    [Fact]
    public void An_override_level_of_minus_1_recomputes_for_the_own_level_and_one_equal_to_it_does_not()
    {
        QualitySettingOverride.SetEffectsOverrideQualityLevel((int)SRPQualityLevel.Normal);
        var effect = f.Effect("Spark", new Vector3(0f, 0f, 10f), AssetMaskFlag.Default, 64);
        f.Step();
        Assert.False(ModulesFrame.Shown(effect));

        effect.SetOverrideQualityLevel((int)SRPQualityLevel.Good);
        Assert.True(ModulesFrame.Shown(effect));
        // Drops the override, so the effect's own Normal applies again and hides the renderer
        // marked 64.
        effect.SetOverrideQualityLevel(-1);
        Assert.False(ModulesFrame.Shown(effect));

        // A recomputation would switch the renderer off again: one equal to the effect's level does not run.
        effect.cullingRendererList[0].renderer!.forceRenderingOff = false;
        effect.SetOverrideQualityLevel((int)SRPQualityLevel.Normal);
        Assert.True(ModulesFrame.Shown(effect));
        // The return value is the cost of the work done, here 0 as nothing is recomputed.
        Assert.Equal(0, effect.SetQualityLevel((int)SRPQualityLevel.Good)); // an override is in force: stored only
        Assert.Equal((int)SRPQualityLevel.Good, effect.qualityLevel);
    }

    [Fact]
    public void A_ui_effect_gets_its_level_once_and_is_never_walked()
    {
        QualitySettingOverride.SetEffectsOverrideQualityLevel((int)SRPQualityLevel.Normal);
        var effect = f.Effect("Icon", new Vector3(0f, 0f, 100f), AssetMaskFlag.UI, 64);
        f.Step();
        Assert.Equal((int)SRPQualityLevel.Normal, effect.qualityLevel);

        // The new level does not reach the effect, since one with the UI mask takes no slot in the
        // module's walk. At 100 it would also be beyond the default limit, yet it holds no bounds.
        QualitySettingOverride.SetEffectsOverrideQualityLevel((int)SRPQualityLevel.Perfect);
        f.Step(3);

        Assert.Equal((int)SRPQualityLevel.Normal, effect.qualityLevel);
        Assert.Equal(0, Effects.Instance.SlotCount);
        Assert.Null(effect.CullingIds);
    }

    [Fact]
    public void The_first_counting_lod_item_whose_distance_is_exceeded_wins()
    {
        // Distance culling is off so that an effect 70 away is judged by its level alone.
        f.Setting.effect.useCulling = false;
        f.Setting.effect.useQualityLod = true;
        f.Setting.effect.qualityLods.Add(new ModulesSetting.QualityLodItem { assetMask = 1, distance = 30f, QualityLevel = SRPQualityLevel.Normal });
        f.Setting.effect.qualityLods.Add(new ModulesSetting.QualityLodItem { assetMask = 1, distance = 60f, QualityLevel = SRPQualityLevel.Low });
        var effect = f.Effect("Far", new Vector3(0f, 0f, 70f), AssetMaskFlag.Default, 64, 128);
        var near = f.Effect("Near", new Vector3(0f, 0f, 20f), AssetMaskFlag.Default, 64);
        var own = f.Effect("Own distance", new Vector3(0f, 0f, 20f), AssetMaskFlag.Default, 64);
        // The array is indexed by level minus 1. The effect's own 10 replaces the list's 30, so at
        // 20 away it drops to Normal while its neighbour at the same distance stays at Perfect.
        own.qualityLodDistance[(int)SRPQualityLevel.Normal - 1] = 10f;

        f.Step();

        // 70 exceeds both 30 and 60; the first item in the list wins, so the result is Normal and
        // not Low.
        Assert.Equal((int)SRPQualityLevel.Normal, effect.qualityLodLevel);
        Assert.False(ModulesFrame.Shown(effect, 0)); // 64 is shown only at Perfect and Good
        Assert.True(ModulesFrame.Shown(effect, 1));
        Assert.Equal((int)SRPQualityLevel.Perfect, near.qualityLodLevel);
        Assert.Equal((int)SRPQualityLevel.Normal, own.qualityLodLevel);

        f.Setting.effect.useQualityLod = false;
        // Marks the settings as changed, so that the next walk recomputes effects that have not
        // moved.
        f.Setting.effect.isDirty = true;
        f.Step();
        Assert.Equal((int)SRPQualityLevel.Perfect, effect.qualityLodLevel);
        Assert.True(ModulesFrame.Shown(effect, 0));
    }

    [Fact]
    public void Bounds_updates_cost_5_unmoved_and_registrations_100_per_renderer()
    {
        var effect = f.Effect("Spark", new Vector3(0f, 0f, 20f), AssetMaskFlag.Default, 1, 1);
        // An item without a renderer still takes a place in CullingIds, as -1, which keeps the ids
        // in line with the list.
        effect.cullingRendererList.Add(new SRPEffect.RenderCullingItem { renderer = null, size = 1f });
        f.Step();
        Assert.Equal([0, 1, -1], effect.CullingIds!);

        // Forces the slots to be dropped and registered anew. The calls below are made directly,
        // without a frame between them, so that each returned cost belongs to a single call.
        effect.SetDirtyCulling();
        // 1 + dropping 3 slots (1) + 2 x 100 + 1 for the missing renderer.
        Assert.Equal(203, effect.UpdateCullingRegistration());
        Assert.Equal(0, effect.UpdateCullingRegistration());
        // The first update after registering writes both boxes: 10 plus 2 x 100. Unmoved, the next
        // one stops at 5; a new scale counts as movement and costs the full 210 again.
        Assert.Equal(10 + 200, effect.UpdateCullingBounds());
        Assert.Equal(5, effect.UpdateCullingBounds());
        effect.transform.localScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(210, effect.UpdateCullingBounds());
        var slot = BoundsCullings.Instance.GetCullingInfo(effect.CullingIds![0]);
        Assert.Equal(new Vector3(1f, 1f, 1f), slot.extents); // size 1 x 0.5 x scale 2
        // The default mask's near distance, maximum distance and size threshold.
        Assert.Equal((5f, 50f, 0.01f), (slot.cullingNear, slot.maxDistance, slot.sizeCulling));
        // Index 7 is past the three items and index 2 has no renderer; both are accepted at a cost
        // of 1.
        Assert.Equal(1, effect.SetRendererCullingState(7, false));
        Assert.Equal(1, effect.SetRendererCullingState(2, false));
    }

    [Fact]
    public void The_effects_own_culling_values_replace_the_masks_defaults()
    {
        var effect = f.Effect("Big", new Vector3(0f, 0f, 80f));
        // Set before the first step, so registration already uses them. At 80 the effect would
        // fail the default limit of 50, but it is within its own 200 and inside its near distance
        // of 90. The size threshold is not overridden and stays at 0.01.
        effect.maxDistance = 200f;
        effect.cullingNear = 90f;
        f.Step(3);
        Assert.True(ModulesFrame.Shown(effect));
        var slot = BoundsCullings.Instance.GetCullingInfo(effect.CullingIds![0]);
        Assert.Equal((90f, 200f, 0.01f), (slot.cullingNear, slot.maxDistance, slot.sizeCulling));
    }

    [Fact]
    public void Particle_size_culling_hides_renderers_smaller_than_the_share_of_the_average()
    {
        f.Setting.effect.useParticlesAverageSizeCulling = true;
        var effect = f.Effect("Dust", new Vector3(0f, 0f, 10f), AssetMaskFlag.Default, 1, 1);
        // The average of 4 times the share of 0.5 gives a limit of 2: size 1 is hidden, size 3
        // stays. At 10 away, distance plays no part.
        effect.particlesCount = 10;
        effect.particlesAverageSize = 4f;
        effect.cullingRendererList[0].size = 1f; // below 4 x 0.5
        effect.cullingRendererList[1].size = 3f;

        f.Step(3);

        Assert.False(ModulesFrame.Shown(effect, 0));
        Assert.True(ModulesFrame.Shown(effect, 1));
    }

    [Fact]
    public void The_depth_map_is_asked_while_a_soft_particle_effect_is_enabled_counted_once_whichever_path_reported_it()
    {
        var context = new PipelineContext(f.Frame.asset);
        var a = f.Effect("Soft A", new Vector3(0f, 0f, 10f), AssetMaskFlag.SoftParticle);
        var b = f.Effect("Soft B", new Vector3(0f, 0f, 10f), AssetMaskFlag.SoftParticle | AssetMaskFlag.Scene);
        f.Effect("Hard", new Vector3(0f, 0f, 10f));
        // A caller reporting the enable again, as attach code does: still one per effect.
        Effects.Instance.OnEffectEnable(a);
        Effects.Instance.OnEffectEnable(b);
        // Enabling already counted both effects, so the repeated reports must leave 2 and not 4. A
        // double count would keep the depth map requested after both are disabled.
        Assert.Equal(2, Effects.Instance.softParticleEffect);
        Assert.Equal(AttributeFlag.DepthMap, Effects.Instance.GetAttributeFlag(context));

        a.enabled = false;
        // One soft effect is left, and it is enough to keep the request.
        Assert.Equal(AttributeFlag.DepthMap, Effects.Instance.GetAttributeFlag(context));
        b.enabled = false;

        Assert.Equal(AttributeFlag.None, Effects.Instance.GetAttributeFlag(context));
        b.enabled = true;
        f.Step();
        Assert.True(f.Frame.host.Device.Recording);
        Assert.Equal(AttributeFlag.DepthMap, Effects.Instance.GetAttributeFlag(context));
    }

    [Fact]
    public void Sorting_orders_follow_shared_materials_across_effects_when_the_asset_asks()
    {
        f.Setting.effect.useOrder = true;
        var a = f.Effect("A", new Vector3(0f, 0f, 10f), AssetMaskFlag.Default, 1, 1);
        var other = f.Frame.Add(RenderKit.Material("Other", "Forward"));
        a.cullingRendererList[1].renderer!.sharedMaterial = other;
        var b = f.Effect("B", new Vector3(0f, 0f, 10f));
        var scene = f.Effect("Scene", new Vector3(0f, 0f, 10f), AssetMaskFlag.Scene);
        scene.cullingRendererList[0].renderer!.sortingOrder = 77;

        // Orders are given out by material: the first one met gets 0, the new one 1, and effect B
        // shares the first and gets 0 again. The scene effect is passed over and keeps its 77.
        Effects.Instance.TryUpateRendererOrder(a);
        Effects.Instance.TryUpateRendererOrder(b);
        Effects.Instance.TryUpateRendererOrder(scene);

        Assert.Equal(0, a.cullingRendererList[0].renderer!.sortingOrder);
        Assert.Equal(1, a.cullingRendererList[1].renderer!.sortingOrder);
        Assert.Equal(0, b.cullingRendererList[0].renderer!.sortingOrder);
        Assert.Equal(77, scene.cullingRendererList[0].renderer!.sortingOrder);
        // Adds 10 to the orders already given and returns 2 for the two renderers. The second call
        // returns 0 and adds nothing, so the order ends at 11 and not 21.
        Assert.Equal(2, a.UpdateRendererOrder(10));
        Assert.Equal(0, a.UpdateRendererOrder(10)); // once per effect
        Assert.Equal(11, a.cullingRendererList[1].renderer!.sortingOrder);
    }

    [Fact]
    public void A_destroyed_effect_gives_its_slots_back_and_its_module_slot_is_reused_first()
    {
        var a = f.Effect("A", new Vector3(0f, 0f, 10f));
        f.Effect("B", new Vector3(0f, 0f, 10f));
        f.Step();
        var held = a.CullingIds![0];

        // Destroyed at once, so its slots are free before the next effect is created.
        Engine.Object.DestroyImmediate(a.gameObject);
        var c = f.Effect("C", new Vector3(0f, 0f, 10f));
        f.Step();

        // Two and not three: C took the module slot A had left, and its renderer got the bounds
        // index A had held.
        Assert.Equal(2, Effects.Instance.SlotCount);
        Assert.Equal(held, c.CullingIds![0]);
    }
}
