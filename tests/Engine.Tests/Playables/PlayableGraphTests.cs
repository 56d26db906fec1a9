/*
 * Tests playable graphs, in which nodes feed one another through weighted inputs and an output
 * passes the root's result to an animator or to script behaviours. Time moves in two ways:
 * host.Step runs frames that advance playing graphs, while graph.Evaluate advances one graph by a
 * given step. Tests that need exact times switch the graph to manual mode, so host frames leave it
 * alone. The nested behaviours record callbacks, throw on purpose or do nothing. Tests destroy
 * their graphs at the end.
 */
using Engine.Hosting;
using Engine.Playables;
using Engine.Tests.Core;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Playables;

[Collection("Engine")]
public sealed class PlayableGraphTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// In the first case the weights add up to 1: 0.25 * 0 + 0.75 * 4 = 3. In the second they add
    /// up to 0.3, so the missing 0.7 goes to the starting position: 0.3 * 0 + 0.7 * 10 = 7.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 3f)]
    [InlineData(0.3f, 0f, 0.3f * 0f + 0.7f * 10f)]
    public void Mixer_blends_by_the_given_weights_and_leaves_the_rest_to_the_bind_time_value(float w0, float w1, float expected)
    {
        var go = new GameObject("actor");
        // Set before any clip is bound, so 10 is the value that fills up missing weight.
        go.transform.localPosition = new System.Numerics.Vector3(10f, 0f, 0f);
        var animator = go.AddComponent<Animator>();
        var graph = PlayableGraph.Create("mix");
        var mixer = AnimationMixerPlayable.Create(graph, 2);
        mixer.ConnectInput(0, AnimationClipPlayable.Create(graph, Clip("zero", "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f))), 0, w0);
        mixer.ConnectInput(1, AnimationClipPlayable.Create(graph, Clip("four", "localPosition.x", AnimationCurve.Constant(0f, 1f, 4f))), 0, w1);
        AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(mixer);

        // The graph was never played; Evaluate alone is enough to apply the pose.
        graph.Evaluate(0.1f);

        Assert.Equal(expected, go.transform.localPosition.X, 4);
        graph.Destroy();
    }

    [Fact]
    public void Speed_scales_time_a_paused_node_keeps_its_time_and_stop_freezes_until_play()
    {
        var graph = PlayableGraph.Create("time");
        var root = Playable.Create(graph, 2);
        var fast = Playable.Create(graph);
        var paused = Playable.Create(graph);
        root.ConnectInput(0, fast, 0, 1f);
        root.ConnectInput(1, paused, 0, 1f);
        fast.SetSpeed(2.0);
        paused.Pause();
        ScriptPlayableOutput.Create(graph, "out").SetSourcePlayable(root);
        graph.Play();

        host.Step(6);
        // Six frames at speed 2 make twelve frame lengths, while the paused sibling stays at
        // exactly zero.
        Assert.Equal(12.0 * host.FrameDelta, fast.GetTime(), 6);
        Assert.Equal(0.0, paused.GetTime());
        Assert.Equal(PlayState.Paused, paused.GetPlayState());

        graph.Stop();
        var frozen = fast.GetTime();
        host.Step(3);
        Assert.Equal(frozen, fast.GetTime());
        graph.Play();
        host.Step();
        // Play carries on from the frozen time and does not start over: one more frame at speed 2
        // adds two frame lengths.
        Assert.Equal(frozen + 2.0 * host.FrameDelta, fast.GetTime(), 6);
        graph.Destroy();
    }

    [Fact]
    public void A_node_is_done_in_the_evaluation_reaching_its_duration_and_set_done_clears_it()
    {
        var graph = PlayableGraph.Create("done");
        graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
        var clip = AnimationClipPlayable.Create(graph, Clip("c", "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f)));
        clip.SetDuration(1.0);
        ScriptPlayableOutput.Create(graph, "out").SetSourcePlayable(clip);

        // Two steps reach 0.98, short of the duration of 1.0, and the third step of 0.02 gets
        // there. Done must be set in that same evaluation, not in the next.
        graph.Evaluate(0.49f);
        graph.Evaluate(0.49f);
        Assert.False(clip.IsDone());
        graph.Evaluate(0.02f);
        Assert.True(clip.IsDone());
        // Rewinding does not clear the done flag; only SetDone(false) does.
        clip.SetTime(0.0);
        Assert.True(clip.IsDone());
        clip.SetDone(false);
        Assert.False(clip.IsDone());
        Assert.Equal(double.PositiveInfinity, Playable.Create(graph).GetDuration());
        graph.Destroy();
    }

    [Fact]
    public void A_playing_graph_replaces_the_controller_and_the_later_of_two_graphs_wins_until_stopped()
    {
        var go = new GameObject("actor");
        var animator = go.AddComponent<Animator>();
        // The x position tells which source is in control: 1 for the controller, 5 for the first
        // graph, 9 for the second.
        animator.runtimeAnimatorController = Controller(State("idle", Clip("idle", "localPosition.x", AnimationCurve.Constant(0f, 1f, 1f))));
        var first = GraphOn(animator, "first", 5f);
        var second = GraphOn(animator, "second", 9f);

        host.Step();
        Assert.Equal(1f, go.transform.localPosition.X, 5);

        first.Play();
        host.Step();
        Assert.Equal(5f, go.transform.localPosition.X, 5);
        // An animator update outside the host's frame must not let the controller write its 1 over
        // the graph's 5.
        animator.Update(0.1f);
        Assert.Equal(5f, go.transform.localPosition.X, 5);

        // The second graph is later both in creation and in Play. When it stops, the first is
        // still playing and takes over again.
        second.Play();
        host.Step();
        Assert.Equal(9f, go.transform.localPosition.X, 5);
        second.Stop();
        host.Step();
        Assert.Equal(5f, go.transform.localPosition.X, 5);

        // With the second graph stopped and the first destroyed, nothing overrides the controller,
        // so x returns to 1.
        first.Destroy();
        host.Step();
        Assert.Equal(1f, go.transform.localPosition.X, 5);
        second.Destroy();

        static PlayableGraph GraphOn(Animator animator, string name, float x)
        {
            var graph = PlayableGraph.Create(name);
            var clip = AnimationClipPlayable.Create(graph, Clip(name, "localPosition.x", AnimationCurve.Constant(0f, 1f, x)));
            AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(clip);
            return graph;
        }
    }

    [Fact]
    public void Script_nodes_hear_their_callbacks_in_order_with_step_weight_and_player_data()
    {
        var graph = PlayableGraph.Create("script");
        graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
        var parent = Playable.Create(graph, 1);
        var node = ScriptPlayable<Recorder>.Create(graph);
        node.SetSpeed(2.0);
        parent.ConnectInput(0, node, 0, 0.5f);
        var output = ScriptPlayableOutput.Create(graph, "out");
        output.SetSourcePlayable(parent);
        var player = new object();
        // ProcessFrame receives this object as its playerData.
        output.SetUserData(player);
        // Fetched now because calls on the node throw once the graph is destroyed, while the
        // recorder itself can still be read.
        var recorder = node.GetBehaviour();

        graph.Play();
        for (var i = 0; i < 3; i++)
            graph.Evaluate(0.1f);
        // Paused before the graph stops, and the expected list has a single OnBehaviourPause, so
        // Stop must not send another to a node already paused.
        node.Pause();
        graph.Stop();
        graph.Destroy();
        // A second Destroy must do nothing: no exception and no further OnPlayableDestroy.
        graph.Destroy();

        // The step is 0.1 at speed 2, hence 0.2, and the weight is the 0.5 given to ConnectInput.
        var frame = "PrepareFrame 0.2 0.5, ProcessFrame 0.2 0.5";
        Assert.Equal(
            ["OnPlayableCreate", "OnGraphStart", "OnBehaviourPlay", frame, frame, frame, "OnBehaviourPause", "OnGraphStop", "OnPlayableDestroy"],
            recorder.calls.Aggregate(new List<string>(), Join));
        Assert.All(recorder.players, p => Assert.Same(player, p));
        Assert.Equal(3, recorder.players.Count);
        Assert.False(graph.IsValid());
        Assert.Throws<InvalidOperationException>(() => node.GetTime());

        // Adds a ProcessFrame call to the entry before it if that is a PrepareFrame, so a frame
        // becomes one entry. A ProcessFrame out of order stays an entry of its own and fails the
        // comparison.
        static List<string> Join(List<string> list, string call)
        {
            if (call.StartsWith("ProcessFrame") && list.Count > 0 && list[^1].StartsWith("PrepareFrame"))
                list[^1] += ", " + call;
            else
                list.Add(call);
            return list;
        }
    }

    [Fact]
    public void A_manual_graph_moves_only_on_evaluate_and_by_exactly_its_step()
    {
        var graph = PlayableGraph.Create("manual");
        graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
        var node = Playable.Create(graph);
        ScriptPlayableOutput.Create(graph, "out").SetSourcePlayable(node);
        graph.Play();

        host.Step(5);
        Assert.Equal(0.0, node.GetTime());
        // 0.125 is exact in binary, so the float step widens to double without error. The previous
        // time is the one before this step, zero.
        graph.Evaluate(0.125f);
        Assert.Equal(0.125, node.GetTime(), 9);
        Assert.Equal(0.0, node.GetPreviousTime());
        graph.Destroy();
    }

    [Fact]
    public void Bad_connections_name_the_graph_and_calls_on_destroyed_nodes_throw()
    {
        var graph = PlayableGraph.Create("wiring");
        var other = PlayableGraph.Create("elsewhere");
        var a = Playable.Create(graph, 1);
        var b = Playable.Create(graph, 1);
        a.ConnectInput(0, b, 0, 1f);

        // The node has one input, so port 3 does not exist. The message must name the graph so
        // that the faulty wiring can be found.
        Assert.Contains("'wiring'", Assert.Throws<ArgumentException>(() => a.ConnectInput(3, b, 0)).Message);
        // b already feeds a, so feeding a into b would close a loop.
        Assert.Contains("cycle", Assert.Throws<ArgumentException>(() => b.ConnectInput(0, a, 0)).Message);
        Assert.Contains("two graphs", Assert.Throws<ArgumentException>(() => a.ConnectInput(0, Playable.Create(other), 0)).Message);

        b.Destroy();
        Assert.False(b.IsValid());
        // Destroying b also empties the input of a that it was connected to.
        Assert.True(a.GetInput(0).IsNull());
        Assert.Throws<InvalidOperationException>(() => b.SetSpeed(1.0));
        Assert.Throws<InvalidOperationException>(() => b.GetInputCount());
        graph.Destroy();
        other.Destroy();
        Assert.Throws<InvalidOperationException>(() => a.GetTime());
    }

    [Fact]
    public void An_animation_output_without_an_animator_logs_once_and_a_throwing_behaviour_does_not_stop_the_pass()
    {
        var graph = PlayableGraph.Create("lonely");
        var clip = AnimationClipPlayable.Create(graph, Clip("c", "localPosition.x", AnimationCurve.Constant(0f, 1f, 1f)));
        AnimationPlayableOutput.Create(graph, "out", null).SetSourcePlayable(clip);
        var thrower = ScriptPlayable<Thrower>.Create(graph, 1);
        var recorder = ScriptPlayable<Recorder>.Create(graph);
        // The recorder sits below the thrower, so it is reached only if the pass goes on after the
        // exception.
        thrower.ConnectInput(0, recorder, 0, 1f);
        ScriptPlayableOutput.Create(graph, "script").SetSourcePlayable(thrower);
        // Capture starts after the wiring, so the messages counted come from the two evaluations.
        using var log = new LogCapture();

        graph.Evaluate(0.1f);
        graph.Evaluate(0.1f);

        // Two evaluations ran, but the missing animator may be reported only once.
        Assert.Single(log.Warnings, w => w.Contains("no animator"));
        Assert.Contains(log.Errors, e => e.Contains("'lonely'") && e.Contains("PrepareFrame"));
        // One entry per evaluation shows that ProcessFrame still reached the recorder both times.
        Assert.Equal(2, recorder.GetBehaviour().players.Count);
        graph.Destroy();
    }

    [Fact]
    public void Graph_evaluation_allocates_nothing_per_frame_once_warm()
    {
        var go = new GameObject("actor");
        var animator = go.AddComponent<Animator>();
        var graph = PlayableGraph.Create("steady");
        var mixer = AnimationMixerPlayable.Create(graph, 4);
        for (var i = 0; i < 4; i++)
            mixer.ConnectInput(i, AnimationClipPlayable.Create(graph, Clip("c" + i, "localPosition.x", AnimationCurve.Linear(0f, i, 1f, i + 1f))), 0, 0.25f);
        var script = ScriptPlayable<Empty>.Create(graph, 1);
        script.ConnectInput(0, mixer, 0, 1f);
        AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(script);
        graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
        graph.Play();
        // Warm-up frames let one-time work, such as binding and JIT compilation, finish before
        // measuring.
        for (var f = 0; f < 100; f++)
            Frame(f);

        // The counter covers the current thread only, so allocations on other threads do not
        // disturb it. Frame is called directly and never made into a delegate, so its captured
        // variables need no heap object.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 500; f++)
            Frame(f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        graph.Destroy();

        void Frame(int f)
        {
            // One input gets 0.7 and the other three 0.1, adding up to 1. The strong one changes
            // each frame (input 0 at f = 0, input 3 at f = 1), so the measured frames include
            // weight changes.
            for (var i = 0; i < 4; i++)
                mixer.SetInputWeight(i, (f + i) % 4 == 0 ? 0.7f : 0.1f);
            graph.Evaluate(1f / 60f);
        }
    }

    /// <summary>
    /// Keeps callbacks in arrival order, with step and weight rounded to three decimals so that
    /// float error does not show in the text. Only ProcessFrame adds to players, so its count is
    /// the number of frames processed.
    /// </summary>
    public sealed class Recorder : PlayableBehaviour
    {
        public readonly List<string> calls = new();
        public readonly List<object?> players = new();

        public override void OnPlayableCreate(Playable playable) => calls.Add("OnPlayableCreate");

        public override void OnPlayableDestroy(Playable playable) => calls.Add("OnPlayableDestroy");

        public override void OnGraphStart(Playable playable) => calls.Add("OnGraphStart");

        public override void OnGraphStop(Playable playable) => calls.Add("OnGraphStop");

        public override void OnBehaviourPlay(Playable playable, FrameData info) => calls.Add("OnBehaviourPlay");

        public override void OnBehaviourPause(Playable playable, FrameData info) => calls.Add("OnBehaviourPause");

        public override void PrepareFrame(Playable playable, FrameData info) => calls.Add($"PrepareFrame {info.deltaTime:0.###} {info.weight:0.###}");

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            calls.Add($"ProcessFrame {info.deltaTime:0.###} {info.weight:0.###}");
            players.Add(playerData);
        }
    }

    /// <summary>
    /// Fails in PrepareFrame only; its other callbacks are the inherited ones, so one evaluation
    /// shows whether the pass survives.
    /// </summary>
    public sealed class Thrower : PlayableBehaviour
    {
        public override void PrepareFrame(Playable playable, FrameData info) => throw new InvalidOperationException("prepare");
    }

    /// <summary>
    /// Overrides nothing, so the allocation test measures what the graph spends on a script node
    /// and not the work of a behaviour.
    /// </summary>
    public sealed class Empty : PlayableBehaviour
    {
    }
}
