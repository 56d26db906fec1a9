/*
 * Drives animator components against a fresh AnimationFixture per test: a controller is built in
 * code, assigned to the fixture's animator, and time is then advanced by hand. Tests that look at
 * the animator alone call Animator.Update with chosen steps, while those for components with a
 * per-frame life call Host.Step. Listeners must be registered before the update that should raise
 * the event, because the tests record what callbacks receive and compare the lists afterwards. The
 * shared Engine collection keeps these classes from running in parallel, which matters because
 * engine state such as Time.fixedDeltaTime is static.
 */
using Client.Tests.Binding;
using Engine;
using Vorlune;
using static Client.Tests.Actors.Animation.AnimationFixture;

namespace Client.Tests.Actors.Animation;

/// <summary>Named animator events, the timeline behaviour, culling, the delayed start and the cycle offset.</summary>
[Collection("Engine")]
public sealed class AnimatorHelpersTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so no animator or actor
    /// carries over between them.
    /// </summary>
    private readonly AnimationFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The parameter is the name plus "_p", so a recorded entry shows which event fired and that
    /// its own parameter came with it.
    /// </summary>
    private static AnimatorTimelineBehaviour.TimelineEvent At(float time, string name) =>
        new() { normalizedTime = time, action = new AnimatorAction { eventName = name, eventParam = name + "_p" } };

    /// <summary>
    /// Plays one looping one-second state and returns the event parameters in firing order. Since
    /// the clip lasts one second, a step in seconds equals the same amount of normalized time.
    /// Listeners are attached before the first step, so an event raised on entry would be recorded
    /// too.
    /// </summary>
    private List<string> PlayTimeline(float[] steps, params AnimatorTimelineBehaviour.TimelineEvent[] events)
    {
        var behaviour = ScriptableObject.CreateInstance<AnimatorTimelineBehaviour>();
        behaviour.timelineEvents = events;
        var state = new AnimatorState { name = "attack", motion = Clip("attack", 1f, loop: true) };
        state.behaviours.Add(behaviour);
        var animator = fixture.Animator;
        animator.runtimeAnimatorController = new AnimatorController { layers = [new AnimatorControllerLayer { name = "Base", states = [state] }] };
        var fired = new List<string>();
        foreach (var e in events)
            animator.ListenEvent(e.action.eventName, (param, _) => fired.Add(param));
        foreach (var step in steps)
            animator.Update(step);
        return fired;
    }

    [Fact]
    public void A_step_over_a_loop_change_fires_the_missed_event_and_the_new_loops_one()
    {
        // The animator stands at 0, 0.25 and then 1.40. The last step passes 0.3 in the first loop
        // and again at 1.3 in the second, so one update owes two events.
        var fired = PlayTimeline([0f, 0.25f, 1.15f], At(0.3f, "hit"));
        Assert.Equal(["hit_p", "hit_p"], fired);
    }

    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(1f, 3)]
    [InlineData(1.2f, 0)]
    public void An_event_fires_once_per_loop_and_one_beyond_the_loop_never(float time, int expected)
    {
        // The zero step enters the state, then 33 steps of 0.1 reach about 3.3. An event at 0.5 is
        // passed at 0.5, 1.5 and 2.5, and one at 1 at 1, 2 and 3. Ending between 3 and 3.5 keeps
        // float rounding from changing either count. 1.2 lies outside a loop's 0 to 1 range, so it
        // is not reached even though total time passes it.
        var steps = Enumerable.Repeat(0.1f, 33).Prepend(0f).ToArray();
        Assert.Equal(expected, PlayTimeline(steps, At(time, "e")).Count);
    }

    [Fact]
    public void Listeners_run_in_order_a_name_in_other_letter_case_reaches_none_and_a_wait_fires_once()
    {
        var dispatcher = fixture.Actor.AddComponent<AnimatorEventDispatcher>();
        var calls = new List<string>();
        dispatcher.ListenEvent("Hit", (p, _) => calls.Add("first " + p));
        var second = dispatcher.ListenEvent("Hit", (p, _) => calls.Add("second " + p));
        dispatcher.WaitEvent("Hit", (p, _) => calls.Add("once " + p));
        var wait = dispatcher.WaitEvent("Hit");

        // Names match by exact case, so this dispatch must neither call a listener nor use up the
        // two one-time waits.
        dispatcher.DispatchEvent("hit", "x", default);
        Assert.Empty(calls);
        Assert.True(wait.keepWaiting);

        dispatcher.DispatchEvent("Hit", "a", default);
        // The object returned by ListenEvent is the subscription, and disposing it removes that
        // listener alone. The callback wait was spent by "a", which leaves "first b" as the sole
        // entry from the next dispatch.
        second.Dispose();
        dispatcher.DispatchEvent("Hit", "b", default);

        Assert.Equal(["first a", "second a", "once a", "first b"], calls);
        Assert.False(wait.keepWaiting);
    }

    [Fact]
    public void Scripts_listen_through_the_animator_and_state_behaviours_raise_enter_and_exit_events()
    {
        using var s = new ScriptState();
        var enter = ScriptableObject.CreateInstance<AnimatorStateBehaviour>();
        enter.enterActions = [new AnimatorAction { eventName = "attack_fx", eventParam = "sword" }];
        enter.exitActions = [new AnimatorAction { eventName = "attack_end", eventParam = "" }];
        var attack = new AnimatorState { name = "attack", motion = Clip("attack", 1f, loop: false) };
        attack.behaviours.Add(enter);
        var idle = new AnimatorState { name = "idle", motion = Clip("idle", 1f, loop: true) };
        fixture.Animator.runtimeAnimatorController = new AnimatorController { layers = [new AnimatorControllerLayer { name = "Base", states = [attack, idle] }] };
        s.State["animator"] = fixture.Animator;
        s.Run("""
            seen = {}
            animator:ListenEvent("attack_fx", function(param, info) seen[#seen + 1] = param .. ":" .. tostring(info.normalizedTime >= 0) end)
            animator:WaitEvent("attack_end", function(param) seen[#seen + 1] = "end" end)
            """);
        // A zero step is enough to enter attack, the first state of the layer, and raise its enter
        // action. Playing idle and updating again then leaves attack and raises the exit action.
        fixture.Animator.Update(0f);
        fixture.Animator.Play("idle", 0);
        fixture.Animator.Update(0.1f);

        Assert.Equal(new object?[] { "sword:true", "end" }, s.Run("return seen[1], seen[2]"));
    }

    [Fact]
    public void Culling_twice_still_restores_an_enabled_animator_with_its_recorded_state()
    {
        var idle = new AnimatorState { name = "idle", motion = Clip("idle", 1f, loop: true) };
        var run = new AnimatorState { name = "run", motion = Clip("run", 1f, loop: true) };
        fixture.Animator.runtimeAnimatorController = new AnimatorController
        {
            parameters = [new AnimatorControllerParameter { name = "pace", type = AnimatorControllerParameterType.Float, defaultFloat = 1f }],
            layers = [new AnimatorControllerLayer { name = "Base", states = [idle, run] }],
        };
        // Puts the animator in idle with pace at 1 before the cull component is added. The later
        // switch to run and pace 3 must be absent after restoring, so the expected values are the
        // ones from before those changes.
        fixture.Animator.Update(0f);
        var cull = fixture.Actor.AddComponent<AnimatorCull>();
        fixture.Animator.Play("run", 0);
        fixture.Animator.SetFloat("pace", 3f);

        cull.SetIsCulled(true);
        // The animator is already disabled here. If this call recorded the enabled flag again it
        // would store false, and lifting the cull would leave the animator off.
        cull.SetIsCulled(true);
        Assert.False(fixture.Animator.enabled);
        cull.SetIsCulled(false);
        fixture.Animator.Update(0f);

        Assert.True(fixture.Animator.enabled);
        Assert.Equal(1f, fixture.Animator.GetFloat("pace"));
        Assert.True(fixture.Animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void A_five_second_delay_at_a_fixed_step_of_0_02_is_off_at_frame_249_and_on_by_frame_251()
    {
        // Five seconds at 0.02 is 250 frames. One step plus 248 ends at frame 249, still off, and
        // two more end at 251, on. Frame 250, where the delay is just used up, is left unchecked.
        Time.fixedDeltaTime = 0.02f;
        fixture.Actor.AddComponent<DelayAnimator>();
        fixture.Host.Step();
        Assert.False(fixture.Animator.enabled);
        fixture.Host.Step(248);
        Assert.False(fixture.Animator.enabled);
        fixture.Host.Step(2);
        Assert.True(fixture.Animator.enabled);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void The_cycle_offset_is_the_given_one_or_a_random_one_in_0_1(float given)
    {
        fixture.Animator.runtimeAnimatorController = new AnimatorController
        {
            parameters = [new AnimatorControllerParameter { name = "CycleOffset", type = AnimatorControllerParameterType.Float }],
            layers = [new AnimatorControllerLayer { name = "Base", states = [new AnimatorState { name = "idle", motion = Clip("idle", 1f, loop: true) }] }],
        };
        var offset = fixture.Actor.AddComponent<AnimatorRandomCycleOffset>();
        // Must be set before the first step, when the component hands its offset to the animator.
        // Zero asks for a random value.
        offset.CycleOffset = given;
        fixture.Host.Step();

        var value = fixture.Animator.GetFloat("CycleOffset");
        // Holds for both rows: when the offset is drawn at random, the component's own property
        // must carry the drawn value as well.
        Assert.Equal(offset.CycleOffset, value);
        if (given != 0f)
            Assert.Equal(given, value);
        else
            Assert.InRange(value, 0f, 1f);
    }
}
