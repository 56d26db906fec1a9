/*
 * Runs particle systems on a HeadlessHost and checks emission, lifetime, playback state, module
 * evaluation and allocation. Most tests build a system with NewSystem, often setting rate and
 * lifetime through Rate, then advance time with host.Step and look at the particle count or at the
 * array from Particles. Since a step is 1/60 s, step counts translate directly into seconds: 30
 * steps are half a second. The two evaluation tests at the end need no system and call the curve
 * and gradient types directly.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Particles;

/// <summary>Particle systems on the headless host: a stepped clock of 1/60 s and a fixed seed.</summary>
[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A stopped, cleared system with a fixed seed, the given settings, playing from now.</summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem> configure, string name = "Effect", Transform? parent = null)
    {
        // The system is stopped and cleared before it is configured, so nothing emitted under
        // default settings or another seed can leak into a test. Play comes last and starts it
        // with the finished settings; passing false leaves children alone.
        var go = new GameObject(name);
        if (parent is not null)
            go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 1234;
        configure(ps);
        ps.Play(false);
        return ps;
    }

    /// <summary>
    /// Setting the properties on a module view is enough, because views write through to the
    /// system. A rate of 0 leaves emission to bursts or to explicit Emit calls.
    /// </summary>
    private static void Rate(ParticleSystem ps, float rate, float lifetime)
    {
        var main = ps.main;
        main.startLifetime = lifetime;
        var emission = ps.emission;
        emission.rateOverTime = rate;
    }

    /// <summary>
    /// At 10 a second a step owes only a sixth of a particle, so fractions must carry over to reach
    /// 10 after 60 steps. With a 0.5 s lifetime the count settles at 10 × 0.5 = 5. The last case
    /// would emit 1000 in a second but is held at 50.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 60, 10)]
    [InlineData(10f, 0.5f, 180, 5)]
    [InlineData(1000f, 5f, 60, 50)]
    public void A_constant_rate_loses_no_fraction_and_the_maximum_caps_it(float rate, float lifetime, int steps, int expected)
    {
        var ps = NewSystem(s =>
        {
            Rate(s, rate, lifetime);
            var main = s.main;
            main.maxParticles = rate > 100f ? 50 : 1000;
        });

        host.Step(steps);

        Assert.Equal(expected, ps.particleCount);
    }

    /// <summary>
    /// Huge and infinite amounts must fill the 100 free places without overflowing a count, whether
    /// they come from the rate or from a burst, while a NaN rate emits nothing.
    /// </summary>
    [Theory]
    [InlineData(1e12f, 0f, 100)]
    [InlineData(1e30f, 0f, 100)]
    [InlineData(float.PositiveInfinity, 0f, 100)]
    [InlineData(float.NaN, 0f, 0)]
    [InlineData(0f, 1e30f, 100)]
    public void A_rate_or_burst_past_the_free_capacity_emits_what_fits_and_owes_nothing(float rate, float burst, int expected)
    {
        var ps = NewSystem(s =>
        {
            Rate(s, rate, 0.5f);
            var main = s.main;
            main.maxParticles = 100;
            if (burst > 0f)
                s.emission.SetBursts([new ParticleSystem.Burst(0f, new ParticleSystem.MinMaxCurve(burst))]);
        });

        host.Step(1);
        Assert.Equal(expected, ps.particleCount);

        // What did not fit is dropped: with the rate off, nothing more comes once these die.
        var emission = ps.emission;
        emission.rateOverTime = 0f;
        // Particles live 0.5 s, or 30 steps, so 40 steps outlast them. The 5 further steps would
        // reveal a stored debt being paid into the freed places.
        host.Step(40);
        Assert.Equal(0, ps.particleCount);
        host.Step(5);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// The burst fires three times from 0.5 s at 1 s intervals, with equal minimum and maximum so
    /// the count is fixed. After 36 steps (0.6 s) only the first has fired; after 156 (2.6 s) those
    /// at 0.5, 1.5 and 2.5 s have, giving 90. The 5 s lifetime keeps them all alive.
    /// </summary>
    [Fact]
    public void Bursts_fire_at_their_times_and_repeat_their_cycles()
    {
        var ps = NewSystem(s =>
        {
            Rate(s, 0f, 5f);
            s.emission.SetBursts([new ParticleSystem.Burst(0.5f, 30, 30, 3, 1f)]);
        });

        host.Step(36);
        Assert.Equal(30, ps.particleCount);
        host.Step(120);
        Assert.Equal(90, ps.particleCount);
        Assert.Equal(30, ps.emission.GetBurst(0).maxCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Speed, size and the sphere shape all involve random choices, so the runs match only if
        // the system's own seed drives them.
        ParticleSystem.Particle[] Run()
        {
            var ps = NewSystem(s =>
            {
                Rate(s, 50f, 5f);
                var main = s.main;
                main.startSpeed = new ParticleSystem.MinMaxCurve(1f, 6f);
                main.startSize = new ParticleSystem.MinMaxCurve(0.5f, 2f);
                var shape = s.shape;
                shape.shapeType = ParticleSystemShapeType.Sphere;
            });
            // Draws from the shared sequence between runs must not matter.
            Random.InitState(Environment.TickCount);
            host.Step(30);
            var particles = new ParticleSystem.Particle[ps.particleCount];
            ps.GetParticles(particles);
            // Removing the first system at once keeps it from being stepped during the second run.
            Object.DestroyImmediate(ps.gameObject);
            return particles;
        }

        var first = Run();
        var second = Run();

        // Two empty arrays would also be equal, so the comparison means something only once
        // particles are known to exist.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Simulate_moves_a_paused_system_and_its_children_only_when_asked()
    {
        // No rate and no shape leave only the emitted particles, which start at the origin and
        // move along z at 4 units a second, so the distance shows exactly how much time was
        // simulated.
        static void Straight(ParticleSystem s)
        {
            Rate(s, 0f, 5f);
            var main = s.main;
            main.startSpeed = 4f;
            var shape = s.shape;
            shape.enabled = false;
        }
        var parent = NewSystem(Straight, "Parent");
        var child = NewSystem(Straight, "Child", parent.transform);
        parent.Emit(3);
        child.Emit(2);
        // Pausing includes the child. The 5 host steps that follow must move neither system, or
        // the exact distances below would not hold.
        parent.Pause(true);
        host.Step(5);
        Assert.True(parent.isPaused);

        // The second argument decides whether children are simulated too. A quarter second at
        // speed 4 moves the parent to z = 1 and leaves the child at 0; the later call with true
        // brings them to 2 and 1, adding to the distance already covered.
        parent.Simulate(0.25f, false, false);

        Assert.All(Particles(parent), p => Assert.Equal(1f, p.position.Z, 1e-4f));
        Assert.All(Particles(child), p => Assert.Equal(0f, p.position.Z, 1e-4f));

        parent.Simulate(0.25f, true, false);

        Assert.All(Particles(parent), p => Assert.Equal(2f, p.position.Z, 1e-4f));
        Assert.All(Particles(child), p => Assert.Equal(1f, p.position.Z, 1e-4f));
        Assert.True(parent.isPaused);
    }

    [Fact]
    public void Stop_lets_the_particles_play_out_and_stop_with_clear_empties_at_once()
    {
        var ps = NewSystem(s => Rate(s, 10f, 0.5f));
        host.Step(30);
        Assert.True(ps.particleCount > 0);

        // Without clear, the system counts as playing while particles remain, although it no
        // longer emits. At 10 a second the youngest is born around step 30 and lives 30 steps, so
        // the system still plays after 29 more steps and has stopped after 31.
        ps.Stop(false, ParticleSystemStopBehavior.StopEmitting);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        host.Step(29);
        Assert.True(ps.isPlaying);
        host.Step(2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);

        ps.Play(false);
        host.Step(30);
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_looping_system_stays_playing_and_a_one_shot_stops_after_its_last_particle()
    {
        var looping = NewSystem(s =>
        {
            Rate(s, 10f, 0.2f);
            var main = s.main;
            main.duration = 0.5f;
        });
        var once = NewSystem(s =>
        {
            Rate(s, 10f, 0.2f);
            var main = s.main;
            main.duration = 0.5f;
            main.loop = false;
        });

        // 120 steps are 2 s, four times the duration. The one-shot emits for 0.5 s and its last
        // particle is gone about 0.2 s later, well before the check.
        host.Step(120);

        Assert.True(looping.isPlaying);
        Assert.True(looping.particleCount > 0);
        Assert.False(once.isPlaying);
        Assert.Equal(0, once.particleCount);
    }

    [Fact]
    public void Colour_over_lifetime_fades_to_half_alpha_at_half_life()
    {
        var ps = NewSystem(s =>
        {
            Rate(s, 0f, 1f);
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            var colour = s.colorOverLifetime;
            colour.enabled = true;
            colour.color = new ParticleSystem.MinMaxGradient(fade);
        });
        ps.Emit(1);

        host.Step(30);

        var p = Assert.Single(Particles(ps));
        // Half of 255 is 127.5, so the range leaves room for rounding and for a small error in the
        // particle's age.
        Assert.InRange(p.GetCurrentColor(ps).a, 127, 129);
    }

    [Fact]
    public void A_texture_sheet_frame_counts_rows_then_columns()
    {
        var ps = NewSystem(s =>
        {
            Rate(s, 0f, 1f);
            var sheet = s.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = 4;
            sheet.numTilesY = 2;
            sheet.frameOverTime = 0.5f;
        });
        ps.Emit(1);
        host.Step(1);

        // The sheet has 4 × 2 = 8 frames and 0.5 selects frame 4. With four tiles in a row that is
        // row 1, column 0, which shows that frames run along a row before moving down.
        var frame = ps.SheetFrame(0);

        Assert.Equal(4, frame);
        Assert.Equal((1, 0), (frame / 4, frame % 4));
    }

    /// <summary>
    /// A negative maximum is clamped to 0, and a negative lifetime leaves no living particles. Emit
    /// is called as well, so the explicit path is held to the same limits as the rate.
    /// </summary>
    [Fact]
    public void Bad_settings_give_no_particles_instead_of_failing()
    {
        var none = NewSystem(s =>
        {
            Rate(s, 100f, 5f);
            var main = s.main;
            main.maxParticles = -5;
        });
        var dead = NewSystem(s => Rate(s, 100f, -1f));

        host.Step(10);
        none.Emit(3);
        dead.Emit(3);

        Assert.Equal(0, none.main.maxParticles);
        Assert.Equal(0, none.particleCount);
        Assert.Equal(0, dead.particleCount);
    }

    [Fact]
    public void Module_views_write_through_to_their_system()
    {
        var ps = NewSystem(_ => { });
        var main = ps.main;
        main.duration = 2f;
        main.simulationSpeed = 3f;
        var size = ps.sizeOverLifetime;
        size.enabled = true;
        size.size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));

        // Values are read through views fetched anew, not the locals written above, so they must
        // have reached the system itself.
        Assert.Equal(2f, ps.main.duration);
        Assert.Equal(3f, ps.main.simulationSpeed);
        Assert.True(ps.sizeOverLifetime.enabled);
        Assert.Equal(ParticleSystemCurveMode.Curve, ps.sizeOverLifetime.size.mode);
    }

    [Fact]
    public void A_steady_simulation_step_allocates_nothing()
    {
        // ToList matters: the query is lazy, and the systems have to exist before the first step.
        var systems = Enumerable.Range(0, 10).Select(i => NewSystem(s =>
        {
            Rate(s, 200f, 2f);
            var colour = s.colorOverLifetime;
            colour.enabled = true;
            colour.color = new ParticleSystem.MinMaxGradient(Color.white, Color.clear);
            var size = s.sizeOverLifetime;
            size.enabled = true;
            size.size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        }, "Effect " + i)).ToList();
        // 150 steps are 2.5 s, longer than the 2 s lifetime, so births and deaths balance and
        // buffers have finished growing before measuring starts.
        host.Step(150);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        // The difference is taken before the assertions, which may allocate themselves. The
        // counter covers this thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 200 a second living 2 s, give or take the step a particle is born in.
        Assert.All(systems, s => Assert.InRange(s.particleCount, 390, 410));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Two constants blend by lerp: 2 + 0.25 × (4 - 2) = 2.5. A curve is read at time and scaled: 2
    /// × 0.5 = 1. Two curves are read at time, then blended: halfway between 0.5 and 2 is 1.25.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemCurveMode.Constant, 0.5f, 0.25f, 4f)]
    [InlineData(ParticleSystemCurveMode.TwoConstants, 0.5f, 0.25f, 2.5f)]
    [InlineData(ParticleSystemCurveMode.Curve, 0.5f, 0.25f, 1f)]
    [InlineData(ParticleSystemCurveMode.TwoCurves, 0.5f, 0.5f, 1.25f)]
    public void A_min_max_curve_evaluates_by_its_mode(ParticleSystemCurveMode mode, float time, float lerp, float expected)
    {
        var rising = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var high = AnimationCurve.Linear(0f, 2f, 1f, 2f);
        ParticleSystem.MinMaxCurve curve = mode switch
        {
            ParticleSystemCurveMode.Constant => new(4f),
            ParticleSystemCurveMode.TwoConstants => new(2f, 4f),
            ParticleSystemCurveMode.Curve => new(2f, rising),
            _ => new(1f, rising, high),
        };

        Assert.Equal(expected, curve.Evaluate(time, lerp), 1e-4f);
    }

    [Theory]
    [InlineData(ParticleSystemGradientMode.Color, 0.2f)]
    [InlineData(ParticleSystemGradientMode.TwoColors, 0.5f)]
    [InlineData(ParticleSystemGradientMode.Gradient, 0.25f)]
    public void A_min_max_gradient_evaluates_by_its_mode(ParticleSystemGradientMode mode, float expectedRed)
    {
        var ramp = new Gradient();
        ramp.SetKeys([new GradientColorKey(new Color(0f, 0f, 0f), 0f), new GradientColorKey(new Color(1f, 0f, 0f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        ParticleSystem.MinMaxGradient colour = mode switch
        {
            ParticleSystemGradientMode.Color => new(new Color(0.2f, 0f, 0f)),
            ParticleSystemGradientMode.TwoColors => new(new Color(0f, 0f, 0f), new Color(1f, 0f, 0f)),
            _ => new(ramp),
        };

        // Time 0.25 and blend 0.5 differ on purpose: the gradient must follow the first, the
        // colour pair the second, and the single colour neither.
        Assert.Equal(expectedRed, colour.Evaluate(0.25f, 0.5f).r, 1e-3f);
    }

    /// <summary>
    /// GetParticles fills an array supplied by the caller, so it is sized to the live count; spare
    /// entries would reach the assertions as default particles.
    /// </summary>
    private static ParticleSystem.Particle[] Particles(ParticleSystem ps)
    {
        var particles = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(particles);
        return particles;
    }
}
