/*
 * Checks how an actor's render component selects material sets, keeps or drops looks, and handles
 * shadows, culling, offsets, drawing switches, render effects and the full reset. Tests build
 * actors through the kit, call the component's setters and read the results from the renderers,
 * from cloned materials or from the log. Looks are written into clones owned by the material
 * manager, so the Clone helper has to be called again after a change of set. Two small effect
 * classes stand at the end: one counts updates for the allocation test, the other records calls in
 * order for the reset test.
 */
using System.Numerics;
using Engine;
using Game;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Actors.Render;

/// <summary>The actor render component's material sets, switches, layers, offsets and reset on the headless host.</summary>
[Collection("Engine")]
public sealed class ActorRenderTests : IDisposable
{
    private readonly ActorKit kit = new();

    public void Dispose() => kit.Dispose();

    [Theory]
    [InlineData(1, ActorMaterialQuality.Low, "Body low")]
    [InlineData(2, ActorMaterialQuality.Low, "Body low")]
    [InlineData(3, ActorMaterialQuality.UI, "Body ui")]
    [InlineData(4, ActorMaterialQuality.CJ, "Body cj")]
    [InlineData(5, ActorMaterialQuality.High, "Body high")]
    [InlineData(-1, ActorMaterialQuality.High, "Body high")]
    public void A_quality_selects_its_set_mid_is_kept_as_low_and_values_outside_the_range_change_nothing(int quality, ActorMaterialQuality stored, string shown)
    {
        var actor = kit.Actor();
        // The rows 5 and -1 expect the starting state. Clamping would not do: 5 clamped to 4 would
        // show "Body cj". Quality 2 is read back as Low, so a caller cannot tell it from 1
        // afterwards.
        actor.SetMaterialQuality(quality);
        Assert.Equal(stored, actor.GetMaterialQuality());
        Assert.Equal(shown, ActorKit.Shown(actor, 0));
    }

    [Fact]
    public void Ui_falls_back_to_high_while_low_without_a_set_keeps_what_it_showed()
    {
        var actor = kit.Actor(2);
        // Only the body loses its UI and low sets; the head keeps its own, which shows that the
        // choice is made per item.
        var body = actor.renderList[0];
        body.uiMaterials = [];
        body.lowMaterials = [];
        actor.renderList[0] = body;

        actor.SetMaterialQuality(3);
        Assert.Equal("Body high", ActorKit.Shown(actor, 0));
        // Quality 4 comes first so that the body shows something other than high. When low is then
        // requested without a set, "Body cj" stays, whereas falling back to high would show "Body
        // high". ChangePart differs here, since it does fall back from low to high.
        actor.SetMaterialQuality(4);
        actor.SetMaterialQuality(2);
        Assert.Equal("Body cj", ActorKit.Shown(actor, 0));
        Assert.Equal("Head low", ActorKit.Shown(actor, 1));
    }

    [Fact]
    public void A_quality_change_keeps_grey_multi_colour_and_planar_shadow_and_drops_the_other_looks()
    {
        var actor = kit.Actor(1);
        actor.SetActorGray(true);
        actor.SetIsMultiColor(true, new Color(0.1f, 0.2f, 0.3f, 1f));
        actor.SetScenePlanarShadow(true, new Vector3(1, 2, 3), Vector3.UnitY);
        // The rim light is the look expected to disappear with the set, while the three set before
        // it must be carried over.
        actor.SetRimLightEffect(true, 2f, 3f, new Color(1, 0, 0, 1));

        // The same quality again re-selects nothing: the rim survives.
        actor.SetMaterialQuality(0);
        // Reading the rim from the clone proves that setting the current quality returns early; a
        // new selection would have dropped it.
        Assert.Equal(1f, Clone(actor).GetFloat(ShaderProperty.EnableRimLight));

        actor.SetMaterialQuality(2);
        // The clone is fetched again because the quality change replaced the materials, and one
        // taken earlier would still belong to the high set.
        var clone = Clone(actor);
        Assert.StartsWith("Body low", clone.name);
        // In order these are grey, multi colour on, its colour, the shadow position and the rim
        // light. The position (1, 2, 3) is stored as a four-component vector with 1 as the last
        // value.
        Assert.Equal(
            (1f, 1f, new Vector4(0.1f, 0.2f, 0.3f, 1f), new Vector4(1, 2, 3, 1), 0f),
            (clone.GetFloat(ShaderProperty.EnableGray), clone.GetFloat(ShaderProperty.EnableMultiColor), clone.GetVector(ShaderProperty.MultiColor),
                clone.GetVector(ShaderProperty.PlanarShadowPosition), clone.GetFloat(ShaderProperty.EnableRimLight)));
    }

