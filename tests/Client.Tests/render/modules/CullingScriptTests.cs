/*
 * Runs script text against live effects and actors, then checks from C# that the calls reached the
 * objects and the module singletons. ModulesFrame supplies the scene and its frames, ScriptState
 * the script side; objects put into State are visible to scripts under that name, and values a
 * script assigns can be read back from it.
 */
using System.Numerics;
using Client.Tests.Binding;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>The effect and actor culling members scripts reach through the binding.</summary>
[Collection("Engine")]
public sealed class CullingScriptTests : IDisposable
{
    private readonly ModulesFrame f = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        f.Dispose();
    }

    [Fact]
    public void Scripts_switch_effect_culling_off_and_force_an_actor_off()
    {
        var effect = f.Effect("Far", new Vector3(0f, 0f, 100f));
        var actor = f.Actor("Hero", new Vector3(0f, 0f, 10f));
        // Three frames let the effect register its bounds, the job run and the result come back;
        // at 100 it is then culled.
        f.Step(3);
        Assert.False(ModulesFrame.Shown(effect));
        s.State["actor"] = actor;
        s.State["effect"] = effect;

        s.Run("""
            Tev.Rendering.SRP.Modules.SRPEffect.SetGlobalCullingEnabled(false)
            actor:SetForceRendereringOff(true)
            effect.maxDistance = 500
            active = actor:IsRenderActive()
            """);

        Assert.False(Effects.Instance.IsGlobalCullingEnabled());
        // No frame has run since the script, so the switch itself has to recompute the renderers.
        Assert.True(ModulesFrame.Shown(effect));
        Assert.False(ModulesFrame.Shown(actor));
        Assert.Equal(false, s.State["active"]);
        Assert.Equal(500f, effect.maxDistance);
        // An override flag of 0 leaves no test in force, so the actor shows although it is still
        // forced off.
        s.Run("""
            actor:SetOverrideCalcRenderingFlag(0)
            Tev.Rendering.SRP.Modules.SRPActor.SetGlobalOverrideQualityLevel(2)
            effect:SetOverrideQualityLevel(1)
            """);
        Assert.True(ModulesFrame.Shown(actor));
        Assert.Equal(2, SRPActors.Instance.GetActorGlobalQualityLevel());
        Assert.Equal(1, effect.overrideQualityLevel);
    }

    [Fact]
    public void An_effect_handed_to_an_attach_point_by_a_script_follows_its_actors_rendering_switch()
    {
        var actor = f.Actor("Hero", new Vector3(0f, 0f, 10f));
        var attach = f.Frame.Object("Hand").AddComponent<Game.GameObjectAttach>();
        // The attach point must sit below the actor, as that is how the loaded effect comes to
        // follow the actor's switch.
        attach.transform.SetParent(actor.transform, false);
        var effect = f.Effect("Sparks", Vector3.Zero);
        f.Step(3);
        s.State["attach"] = attach;
        s.State["effect"] = effect.gameObject;

        s.Run("attach:OnLoadComplete(effect)");
        actor.SetForceRendereringOff(true);

        Assert.False(ModulesFrame.Shown(effect));
        actor.SetForceRendereringOff(false);
        Assert.True(ModulesFrame.Shown(effect));
    }
}
