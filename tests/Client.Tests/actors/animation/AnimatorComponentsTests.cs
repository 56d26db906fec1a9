/*
 * Tests the components that work beside an animator: trigger resets, parameter presets and copies,
 * state kept over a disable, look and follow constraints, and clip lookup from scripts. A test
 * starts with a new actor and animator on a headless host, and Controller and State build small
 * state machines for it. Time moves in one of two ways: animator.Update drives the animator alone,
 * while Host.Step runs a whole frame, which the presets, the copying and the constraints need.
 * Parameters are read back through the animator to see what a component did.
 */
using System.Numerics;
using Client.Tests.Binding;
using Engine;
using Vorlune;
using static Client.Tests.Actors.Animation.AnimationFixture;

namespace Client.Tests.Actors.Animation;

/// <summary>Trigger resets, parameter presets and copies, state kept over a disable, aim and follow constraints, clip lookup.</summary>
[Collection("Engine")]
public sealed class AnimatorComponentsTests : IDisposable
{
    private readonly AnimationFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type) => new() { name = name, type = type };

    /// <summary>
    /// The machines share one parameter set and a single layer. Only pace has a default other than
    /// zero or false, so a test can tell an untouched 1 from a preset or copied value.
    /// </summary>
    private static AnimatorController Controller(params AnimatorState[] states) => new()
    {
        parameters =
        [
            new AnimatorControllerParameter { name = "pace", type = AnimatorControllerParameterType.Float, defaultFloat = 1f },
            Param("mode", AnimatorControllerParameterType.Int),
            Param("armed", AnimatorControllerParameterType.Bool),
            Param("hit", AnimatorControllerParameterType.Trigger),
            Param("fire", AnimatorControllerParameterType.Trigger),
            Param("go", AnimatorControllerParameterType.Bool),
        ],
        layers = [new AnimatorControllerLayer { name = "Base", states = [.. states] }],
    };

    /// <summary>
    /// When a target state is given, the parameter must be given too. Duration 0 makes the change
    /// happen at once, without a blend, and the clip takes the state's name, which the clip lookup
    /// test relies on.
    /// </summary>
    private static AnimatorState State(string name, string? to = null, string? on = null) => new()
    {
        name = name,
        motion = Clip(name, 1f, loop: true),
        transitions = to is null ? [] : [new AnimatorStateTransition { destinationState = to, conditions = [new AnimatorCondition { parameter = on! }], duration = 0f }],
    };

    [Theory]
    [InlineData(false, "attack")]
    [InlineData(true, "move")]
    public void A_trigger_reset_on_leaving_a_state_keeps_it_from_firing_in_the_next(bool reset, string expected)
    {
        // The machine is idle to move on go, then move to attack on hit. Nothing in idle uses hit,
        // so without a reset it stays armed and fires in move.
        var idle = State("idle", to: "move", on: "go");
        var behaviour = ScriptableObject.CreateInstance<AnimatorResetBehaviour>();
        behaviour.exitResets = reset ? ["hit"] : [];
        idle.behaviours.Add(behaviour);
        var animator = fixture.Animator;
        animator.runtimeAnimatorController = Controller(idle, State("move", to: "attack", on: "hit"), State("attack"));
        // An update of zero seconds lets the animator enter idle before the parameters are set.
        animator.Update(0f);
        animator.SetTrigger("hit");
        animator.SetBool("go", true);
        // The first update leaves idle, which is where the reset happens, and the second shows
        // whether hit still leads on to attack.
        animator.Update(0.1f);
        animator.Update(0.1f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected));
        // Even an empty list is null by now, so exitResets can't be read or changed after the
        // animator has started using the behaviour.
        Assert.Null(animator.GetBehaviours<AnimatorResetBehaviour>()[0].exitResets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parameter_group_presets_by_stored_id_or_name_once_the_animator_is_initialised(bool lateInit)
    {
        var animator = fixture.Animator;
        // A disabled animator isn't initialised, which makes the group wait.
        animator.enabled = !lateInit;
        animator.runtimeAnimatorController = Controller(State("idle"));
        var group = fixture.Actor.AddComponent<AnimatorParameterGroup>();
        group.animator = animator;
        group.parameters =
        [
            new() { Name = "pace", ID = Animator.StringToHash("pace"), ParameterType = AnimatorControllerParameterType.Float, FloatValue = 2.5f },
            // A record without a stored hash is keyed by its name.
            new() { Name = "mode", ParameterType = AnimatorControllerParameterType.Int, IntegerValue = 7 },
            new() { Name = "armed", ID = Animator.StringToHash("armed"), ParameterType = AnimatorControllerParameterType.Bool, BooleanValue = true },
            new() { Name = "hit", ParameterType = AnimatorControllerParameterType.Trigger, BooleanValue = true },
            new() { Name = "fire", ParameterType = AnimatorControllerParameterType.Trigger, BooleanValue = false },
        ];
        fixture.Host.Step(3);
        if (lateInit)
        {
            // Three frames have passed and the animator is still not ready, so the group must go
            // on trying and not give up after its first frame.
            Assert.False(animator.isInitialized);
            animator.enabled = true;
            // Enabling alone applies nothing: pace keeps its default 1 until the next frame brings
            // the preset 2.5.
            Assert.Equal(1f, animator.GetFloat("pace"));
            fixture.Host.Step();
        }

        Assert.Same(animator, group.GetAnimator());
        Assert.Equal(2.5f, animator.GetFloat("pace"));
        Assert.Equal(7, animator.GetInteger("mode"));
        Assert.True(animator.GetBool("armed"));
        Assert.True(animator.GetBool("hit"));
        // For a trigger the stored boolean picks the action: true sets it, as with hit, and false
        // clears it. Arming fire first makes the clearing visible.
        animator.SetTrigger("fire");
        group.SetParameters();
        Assert.False(animator.GetBool("fire"));
    }

    [Fact]
    public void A_synchroniser_copies_the_listed_parameters_every_frame()
    {
        var source = new GameObject("source").AddComponent<Animator>();
        source.runtimeAnimatorController = Controller(State("idle"));
        fixture.Animator.runtimeAnimatorController = Controller(State("idle"));
        // The component is added while the object is inactive, so its lists are filled before it
        // wakes. Added to an active object, it would wake with no names to copy.
        fixture.Actor.SetActive(false);
        var sync = fixture.Actor.AddComponent<AnimatorSynchronizer>();
        sync.booleanParams = ["armed"];
        sync.integerParams = ["mode"];
        sync.floatParams = ["pace"];
        fixture.Actor.SetActive(true);
        sync.Source = source;
        source.SetBool("armed", true);
        source.SetInteger("mode", 4);
        source.SetFloat("pace", 0.5f);
        // This parameter is not in any list and must stay false on the copy.
        source.SetBool("go", true);
        fixture.Host.Step();

        var own = fixture.Animator;
        Assert.Equal((true, 4, 0.5f, false), (own.GetBool("armed"), own.GetInteger("mode"), own.GetFloat("pace"), own.GetBool("go")));
        // The names are gone once the component has woken, so later changes to the lists are no
        // way to alter what is copied.
        Assert.Null(sync.floatParams);
        // A second change and frame show that copying goes on and isn't done only once.
        source.SetFloat("pace", 2f);
        fixture.Host.Step();
        Assert.Equal(2f, own.GetFloat("pace"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parameters_and_states_survive_a_disable_only_with_the_preserver(bool preserve)
    {
        var animator = fixture.Animator;
        animator.runtimeAnimatorController = Controller(State("idle"), State("run"));
        if (preserve)
            fixture.Actor.AddComponent<PreserveAnimatorOnDisable>();
        // The first update enters the start state, and the one after Play carries out the switch
        // to run, so there is a state other than the default to keep.
        animator.Update(0f);
        animator.Play("run", 0);
        animator.Update(0f);
        animator.SetFloat("pace", 3f);
        animator.SetInteger("mode", 2);
        animator.SetBool("armed", true);

        fixture.Actor.SetActive(false);
        // What changes while the object is off is overwritten by the records when it comes back.
        animator.SetFloat("pace", 9f);
        fixture.Actor.SetActive(true);
        animator.Update(0f);

        // With the preserver the values from before the disable return, and the 9 is overwritten.
        // Without it mode and armed fall back to their defaults, while pace keeps the 9 because it
        // was set after the disable.
        Assert.Equal(preserve ? (3f, 2, true) : (9f, 0, false), (animator.GetFloat("pace"), animator.GetInteger("mode"), animator.GetBool("armed")));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(preserve ? "run" : "idle"));
    }

    [Theory]
    [InlineData(typeof(LookTarget))]
    [InlineData(typeof(LookAtConstraint))]
    public void Look_components_face_their_target_after_the_frame(Type kind)
    {
        var target = new GameObject("target").transform;
        target.position = new Vector3(3f, 0f, 0f);
        // Both kinds share this base type, so one test can set the target for either.
        var look = (LookAtTargetBehaviour)fixture.Actor.AddComponent(kind);
        // Without a target the frame leaves the actor facing +Z, and must not fail.
        fixture.Host.Step();
        Assert.Equal(Vector3.UnitZ, fixture.Actor.transform.forward);

        look.target = target;
        fixture.Host.Step();
        // The target lies on +X from the origin. A small tolerance is needed because the direction
        // comes out of rotation arithmetic.
        Assert.True(Vector3.Distance(Vector3.UnitX, fixture.Actor.transform.forward) < 1e-5f);
    }

    [Fact]
    public void A_follow_constraint_takes_the_offset_in_the_targets_space_and_turns_on_top_of_its_rotation()
    {
        var target = new GameObject("target").transform;
        target.position = new Vector3(1f, 2f, 3f);
        target.rotation = Quaternion.Euler(0f, 90f, 0f);
        var follow = fixture.Actor.AddComponent<FollowConstraint>();
        // One unit along the target's own +Z becomes +X after its quarter turn, so the position is
        // (1, 2, 3) + (1, 0, 0) = (2, 2, 3). An offset in world space would give (1, 2, 4).
        follow.offset = new Vector3(0f, 0f, 1f);
        follow.rotation = new Vector3(0f, 90f, 0f);
        follow.target = target;
        fixture.Host.Step();

        // 90° about +Y takes +Z to +X; the own turn adds another 90°, so the object faces -Z.
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), fixture.Actor.transform.position) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, fixture.Actor.transform.forward) < 1e-5f);
    }

    [Fact]
    public void Scripts_get_a_controllers_clip_by_name_and_an_override_controllers_replacement()
    {
        using var s = new ScriptState();
        var controller = Controller(State("idle"), State("run"));
        var sprint = Clip("sprint", 0.5f, loop: true);
        var overrides = new AnimatorOverrideController(controller);
        // The replacement is stored under the name of the clip it replaces, and the base
        // controller keeps its own run clip.
        overrides["run"] = sprint;
        var animator = fixture.Animator;
        s.State["animator"] = animator;
        // The helper turns a missing clip into the word none, so a lookup that finds nothing can
        // be compared like the others.
        s.Run("function ClipName(name) local c = animator:GetAnimationClip(name) return c and c.name or 'none' end");
        object? Query(string name) => s.First($"return ClipName('{name}')");

        // No controller is set yet, and the lookup must answer nil without an error.
        Assert.Equal("none", Query("run"));
        animator.runtimeAnimatorController = controller;
        Assert.Equal(("run", "none"), (Query("run"), Query("jump")));
        animator.runtimeAnimatorController = overrides;
        // Scripts go on asking by the old name: run now gives sprint, and idle, which has no
        // replacement, still comes from the base controller.
        Assert.Equal(("sprint", "idle"), (Query("run"), Query("idle")));
    }
}
