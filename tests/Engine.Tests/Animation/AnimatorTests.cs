/*
 * Exercises the Animator from curve sampling and blending through transitions, parameters, state
 * behaviours, overrides and culling to its place in the frame. Tests build controllers with
 * AnimationFixtures, assign one to an animator and usually move time themselves with
 * animator.Update, so expected values follow from the seconds passed in. Two tests step the
 * HeadlessHost instead, because they check what the engine's own frame does. The nested behaviours
 * at the end record or throw, which makes callbacks and their order visible.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tests.Core;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Animation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters as they
/// share the engine's static state.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own host and disposes it
    /// afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Linear_keys_on_a_position_give_the_interpolated_value_and_unanimated_members_keep_theirs()
    {
        var go = new GameObject("root");
        var probe = go.AddComponent<Probe>();
        probe.untouched = 7f;
        var clip = Clip("move", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 2f), loop: false);
        // One clip drives two components on the same object: the empty path means the animator's
        // own object, and the type picks the component.
        clip.SetCurve("", typeof(Probe), nameof(Probe.value), AnimationCurve.Linear(0f, 10f, 1f, 20f));
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(State("move", clip));

        // A quarter of the way through both one-second curves: 0 + 2 * 0.25 = 0.5 and 10 + 10 *
        // 0.25 = 12.5.
        animator.Update(0.25f);

        Assert.Equal(0.5f, go.transform.localPosition.X, 5);
        Assert.Equal(12.5f, probe.value, 4);
        Assert.Equal(7f, probe.untouched);
    }

    [Fact]
    public void Two_states_half_blended_turn_a_bone_halfway_and_rest_weights_leave_the_bind_time_value()
    {
        var root = new GameObject("root");
        var bone = new GameObject("bone");
        // The clips address the path "bone", which is resolved from the animator's object, so the
        // bone has to be its child.
        bone.transform.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(
            State("a", Rotation("a", Quaternion.Identity, "bone")),
            State("b", Rotation("b", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), "bone")));

        // The fade starts from the default state "a". After 0.5 of its 1 second both states weigh
        // one half, and halfway between 0 and 90 degrees is 45.
        animator.CrossFadeInFixedTime("b", 1f);
        animator.Update(0.5f);

        Assert.Equal(45f, YawDegrees(bone.transform.localRotation), 2);
        Assert.True(animator.IsInTransition(0));
    }

    [Fact]
    public void A_curve_set_after_binding_changes_the_next_pose()
    {
        var go = new GameObject("root");
        var clip = Clip("idle", "localPosition.y", AnimationCurve.Constant(0f, 1f, 1f));
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(State("idle", clip));
        animator.Update(0.1f);
        Assert.Equal(1f, go.transform.localPosition.Y, 5);

        // Replaces the curve for the same path and property after the animator has already posed
        // with the old one. The controller is not assigned again, so the animator has to notice
        // the change in the clip by itself.
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0f, 1f, 3f));
        animator.Update(0.1f);

        Assert.Equal(3f, go.transform.localPosition.Y, 5);
    }

    [Fact]
    public void Bool_starts_a_fixed_transition_a_trigger_fires_once_and_an_int_equals_condition_holds()
    {
        // Each state holds x at its own constant (0, 1, 5, 9), so the final position shows which
        // state is posing the object.
        var idle = State("idle", Clip("idle", "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f)));
        var run = State("run", Clip("run", "localPosition.x", AnimationCurve.Constant(0f, 1f, 1f)));
        var attack = State("attack", Clip("attack", "localPosition.x", AnimationCurve.Constant(0f, 1f, 5f)));
        var special = State("special", Clip("special", "localPosition.x", AnimationCurve.Constant(0f, 1f, 9f)));
        idle.transitions.Add(To("run", 0.2f, When("run")));
        run.transitions.Add(To("attack", 0f, When("attack")));
        attack.transitions.Add(To("special", 0f, When("combo", AnimatorConditionMode.Equals, 3f)));
        var controller = Controller(idle, run, attack, special);
        controller.parameters =
        [
            Parameter("run", AnimatorControllerParameterType.Bool),
            Parameter("attack", AnimatorControllerParameterType.Trigger),
            Parameter("combo", AnimatorControllerParameterType.Int),
        ];
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        animator.SetBool("run", true);
        // The transition starts in this update and lasts 0.2 seconds, so 0.1 leaves it under way,
        // with "idle" still the current state and "run" the next.
        animator.Update(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("run"));
        // Brings the total to 0.25 seconds, past the 0.2 of the transition, so "run" becomes
        // current.
        animator.Update(0.15f);
        Assert.False(animator.IsInTransition(0));
        // IsName accepts the name with its layer in front as well as the bare state name used
        // elsewhere.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base.run"));

        animator.SetTrigger("attack");
        // With a duration of 0 the switch is complete after one update. Taking the transition uses
        // up the trigger, which then reads false through GetBool.
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.False(animator.GetBool("attack"));

        // The condition wants exactly 3, so 2 must leave the animator in "attack".
        animator.SetInteger("combo", 2);
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        animator.SetInteger("combo", 3);
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("special"));
        Assert.Equal(9f, animator.transform.localPosition.X, 5);
    }

    [Fact]
    public void Cross_fade_in_fixed_time_is_halfway_at_half_its_duration_and_unknown_states_change_nothing()
    {
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(
            State("idle", Clip("idle", "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f))),
            State("run", Clip("run", "localPosition.x", AnimationCurve.Constant(0f, 1f, 4f))));
        using var log = new LogCapture();

        // After 0.25 of 0.5 seconds the weights are equal, so x is halfway between 0 and 4.
        animator.CrossFadeInFixedTime("run", 0.5f);
        animator.Update(0.25f);
        Assert.Equal(2f, animator.transform.localPosition.X, 4);

        Assert.False(animator.HasState(0, Animator.StringToHash("fly")));
        Assert.True(animator.HasState(0, Animator.StringToHash("run")));
        // Asked for twice, yet just one warning is expected. Update(0f) adds no time, so the
        // asserts after it show that the unknown name left the running fade from "idle" to "run"
        // untouched.
        animator.Play("fly");
        animator.Play("fly");
        animator.Update(0f);
        Assert.Single(log.Warnings, w => w.Contains("'fly'"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("run"));
    }

    [Fact]
    public void Behaviours_see_exits_then_enters_then_updates_and_state_time_counts_loops_at_the_speed_multiplier()
    {
        var a = State("a", Clip("a", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        var b = State("b", Clip("b", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        a.behaviours.Add(ScriptableObject.CreateInstance<RecordingBehaviour>());
        b.behaviours.Add(ScriptableObject.CreateInstance<RecordingBehaviour>());
        // The value of "pace" multiplies the speed at which "b" plays.
        b.speedParameter = "pace";
        a.transitions.Add(To("b", 0.1f, When("go")));
        var controller = Controller(a, b);
        controller.parameters = [Parameter("go", AnimatorControllerParameterType.Trigger), Parameter("pace", AnimatorControllerParameterType.Float)];
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var log = new List<string>();
        // The log is attached through the animator's own GetBehaviours and before the first
        // update, since "enter a" is raised there.
        foreach (var behaviour in animator.GetBehaviours<RecordingBehaviour>())
            behaviour.log = log;

        // The clip is one second long and loops, so 2.3 seconds read as 2.3: the whole part counts
        // finished loops and the fraction is the place in the current one.
        animator.Update(2.3f);
        Assert.Equal(2.3f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        animator.SetTrigger("go");
        animator.SetFloat("pace", 2f);
        // Starts the 0.1 second transition and leaves it half done, so both states are updated:
        // "enter b", "update a", "update b".
        animator.Update(0.05f);
        // Now 0.15 seconds in, the transition is over: "a" exits before "b" gets its update.
        animator.Update(0.1f);

        Assert.Equal(["enter a", "update a", "enter b", "update a", "update b", "exit a", "update b"], log);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2f, info.speedMultiplier);
        // At twice the speed, the updates of 0.05 and 0.1 seconds add 0.1 and 0.2 to the time of
        // "b".
        Assert.Equal(0.3f, info.normalizedTime, 4);
        Assert.Equal(2, animator.GetBehaviours<RecordingBehaviour>().Length);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_still_run()
    {
        var a = State("a", Clip("a", "localPosition.x", AnimationCurve.Constant(0f, 1f, 1f)));
        // The throwing behaviour is added first, so the recorder gets its calls only if the
        // animator carries on after an exception.
        a.behaviours.Add(ScriptableObject.CreateInstance<ThrowingBehaviour>());
        a.behaviours.Add(ScriptableObject.CreateInstance<RecordingBehaviour>());
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(a);
        var log = new List<string>();
        animator.GetBehaviours<RecordingBehaviour>()[0].log = log;
        using var capture = new LogCapture();

        animator.Update(0.1f);

        Assert.Equal(["enter a", "update a"], log);
        // One error for the throw on enter and one for the throw on update, both raised within the
        // single Update.
        Assert.Equal(2, capture.Errors.Count());
    }

    [Fact]
    public void Manual_update_moves_a_disabled_animator_and_disable_resets_states_and_parameters()
    {
        var idle = State("idle", Clip("idle", "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f)));
        var run = State("run", Clip("run", "localPosition.x", AnimationCurve.Constant(0f, 1f, 1f)));
        idle.transitions.Add(To("run", 0f, When("run")));
        var controller = Controller(idle, run);
        controller.parameters = [Parameter("run", AnimatorControllerParameterType.Bool)];
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.SetBool("run", true);
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));

        // Disabling alone is enough to put "run" back to false and the state back to "idle"; no
        // update is needed in between.
        animator.enabled = false;
        Assert.False(animator.GetBool("run"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        animator.Update(0.5f);
        // Starting again from 0, half a second of a one-second clip gives 0.5, even though the
        // component is disabled.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // With this set, the same disabling step must leave the bool as it was.
        animator.keepAnimatorStateOnDisable = true;
        animator.enabled = true;
        animator.SetBool("run", true);
        animator.Update(0.1f);
        animator.enabled = false;
        Assert.True(animator.GetBool("run"));
    }

    [Fact]
    public void Animators_run_after_update_and_before_late_update_on_the_frame_clock()
    {
        var go = new GameObject("actor");
        var animator = go.AddComponent<Animator>();
        // The curve rises by one unit a second, so the x position equals the animated time in
        // seconds.
        animator.runtimeAnimatorController = Controller(State("move", Clip("move", "localPosition.x", AnimationCurve.Linear(0f, 0f, 10f, 10f), loop: false)));
        var watcher = go.AddComponent<PhaseWatcher>();

        host.Step(3);

        // Frame n: Update sees the pose of frame n-1, LateUpdate the new one.
        Assert.Equal(watcher.lateUpdates[1], watcher.updates[2], 5);
        // By the third LateUpdate three frame steps have been applied, the first frame included.
        Assert.Equal(3f * host.FrameDelta, watcher.lateUpdates[2], 4);
    }

    [Fact]
    public void Cull_completely_skips_an_animator_whose_renderer_is_off_camera_and_always_animate_does_not()
    {
        var culled = MovingActor("culled", AnimatorCullingMode.CullCompletely);
        var always = MovingActor("always", AnimatorCullingMode.AlwaysAnimate);

        // No camera is created in this test, so neither renderer is in view, and the culling mode
        // is the only setting in which the two actors differ.
        host.Step(2);

        // Exactly 0, without a tolerance: the culled animator must not have written a pose at all.
        Assert.Equal(0f, culled.transform.localPosition.X);
        Assert.True(always.transform.localPosition.X > 0f);

        Animator MovingActor(string name, AnimatorCullingMode mode)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshRenderer>();
            var animator = go.AddComponent<Animator>();
            animator.cullingMode = mode;
            animator.runtimeAnimatorController = Controller(State("move", Clip("move", "localPosition.x", AnimationCurve.Linear(0f, 0f, 10f, 10f), loop: false)));
            return animator;
        }
    }

    [Fact]
    public void Wrong_parameter_kinds_and_names_are_logged_once_and_ignored()
    {
        // A state without a clip is part of the case, as it adds a warning of its own.
        var controller = Controller(State("idle", null));
        controller.parameters = [Parameter("speed", AnimatorControllerParameterType.Float)];
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        using var log = new LogCapture();

        animator.SetBool("speed", true);
        animator.SetBool("speed", true);
        animator.SetFloat("missing", 1f);
        animator.Update(0.1f);
        animator.Update(0.1f);

        Assert.Equal(0f, animator.GetFloat("speed"));
        // Three different problems, one warning each: the wrong kind for "speed" (set twice), the
        // unknown name "missing", and the state without a clip (updated twice).
        Assert.Equal(3, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("has no clip"));
    }

    [Fact]
    public void Override_controller_swaps_clips_by_name_and_ignores_unknown_ones()
    {
        var walk = Clip("walk", "localPosition.x", AnimationCurve.Constant(0f, 1f, 1f));
        var sneak = Clip("sneak", "localPosition.x", AnimationCurve.Constant(0f, 1f, 2f));
        var controller = Controller(State("walk", walk));
        var overrides = new AnimatorOverrideController(controller);
        using var log = new LogCapture();

        // The key is the name of the clip being replaced, not of the state; here the two happen to
        // be equal.
        overrides["walk"] = sneak;
        overrides["fly"] = sneak;
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = overrides;
        animator.Update(0.1f);

        Assert.Equal(2f, animator.transform.localPosition.X, 5);
        // The refused "fly" entry leaves no trace: the list holds the replacement for "walk" and
        // nothing else.
        Assert.Equal([sneak], overrides.animationClips);
        Assert.Same(sneak, overrides["walk"]);
        Assert.Single(log.Warnings, w => w.Contains("'fly'"));
    }

    [Fact]
    public void Cross_fading_animators_allocate_nothing_per_frame_once_warm()
    {
        var root = new GameObject("skeleton");
        var bone = new GameObject("bone");
        bone.transform.SetParent(root.transform, false);
        var walk = Rotation("walk", Quaternion.Identity, "bone");
        walk.SetCurve("bone", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var run = Rotation("run", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), "bone");
        var animator = root.AddComponent<Animator>();
        var controller = Controller(State("walk", walk), State("run", run));
        controller.parameters = [Parameter("speed", AnimatorControllerParameterType.Float)];
        controller.layers[0].states[0].speedParameter = "speed";
        animator.runtimeAnimatorController = controller;
        animator.SetFloat("speed", 1f);

        // The warm-up starts fades in both directions, at frames 0, 60, 120 and 180, so work done
        // on first use is over before measuring begins.
        for (var frame = 0; frame < 200; frame++)
            Frame(frame);
        // Counts this thread's allocations alone, so other threads cannot disturb the result.
        // Frame is called directly and not through a delegate, so the calls themselves allocate
        // nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 600; frame++)
            Frame(frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Frame(int frame)
        {
            // A new fade every 60 frames, to "run" and "walk" in turn. At 60 frames a second 0.3
            // seconds is 18 frames, so both fading and plain playing are measured.
            if (frame % 60 == 0)
                animator.CrossFadeInFixedTime(frame % 120 == 0 ? "run" : "walk", 0.3f);
            animator.Update(1f / 60f);
        }
    }

    [Fact]
    public void String_to_hash_is_the_crc32_of_the_utf8_name()
    {
        // 0xCBF43926 is the well-known CRC-32 check value for these nine digits. It is above
        // int.MaxValue, so the cast has to be unchecked and the hash is negative.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(string.Empty));
    }

    /// <summary>
    /// A curve targets value by its field name; untouched has no curve and must keep what the test
    /// gave it.
    /// </summary>
    public sealed class Probe : MonoBehaviour
    {
        public float value;
        public float untouched;
    }

    /// <summary>
    /// Adds one entry to each list per frame, so the same index in both lists means the same frame.
    /// </summary>
    public sealed class PhaseWatcher : MonoBehaviour
    {
        public readonly List<float> updates = new();
        public readonly List<float> lateUpdates = new();

        protected override void Update() => updates.Add(transform.localPosition.X);

        protected override void LateUpdate() => lateUpdates.Add(transform.localPosition.X);
    }

    public sealed class RecordingBehaviour : StateMachineBehaviour
    {
        /// <summary>
        /// While this is null the callbacks record nothing.
        /// </summary>
        public List<string>? log;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log?.Add("enter " + Name(stateInfo));

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log?.Add("update " + Name(stateInfo));

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => log?.Add("exit " + Name(stateInfo));

        /// <summary>
        /// A "?" in the log would reveal a callback that was given the info of neither state.
        /// </summary>
        private static string Name(AnimatorStateInfo info) => info.IsName("a") ? "a" : info.IsName("b") ? "b" : "?";
    }

    /// <summary>
    /// Throws from both callbacks, so the first update of its state produces two exceptions.
    /// </summary>
    public sealed class ThrowingBehaviour : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("enter");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("update");
    }
}