    [Fact]
    public void With_an_override_material_a_quality_change_still_shows_only_it_and_disabled_renderers_stay_disabled()
    {
        var actor = kit.Actor(2);
        var over = kit.Material("Override");
        actor.SetActorGray(true);
        actor.SetRenderOverrideMaterial(over);
        // The head is disabled after the override is in place, so the quality change is the step
        // that could wrongly enable it.
        actor.renderList[1].renderer!.enabled = false;

        actor.SetMaterialQuality(2);

        Assert.Equal(("Override", "Override"), (ActorKit.Shown(actor, 0), ActorKit.Shown(actor, 1)));
        Assert.False(actor.renderList[1].renderer!.enabled);
        // No look is written again on the override.
        Assert.Equal(0f, over.GetFloat(ShaderProperty.EnableGray));

        // The quality set comes back, grey written again into its clones.
        actor.SetRenderOverrideMaterial(null);
        Assert.StartsWith("Head low", ActorKit.Shown(actor, 1));
        Assert.Equal(1f, actor.renderList[1].renderer!.sharedMaterial!.GetFloat(ShaderProperty.EnableGray));
        // Removing the override turns the renderer on again, although the quality change before it
        // had left it off.
        Assert.True(actor.renderList[1].renderer!.enabled);
    }

    [Fact]
    public void Cast_shadow_spares_an_item_marked_not_to_cast_and_culling_twice_calls_the_companion_once()
    {
        var actor = kit.Actor(2);
        var head = actor.renderList[1];
        head.notCastShadow = true;
        actor.renderList[1] = head;
        actor.SetIsCastShadow(true);
        // The first item gets the cast-shadow layer and mode; the marked one keeps layer 0 and
        // casts nothing.
        Assert.Equal(
            (ActorKit.CastShadowLayer, ShadowCastingMode.On, 0, ShadowCastingMode.Off),
            (actor.renderList[0].renderer!.gameObject.layer, actor.renderList[0].renderer!.shadowCastingMode,
                actor.renderList[1].renderer!.gameObject.layer, actor.renderList[1].renderer!.shadowCastingMode));

        // The companion cannot be observed directly, so the animator's enabled state stands for
        // its calls.
        var animator = actor.gameObject.AddComponent<Animator>();
        actor.SetIsCulled(true);
        Assert.False(animator.enabled);
        // A second cull reaching the companion would switch the animator off again.
        animator.enabled = true;
        actor.SetIsCulled(true);
        Assert.True(animator.enabled);
        Assert.Equal(ActorKit.InvisibleLayer, actor.renderList[0].renderer!.gameObject.layer);
        actor.SetIsCulled(false);
        // Unculling puts layer 0 on the item, which had been given the cast-shadow layer before
        // the cull.
        Assert.Equal(0, actor.renderList[0].renderer!.gameObject.layer);
    }

    [Fact]
    public void The_renderer_caches_are_built_once_and_survive_a_new_render_list()
    {
        var actor = kit.Actor(2);
        // These first calls fill both caches from the two skinned items. The list set next holds
        // one plain renderer, yet the same instances must come back.
        var skinned = actor.GetSkinnedMeshRenderers();
        var meshes = actor.GetMeshRenderers();
        actor.SetRenderList([new ActorRender.RenderItem { renderer = new GameObject("Plain").AddComponent<MeshRenderer>() }]);
        Assert.Same(skinned, actor.GetSkinnedMeshRenderers());
        Assert.Same(meshes, actor.GetMeshRenderers());
        // Unlike the two caches, the count and GetRenderers follow the new list, going from two
        // items to one.
        Assert.Equal(1, actor.GetRenderListCount());
        Assert.Single(actor.GetRenderers());
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(6, false)]
    [InlineData(3, false)]
    public void Offsets_move_a_part_below_six_and_below_the_list_length(int part, bool moves)
    {
        // With three items, index 2 is the last that moves. Index 3 is below six but past the
        // list, and 6 fails both limits.
        var actor = kit.Actor(3);
        var offsets = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var item = actor.renderList[i];
            item.offset_tran = offsets[i] = ActorKit.Node(actor.transform, "Offset" + i);
            // The item is stored back after the edit so that the list holds the offset node.
            actor.renderList[i] = item;
        }

