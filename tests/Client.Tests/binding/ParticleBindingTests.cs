/*
 * Configures a particle system from Lua, lets the headless host run frames, then reads the outcome
 * back through fresh module views. This works only if the views write through to the system, as
 * the script sets them through locals that end with its chunk.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>Particle systems as scripts see them: the component, its module views and its playback.</summary>
[Collection("Engine")]
public sealed class ParticleBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_sets_a_system_up_through_its_module_views_and_plays_it()
    {
        s.Run("""
            local go = Engine.GameObject.New("Rain")
            ps = go:AddComponent(typeof(Engine.ParticleSystem))
            ps:Stop(false, Engine.ParticleSystemStopBehavior.StopEmittingAndClear)
            local main = ps.main
            main.maxParticles = 25
            main.startLifetime = Engine.ParticleSystem.MinMaxCurve.New(5)
            local emission = ps.emission
            emission.rateOverTime = Engine.ParticleSystem.MinMaxCurve.New(600)
            ps:Play(true)
            """);

        // At 600 particles a second the cap of 25 is reached after about 0.04 seconds, and the
        // 5-second lifetime keeps them alive, so the count stays at 25.
        host.Step(30);

        var results = s.Run("return ps.particleCount, ps.isPlaying, ps.main.maxParticles, ps.emission.rateOverTime.constant");
        Assert.Equal(new object?[] { 25.0, true, 25.0, 600.0 }, results);
    }
}
