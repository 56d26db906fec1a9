/*
 * Exercises PlayableAnimationImpl directly, without the component on top of it. The constructor
 * makes a stopped graph on the fixture's animator; tests add clips, resume the graph, start states
 * by index and then advance time with Tick or UpdateAllStates. Assertions compare two layers: a
 * state's own weight, time and enabled flag, and the normalized weight written to the mixer input
 * of the same index. Most steps are 0.25 s, which a float holds exactly, so sums land precisely on
 * the one-second loop ends.
 */
using Client.Tests.Log;
using Engine;
using Engine.Playables;
using Game;
using static Client.Tests.Actors.Animation.AnimationFixture;

namespace Client.Tests.Actors.Animation;

/// <summary>The graph player: weights, fades, loop counting, the queue, pause and resume.</summary>
[Collection("Engine")]
public sealed class PlayableAnimationImplTests : IDisposable
{
    private readonly AnimationFixture fixture = new();
    private readonly PlayableAnimationImpl impl;

    public PlayableAnimationImplTests()
    {
        impl = PlayableAnimationImpl.Create("role", fixture.Animator);
    }

    /// <summary>
    /// The player goes first because its graph drives the fixture's animator. After the test that
    /// disposes the player itself, this is a second Dispose, so the call has to tolerate
    /// repetition.
    /// </summary>
    public void Dispose()
    {
        impl.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// A gets index 0 and B index 1, the numbers used by Play and the fades. Neither starts on
    /// being added, and the graph is resumed here because construction leaves it stopped.
    /// </summary>
    private (PlayableAnimationState a, PlayableAnimationState b) TwoLoops()
    {
        var a = impl.AddAnimationClip("A", Clip("A", 1f, loop: true), 1f, startPlay: false);
        var b = impl.AddAnimationClip("B", Clip("B", 1f, loop: true), 1f, startPlay: false);
        impl.ResumePlayableGraph();
        return (a, b);
    }

    [Fact]
    public void Construction_builds_a_stopped_graph_with_the_named_output_on_the_animator()
    {
        var graph = impl.Graph;
        Assert.False(graph.IsPlaying());
        Assert.False(impl.IsPlayableGraphPlaying);
        Assert.Equal("role", graph.GetEditorName());
        Assert.Equal(DirectorUpdateMode.GameTime, graph.GetTimeUpdateMode());
        var output = graph.GetOutput(0);
        Assert.Equal("PlayableOutput", output.GetName());
        Assert.Equal(impl.Mixer.GetHandle(), output.GetSourcePlayable());
        Assert.Equal("", impl.GetCurrentStateName());
        Assert.Equal(0.0, impl.GetCurrentStateFrameTime());
    }

    [Fact]
    public void A_single_state_at_weight_0_3_is_shown_at_full_strength()
    {
        var a = impl.AddAnimationClip("A", Clip("A", 1f, loop: true), 1f, startPlay: true);
        impl.ResumePlayableGraph();
        // Mixer input is the state's weight divided by the sum of weights: 0.3 / 0.3 = 1. The
        // state itself keeps 0.3.
        a.SetWeight(0.3f);
        impl.UpdateAllStates(0.1f);
        Assert.Equal(0.3f, a.weight);
        Assert.Equal(1f, impl.Mixer.GetInputWeight(0));
    }

    [Fact]
    public void A_cross_fade_meets_halfway_and_stops_the_source_at_the_end()
    {
        var (a, b) = TwoLoops();
        impl.Play(0, 0f);
        Tick(impl, 0.5f);
        // A full fade over 0.5 s moves 2 weight a second, so 0.25 s brings both states to 0.5.
        impl.CrossFadeInFixedTime(1, 0.5f);

        Tick(impl, 0.25f);
        Assert.Equal(0.5f, a.weight, 5);
        Assert.Equal(0.5f, b.weight, 5);
        Assert.Equal(0.5f, impl.Mixer.GetInputWeight(0), 5);
        Assert.Equal(0.5f, impl.Mixer.GetInputWeight(1), 5);

        // The source reaches 0 and is stopped, not just silenced: it is disabled, rewound and its
        // playable paused. It stays known as the last state, which a later fallback can return to.
        Tick(impl, 0.25f);
        Assert.False(a.enabled);
        Assert.Equal(0f, a.weight);
        Assert.Equal(0f, a.GetTime());
        Assert.Equal(PlayState.Paused, a.animationClipPlayable.GetPlayState());
        Assert.Equal(1f, impl.Mixer.GetInputWeight(1));
        Assert.Equal("B", impl.GetCurrentStateName());
        Assert.Equal(0, impl.LastStateIndex);
    }

    [Fact]
    public void A_second_slower_fade_to_the_same_target_keeps_the_faster_one()
    {
        var (a, _) = TwoLoops();
        impl.Play(0, 0f);
        // One unit of weight over 0.2 s is 5 a second, so 0.05 s takes A from 1 to 0.75.
        impl.CrossFadeInFixedTime(1, 0.2f);
        Tick(impl, 0.05f);
        Assert.Equal(0.75f, a.weight, 5);

        // This request alone would drain the remaining 0.75 over a whole second, slower than the 5
        // a second already in force.
        impl.CrossFadeInFixedTime(1, 1f);
        Tick(impl, 0.1f);

        // Still 5 weight a second: 0.75 - 0.5, not 0.75 - 0.075.
        Assert.Equal(0.25f, a.weight, 4);
    }

    [Fact]
    public void Cross_fading_to_the_current_state_restarts_it_from_weight_0_while_the_others_fade_out()
    {
        var (a, b) = TwoLoops();
        impl.Play(0, 0f);
        impl.CrossFadeInFixedTime(1, 0.5f);
        Tick(impl, 0.25f);
        Assert.Equal(0.5f, b.weight, 5);

        // B drops to time 0 and weight 0 at once. A has 0.5 left and keeps its earlier 2 a second,
        // so it is gone after 0.25 s; at the new request's pace of 1 a second it would still hold
        // 0.25. B, then at 0.5, is the lone weight and normalizes to 1 in the mixer.
        impl.CrossFadeInFixedTime(1, 0.5f);
        Assert.Equal(0f, b.GetTime());
        Assert.Equal(0f, b.weight);
        Tick(impl, 0.25f);

        Assert.Equal(0.5f, b.weight, 5);
        Assert.False(a.enabled);
        Assert.Equal(1f, impl.Mixer.GetInputWeight(1));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_or_negative_fade_lands_at_the_next_update_even_with_no_time(float fadeTime)
    {
        var (a, b) = TwoLoops();
        impl.Play(0, 0f);
        Tick(impl, 0.1f);
        Assert.True(impl.CrossFadeInFixedTime(1, fadeTime));

        // With a step of 0, speed times elapsed time moves nothing, so the fade has to land by
        // being recognised as instant. Negative durations take the same route here, unlike in the
        // queue, which refuses them.
        Tick(impl, 0f);

        Assert.Equal(1f, b.weight);
        Assert.False(a.enabled);
        Assert.Equal(0f, impl.Mixer.GetInputWeight(0));
        Assert.Equal(1f, impl.Mixer.GetInputWeight(1));
    }

    [Fact]
    public void A_looping_clip_counts_a_loop_at_each_second_and_a_queued_fade_starts_at_the_first()
    {
        var (a, _) = TwoLoops();
        impl.Play(0, 0f);
        // The entry waits for the current state to complete a loop. That happens in frame 4, at 1
        // s, and A is faded out by 1.5 s, before a second loop end could be counted.
        Assert.True(impl.CrossFadeInQueue(1, 0.5f, isReset: false));
        var completions = new List<float>();
        var starts = new List<float>();
        for (var frame = 1; frame <= 12; frame++)
        {
            // Both values are read before the tick so that a change can be credited to this very
            // frame.
            var before = a.LoopTimes;
            var current = impl.GetCurrentStateName();
            Tick(impl, 0.25f);
            if (a.LoopTimes != before)
                completions.Add(frame * 0.25f);
            if (current == "A" && impl.GetCurrentStateName() == "B")
                starts.Add(frame * 0.25f);
        }

        // A keeps counting while it fades out over 0.5 s, then it is stopped (time 0, not counted again).
        Assert.Equal([1f], completions);
        Assert.Equal([1f], starts);
        Assert.Equal(0, impl.QueuedCount);
    }

    [Fact]
    public void A_looping_clip_alone_flags_at_one_two_and_three_seconds()
    {
        var (a, _) = TwoLoops();
        impl.Play(0, 0f);
        var completions = new List<float>();
        // Fourteen frames cover 3.5 s, so loops end in frames 4, 8 and 12 and the fourth loop
        // stays incomplete.
        for (var frame = 1; frame <= 14; frame++)
        {
            var before = a.LoopTimes;
            Tick(impl, 0.25f);
            if (a.LoopTimes != before)
                completions.Add(frame * 0.25f);
        }
        Assert.Equal([1f, 2f, 3f], completions);
    }

    [Fact]
    public void A_once_clip_flags_once_and_later_frames_at_its_end_do_not_flag_again()
    {
        var a = impl.AddAnimationClip("A", Clip("A", 1f, loop: false), 1f, startPlay: false);
        impl.AddAnimationClip("B", Clip("B", 1f, loop: true), 1f, startPlay: false);
        impl.ResumePlayableGraph();
        impl.Play(0, 0f);
        // The playable of a clip that does not loop is bounded by the clip's length, which gives
        // it a definite end to complete at.
        Assert.Equal(1.0, a.animationClipPlayable.GetDuration());
        for (var i = 0; i < 5; i++)
            Tick(impl, 0.25f);
        Assert.Equal(1, a.LoopTimes);

        // A completed during the earlier 1.25 s, before this entry existed. Completion is an event
        // and not a lasting condition, so two more seconds at the clip's end do not release the
        // entry.
        impl.CrossFadeInQueue(1, 0.1f, isReset: false);
        for (var i = 0; i < 8; i++)
            Tick(impl, 0.25f);

        Assert.Equal(1, a.LoopTimes);
        Assert.Equal("A", impl.GetCurrentStateName());
        Assert.Equal(1, impl.QueuedCount);
    }

    [Fact]
    public void With_no_weight_the_default_then_the_last_state_hard_plays()
    {
        var (a, b) = TwoLoops();
        impl.SetDefaultAnimationIndex(1);
        // No state has weight and none has been played, so the update falls back to the default
        // index and plays B at full weight, even with a zero step.
        impl.UpdateAllStates(0f);
        Assert.Equal("B", impl.GetCurrentStateName());
        Assert.Equal(1f, b.weight);

        impl.Play(0, 0f);
        impl.Play(1, 0f);
        // Takes the weight from the current state. A, played before B, comes back although B is
        // still the default index.
        b.SetWeight(0f);
        impl.UpdateAllStates(0f);

        Assert.Equal("A", impl.GetCurrentStateName());
        Assert.Equal(1f, a.weight);
    }

    [Fact]
    public void With_no_weight_and_no_last_or_default_state_nothing_plays()
    {
        var (a, b) = TwoLoops();
        // Index 0 is not picked as a substitute: without a last or default state the update leaves
        // both states disabled.
        impl.UpdateAllStates(0.1f);
        Assert.Equal("", impl.GetCurrentStateName());
        Assert.False(a.enabled || b.enabled);
    }

    [Fact]
    public void Playing_while_paused_starts_the_state_at_time_0_and_full_weight_on_resume()
    {
        var (a, b) = TwoLoops();
        impl.Play(0, 0f);
        Tick(impl, 0.5f);
        impl.PausePlayableGraph();
        // While paused, Play changes the current name at once but defers the start. The 0.7 start
        // time is not carried over, so the state begins at 0 on resume.
        impl.Play(1, 0.7f);
        Assert.Equal("B", impl.GetCurrentStateName());
        Assert.False(b.enabled);
        // Updating a paused player must not start the deferred state either.
        impl.UpdateAllStates(0.5f);
        Assert.False(b.enabled);

        impl.ResumePlayableGraph();
        Assert.Equal(0f, b.GetTime());
        Assert.Equal(1f, b.weight);
        Tick(impl, 0.25f);
        Assert.Equal(0.25f, b.GetTime(), 5);
        Assert.False(a.enabled);
    }

    [Fact]
    public void Pause_and_resume_continue_the_current_clip_where_it_stopped()
    {
        var (a, _) = TwoLoops();
        impl.Play(0, 0f);
        Tick(impl, 0.25f);
        impl.PausePlayableGraph();
        // Time passed while paused is not made up later: A stays at 0.25 and the next tick after
        // resuming takes it to 0.5.
        Tick(impl, 0.25f);
        Assert.Equal(0.25f, a.GetTime(), 5);
        impl.ResumePlayableGraph();
        Tick(impl, 0.25f);
        Assert.Equal(0.5f, a.GetTime(), 5);
    }

    [Fact]
    public void The_frame_time_of_a_one_second_clip_at_2_5_seconds_is_0_5()
    {
        TwoLoops();
        // Start times beyond the clip's length are accepted. The frame time is the position within
        // the current loop, so 2.5 s into a one-second clip gives 0.5.
        impl.Play(0, 2.5f);
        Assert.Equal(0.5, impl.GetCurrentStateFrameTime(), 5);
    }

    [Fact]
    public void A_queued_reset_hard_plays_with_nothing_current_and_cross_fades_otherwise()
    {
        var (a, b) = TwoLoops();
        // With nothing current there is no source to fade from, so the state takes full weight
        // immediately despite the 0.5 s fade.
        Assert.True(impl.CrossFadeInQueue(0, 0.5f, isReset: true));
        Assert.Equal("A", impl.GetCurrentStateName());
        Assert.Equal(1f, a.weight);

        // Leaves one entry waiting for A's loop end, so that the reset after it has something to
        // drop. The reset fades to B at once: 0.25 s of 0.5 s gives half weight.
        impl.CrossFadeInQueue(0, 0.5f, isReset: false);
        Assert.True(impl.CrossFadeInQueue(1, 0.5f, isReset: true));
        Assert.Equal(0, impl.QueuedCount);
        Tick(impl, 0.25f);
        Assert.Equal(0.5f, b.weight, 5);
    }

    [Fact]
    public void A_queued_fade_to_no_state_logs_and_a_negative_one_is_refused_quietly()
    {
        TwoLoops();
        using var console = new ConsoleCapture();
        // Both calls return false and queue nothing, but just the unknown index is logged.
        // Assert.Single below would fail if the negative fade wrote a message too.
        Assert.False(impl.CrossFadeInQueue(5, 0.2f, isReset: false));
        Assert.False(impl.CrossFadeInQueue(1, -0.1f, isReset: false));
        Assert.Equal(0, impl.QueuedCount);
        var errors = console.Containing("[PlayableAnimationImpl]");
        Assert.Equal("[PlayableAnimationImpl]动画状态不存在：stateIndex = 5", Assert.Single(errors).message);
    }

    [Fact]
    public void A_second_clip_under_a_name_leaves_the_first_connected_and_takes_the_name()
    {
        var first = impl.AddAnimationClip("A", Clip("A", 1f, loop: true), 1f, startPlay: false);
        // A repeated name adds a new mixer input and redirects the lookup to it. Index 0 still
        // reaches the first clip, so indices held by callers remain valid.
        var second = impl.AddAnimationClip("A", Clip("A2", 1f, loop: true), 1f, startPlay: false);
        Assert.Same(second, impl.FindAnimationState("A"));
        Assert.Equal(2, impl.Mixer.GetInputCount());
        Assert.Equal(first.animationClipPlayable.GetHandle(), impl.Mixer.GetInput(0));
        Assert.Throws<ArgumentNullException>(() => impl.FindAnimationState(null!));
        // Out-of-range indices, here below 0 and equal to the count of 2, give null, whereas a
        // null name throws.
        Assert.Null(impl.GetAnimationState(-1));
        Assert.Null(impl.GetAnimationState(2));
    }

    [Fact]
    public void Mixer_weights_are_written_only_in_frames_where_a_weight_changed()
    {
        var (a, _) = TwoLoops();
        impl.Play(0, 0f);
        Tick(impl, 0.1f);
        // Writes a foreign value behind the player's back. It survives the next tick because no
        // state weight changed, which shows the mixer was not rewritten.
        impl.Mixer.SetInputWeight(0, 0.42f);
        Tick(impl, 0.1f);
        Assert.Equal(0.42f, impl.Mixer.GetInputWeight(0));
        // The weight is already 1, yet setting it marks a change, so the next update writes the
        // mixer again and replaces 0.42.
        a.SetWeight(1f);
        Tick(impl, 0.1f);
        Assert.Equal(1f, impl.Mixer.GetInputWeight(0));
    }

    [Fact]
    public void Dispose_destroys_the_graph_and_returns_queued_records()
    {
        TwoLoops();
        impl.Play(0, 0f);
        impl.CrossFadeInQueue(1, 0.2f, isReset: false);
        // Taken before Dispose so that its validity can still be asked afterwards.
        var graph = impl.Graph;
        impl.Dispose();
        Assert.False(graph.IsValid());
        Assert.Equal(0, impl.QueuedCount);
        Assert.Equal(0, impl.StateCount);
        Assert.Equal("", impl.GetCurrentStateName());
    }
}