        actor.SetOffsetLocalRotation(part, 0, 90, 0);
        actor.SetOffsetLocalPosition(part, 1, 2, 3);

        // The setter takes degrees, so 90 about Y has to equal a rotation of half pi radians.
        var expected = moves ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) : Quaternion.Identity;
        var rotation = offsets[2].localRotation;
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared; it is close to 1 when the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.9999f, rotation.ToString());
        Assert.Equal(moves ? new Vector3(1, 2, 3) : Vector3.Zero, offsets[2].localPosition);
    }

    [Fact]
    public void Drawing_off_reaches_renderers_attach_points_and_part_attaches_and_allocates_nothing_once_warm()
    {
        var actor = kit.Actor(3);
        var attach = ActorKit.Node(actor.transform, "fx").gameObject.AddComponent<GameObjectAttach>();
        var effect = new GameObject("effect").AddComponent<SRPEffect>();
        // The effect is loaded before drawing is switched off, so the switch has to reach it
        // through the attach point.
        attach.OnLoadComplete(effect.gameObject);
        var data = ScriptableObject.CreateInstance<ActorPartRenderData>();
        data.effectAttaches = [new EffectAttach { assetID = new Vorlune.AssetID("fx", "spark"), attachNodeName = "spark", attachParentPath = "Hair" }];
        actor.ChangePart(2, data);

        actor.SetForceRenderingOff(true);
        Assert.False(actor.GetIsRendering());
        Assert.True(actor.renderList[0].renderer!.forceRenderingOff);
        Assert.True(IsForcedOff(effect));

        // Counting starts after one call has been made, which keeps first-use allocations out of
        // the measurement. The counter covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            actor.SetForceRenderingOff(i % 2 == 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The loop ends on i = 99, which is odd, so drawing is already on here and this call
        // repeats that state.
        actor.SetForceRenderingOff(false);
        Assert.True(actor.GetIsRendering());
        Assert.False(IsForcedOff(effect));
    }

    [Fact]
    public void Idle_frames_of_actors_with_render_effects_allocate_nothing()
    {
        var effects = Enumerable.Range(0, 10).Select(_ => new CountingEffect()).ToArray();
        for (var i = 0; i < effects.Length; i++)
            kit.Actor(6, "Actor " + i).AddRenderEffect(effects[i]);
        // Three warm-up frames run before counting, so that one-time allocations are not charged
        // to the idle frames.
        kit.Host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        kit.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three warm-up and sixty measured frames make 63 updates, which shows that the effects
        // ran once per frame and that the zero was not measured on idle code.
        Assert.All(effects, e => Assert.Equal(63, e.Updates));
    }

    [Fact]
    public void The_distance_setter_needs_the_pipeline_component_and_the_reset_gives_it_back_its_default()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var actor = kit.Actor(1);
        actor.SetSrpActorMaxDistance(30f);
        Assert.Equal(1, log.Count("当前模型没有挂SRPActor脚本，请检查：Actor", LogType.Error));
        // The component is added after a failed call, and the next call must find it. Remembering
        // that it was absent would break this.
        var srp = actor.gameObject.AddComponent<SRPActor>();
        actor.SetSrpActorMaxDistance(30f);
        Assert.Equal(30f, srp.maxDistance);
        actor.ResetAll();
        // ResetAll writes -1 over the 30 set before.
        Assert.Equal(-1f, srp.maxDistance);
    }

    [Fact]
    public void An_item_without_a_renderer_is_skipped_and_named_by_the_layer_walk()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var actor = kit.Actor(1);
        actor.renderList.Add(new ActorRender.RenderItem());
        // All four setters meet the item without a renderer and must go on past it, but the
        // message may be logged only once, by the layer walk.
        actor.SetLayer(7);
        actor.SetMaterialQuality(2);
        actor.SetSortingOrder(3);
        actor.SetForceRenderingOff(true);
        Assert.Equal((7, 3), (actor.renderList[0].renderer!.gameObject.layer, actor.renderList[0].renderer!.sortingOrder));
        Assert.Equal(1, log.Count("当前模型renderer为空，请检查资源：Actor", LogType.Error));
    }

    [Fact]
    public void The_reset_restores_every_default_stops_the_effects_and_culls_an_actor_with_an_animator()
    {
        var actor = kit.Actor(2);
        var effects = new List<string>();
        actor.AddRenderEffect(new RecordingEffect(ActoRenderEffectType.FadeEffect, effects));
        actor.AddRenderEffect(new RecordingEffect(ActoRenderEffectType.DissolveEffect, effects));
        // One effect per type is accepted. The refused one must not be updated either, so the
        // recorded list below has two entries, in the order of adding.
        Assert.False(actor.AddRenderEffect(new RecordingEffect(ActoRenderEffectType.FadeEffect, effects)));
        kit.Host.Step(1);
        Assert.Equal(["update FadeEffect", "update DissolveEffect"], effects);
        // Cleared so that the later assertion sees only what the reset causes.
        effects.Clear();

        actor.SetMaterialQuality(2);
        actor.SetActorGray(true);
        actor.SetIsCastShadow(true);
        actor.SetRenderingLayerMask(8);
        actor.SetSortingOrder(5);
        actor.AddHighQualityShadow();
        actor.SetActorAlpha(5, 10, 0.5f);
        actor.ResetAll();

        Assert.Equal(["stop FadeEffect", "stop DissolveEffect"], effects);
        var renderer = actor.renderList[0].renderer!;
        // Low quality, cast shadow, mask 8 and order 5 were set above, and each has to return to
        // the value listed here.
        Assert.Equal(("Body high", 0, ShadowCastingMode.Off, 1u, 0), (ActorKit.Shown(actor, 0), renderer.gameObject.layer, renderer.shadowCastingMode,
            renderer.renderingLayerMask, renderer.sortingOrder));
        // The list is static and outlives the actor, so the reset has to take the actor out of it.
        Assert.Empty(HighQualityShadows.actorRenders);
        Assert.Equal(ActorMaterialQuality.High, actor.GetMaterialQuality());
        // Grey went with the flags: the new clone is not grey.
        Assert.Equal(0f, Clone(actor).GetFloat(ShaderProperty.EnableGray));

        // Without an animator the reset leaves the actor unculled; with one it culls it, and it stays culled.
        Assert.Equal(0, renderer.gameObject.layer);
        var animated = kit.Actor(1, "Animated");
        var animator = animated.gameObject.AddComponent<Animator>();
        animated.ResetAll();
        Assert.Equal(ActorKit.InvisibleLayer, animated.renderList[0].renderer!.gameObject.layer);
        Assert.False(animator.enabled);
        // A second reset finds it culled already: the cast-shadow step's layer is the last written.
        animated.ResetAll();
        Assert.Equal((0, false), (animated.renderList[0].renderer!.gameObject.layer, animator.enabled));
        animated.SetIsCulled(false);
        // Unculling also reaches the companion, which switches the animator on again.
        Assert.True(animator.enabled);
    }

    /// <summary>
    /// The field holds several flags in one integer, so the bit is masked out instead of comparing
    /// the whole value.
    /// </summary>
    private static bool IsForcedOff(SRPEffect effect) => (effect.usingCalcRenderingFlag & (int)SRPEffect.CalcRenderingFlag.ForceRenderingOff) != 0;

    /// <summary>
    /// Gives the first clone of item 0's renderer. Looks are written there and not into the kit's
    /// source material.
    /// </summary>
    private static Material Clone(ActorRender actor) => MaterialMgr.Instance.GetClonedMaterials(actor.renderList[0].renderer)[0];

    /// <summary>
    /// UpdateEffect only increments a number, so it adds nothing to the allocations being measured.
    /// </summary>
    private sealed class CountingEffect : IActorRenderEffect
    {
        public int Updates { get; private set; }

        public int Stops { get; private set; }

        public ActoRenderEffectType GetEffectType() => ActoRenderEffectType.BlinkEffect;

        public void StopEffect() => Stops++;

        public void UpdateEffect() => Updates++;
    }

    /// <summary>
    /// Several instances share one list, so the order across effects can be checked. Each call
    /// builds a string, which makes this class unfit for the allocation test.
    /// </summary>
    private sealed class RecordingEffect(ActoRenderEffectType type, List<string> calls) : IActorRenderEffect
    {
        public ActoRenderEffectType GetEffectType() => type;

        public void StopEffect() => calls.Add("stop " + type);

        public void UpdateEffect() => calls.Add("update " + type);
    }
}
