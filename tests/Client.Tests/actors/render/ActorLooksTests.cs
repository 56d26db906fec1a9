/*
 * Checks what ActorRender's look methods write by reading the cloned materials that MaterialMgr
 * holds for each renderer. A typical test builds an actor with ActorKit, fetches its clones,
 * plants distinctive values in them, calls a look or its reset, and compares. The planted values
 * differ from the defaults, so a write that should not happen becomes visible. Clones fetched
 * before a look see its writes, but after ResetAll they have to be fetched again.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Actors.Render;

/// <summary>The material looks of the actor render component, written into the per-renderer clones.</summary>
[Collection("Engine")]
public sealed class ActorLooksTests : IDisposable
{
    private readonly ActorKit kit = new();

    public void Dispose() => kit.Dispose();

    private static Material[] Clones(ActorRender actor, int item) => MaterialMgr.Instance.GetClonedMaterials(actor.renderList[item].renderer);

    /// <summary>
    /// Gathers the five values that translucency changes, so that one assertion covers them
    /// together.
    /// </summary>
    private static (float src, float dst, float alpha, int queue, bool blend) Blend(Material m) =>
        (m.GetFloat(ShaderProperty.SrcBlend), m.GetFloat(ShaderProperty.DstBlend), m.GetColor(ShaderProperty.MainColor).a, m.renderQueue,
            m.IsKeywordEnabled("ENABLE_ALPHA_BLEND"));

    [Fact]
    public void Translucency_records_once_and_the_restore_puts_back_the_first_record()
    {
        var actor = kit.Actor(1);
        var clone = Clones(actor, 0)[0];
        // Neither 2 nor 2450 is an opaque default (1 and 2000), so finding them after the restore
        // proves that they came from the record.
        clone.SetFloat(ShaderProperty.SrcBlend, 2f);
        clone.renderQueue = 2450;

        actor.SetActorAlpha(5, 10, 0.5f);
        Assert.Equal((5f, 10f, 0.5f, 3000, true), Blend(clone));
        // Repeated while already translucent: if this call recorded again, the restore would bring
        // back 5, 10 and queue 3000.
        actor.SetActorAlpha(5, 10, 0.5f);
        actor.ResetActorAlpha();
        Assert.Equal((2f, 0f, 1f, 2450, false), Blend(clone));

        // The records stay: a later translucency after a change records nothing new.
        clone.SetFloat(ShaderProperty.SrcBlend, 7f);
        // The source blend is 7 at this point, yet the restore still gives 2, because the first
        // record is kept.
        actor.SetActorAlpha(5, 10, 0.4f);
        actor.ResetActorAlpha();
        Assert.Equal((2f, 0f, 1f, 2450, false), Blend(clone));
    }

    [Fact]
    public void A_renderer_of_six_materials_restores_all_six()
    {
        var actor = kit.Actor(1);
        var renderer = actor.renderList[0].renderer!;
        // Assigned before the clones are fetched, so that there is one clone for each of the six
        // materials.
        renderer.sharedMaterials = Enumerable.Range(0, 6).Select(i => kit.Material("m" + i)).ToArray();
        var clones = Clones(actor, 0);
        for (var i = 0; i < 6; i++)
        {
            // Each slot gets its own pair, for example 4 and 2003 for slot 3, so a lost or swapped
            // record would show.
            clones[i].SetFloat(ShaderProperty.SrcBlend, i + 1);
            clones[i].renderQueue = 2000 + i;
        }

        actor.SetActorAlpha(5, 10, 0.5f);
        actor.ResetActorAlpha();

        Assert.Equal(
            Enumerable.Range(0, 6).Select(i => ((float)(i + 1), 2000 + i)),
            clones.Select(c => (c.GetFloat(ShaderProperty.SrcBlend), c.renderQueue)));
    }

    [Fact]
    public void A_restore_without_records_writes_opaque_defaults_and_after_a_reset_writes_nothing()
    {
        var actor = kit.Actor(1);
        var clone = Clones(actor, 0)[0];
        clone.SetFloat(ShaderProperty.SrcBlend, 4f);
        clone.renderQueue = 3100;
        // Nothing has been recorded yet, so the planted 4 and 3100 are replaced by the opaque
        // defaults instead of being kept.
        actor.ResetActorAlpha();
        Assert.Equal((1f, 0f, 1f, 2000, false), Blend(clone));

        actor.SetActorAlpha(5, 10, 0.5f);
        // After this the restore no longer falls back to the defaults: it leaves the 9 planted in
        // the fresh clone alone.
        actor.ResetAll();
        var fresh = Clones(actor, 0)[0];
        fresh.SetFloat(ShaderProperty.SrcBlend, 9f);
        actor.ResetActorAlpha();
        Assert.Equal(9f, fresh.GetFloat(ShaderProperty.SrcBlend));
    }

    [Fact]
    public void Multi_colour_writes_only_on_a_change_and_the_planar_shadow_writes_whatever_its_flag()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var actor = kit.Actor(1);
        // An item without a renderer logs an error when the look walks the list. The count of one
        // below therefore also shows that the second colour call never got that far.
        actor.renderList.Add(new ActorRender.RenderItem());
        var clone = Clones(actor, 0)[0];
        var color = new Color(0.2f, 0.4f, 0.6f, 1f);
        actor.SetIsMultiColor(true, color);
        // A marker that a second write would overwrite, since the look would set its own value
        // here.
        clone.SetFloat(ShaderProperty.EnableMultiColor, 0.5f);
        // Blue differs by only about 1e-7, which counts as the same colour.
        actor.SetIsMultiColor(true, new Color(0.2f, 0.4f, 0.6f + 1e-7f, 1f));
        Assert.Equal(0.5f, clone.GetFloat(ShaderProperty.EnableMultiColor));
        Assert.Equal(1, log.Count("[ActorRender]模型renderer为空，请检查：Actor", LogType.Error));

        // The flag is false, yet both vectors are written: the position gets w 1 and the plane
        // normal gets w 0.
        actor.SetScenePlanarShadow(false, new Vector3(1, 2, 3), new Vector3(0, 0, 1));
        Assert.Equal((new Vector4(1, 2, 3, 1), new Vector4(0, 0, 1, 0)),
            (clone.GetVector(ShaderProperty.PlanarShadowPosition), clone.GetVector(ShaderProperty.PlanarShadowPlane)));
    }

    [Fact]
    public void Body_flow_leaves_the_face_and_hair_while_its_reset_reaches_every_renderer()
    {
        var actor = kit.Actor(3);
        // Of Body, Head and Hair, only the body at index 0 gets the keyword.
        actor.ModifyFlowEffect(true, 1, 0, 0, true);
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(i => Clones(actor, i)[0].IsKeywordEnabled("ENABLE_FLOW")));
        // Set by hand on the hair, which the body flow had skipped, so the reset has something to
        // clear there.
        Clones(actor, 2)[0].EnableKeyword("ENABLE_FLOW");
        actor.ModifyResetFlowEffect();
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Clones(actor, i)[0].IsKeywordEnabled("ENABLE_FLOW")));
    }

    [Fact]
    public void Resets_without_their_look_and_a_missing_texture_write_nothing()
    {
        var actor = kit.Actor(1);
        var clone = Clones(actor, 0)[0];
        var texture = new Texture2D(1, 1);
        clone.EnableKeyword("ENABLE_FLOW");
        clone.SetTexture(ShaderProperty.FlowTex, texture);
        // No flow effect has been played, so the keyword and texture planted above must survive
        // this reset. The null texture in the next call must not replace the planted one either.
        actor.ResetFlowEffect();
        actor.SetMaterialTexture("_FlowTex", null);
        Assert.True(clone.IsKeywordEnabled("ENABLE_FLOW"));
        Assert.Same(texture, clone.GetTexture(ShaderProperty.FlowTex));

        actor.PlayFlowEffect(true, null, null, 1, 2, 3, 4, 1, 1, 1, 1);
        // The same call as before, but now a flow effect has been played, so the keyword and the
        // texture are cleared.
        actor.ResetFlowEffect();
        Assert.False(clone.IsKeywordEnabled("ENABLE_FLOW"));
        Assert.Null(clone.GetTexture(ShaderProperty.FlowTex));
    }

    [Fact]
    public void Hair_colours_write_the_hair_part_and_a_part_beyond_the_list_is_the_callers_error()
    {
        var actor = kit.Actor(3);
        actor.TransitionHairColor(0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f);
        var hair = Clones(actor, 2)[0];
        // The first argument, 0.1, arrives as the starting hue and the fourth, 0.4, as the end
        // hue.
        Assert.Equal((1f, 0.1f, 0.4f, true), (hair.GetFloat(ShaderProperty.EnableHSV), hair.GetFloat(ShaderProperty.Hue),
            hair.GetFloat(ShaderProperty.HueEnd), hair.IsKeywordEnabled("ENABLE_HSV_TRANSITION")));
        actor.DisableTransitionHairColor();
        Assert.Equal((0f, false), (hair.GetFloat(ShaderProperty.EnableHSV), hair.IsKeywordEnabled("ENABLE_HSV_TRANSITION")));

        // With one part the list ends at index 0, so the hair and eye indices lie beyond it, and
        // the caller gets an exception instead of a silent skip.
        var small = kit.Actor(1, "Small");
        Assert.Throws<ArgumentOutOfRangeException>(() => small.ChangeHairColor(1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => small.ChangeEyeColor(1, 1, 1));
    }
}
