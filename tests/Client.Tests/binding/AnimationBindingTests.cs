/*
 * Drives an Animator, a legacy Animation and a playable graph from Lua chunks and checks what
 * comes back. The tests build the scene in C#, the script finds its objects by name or through a
 * global set on the script state, and its return values arrive as an object array in which Lua
 * numbers are doubles. xUnit makes a new instance per test, so host and script state start fresh.
 * The Engine collection keeps these classes from running in parallel over shared engine state.
 */
using Engine;
using Engine.Hosting;
using Engine.Playables;
using Lua;

namespace Client.Tests.Binding;

/// <summary>Animators and legacy animations as scripts drive them.</summary>
[Collection("Engine")]
public sealed class AnimationBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // The script state closes first, while the host whose objects it refers to is still up.
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_set_parameters_cross_fade_and_read_state_information()
    {
        var actor = new GameObject("actor");
        var animator = actor.AddComponent<Animator>();
        var idle = new AnimatorState { name = "idle", motion = Clip("idle", 0f) };
        var run = new AnimatorState { name = "run", motion = Clip("run", 4f) };
        var controller = new AnimatorController
        {
            parameters = [new AnimatorControllerParameter { name = "speed", type = AnimatorControllerParameterType.Float }],
            layers = [new AnimatorControllerLayer { name = "Base", states = [idle, run] }],
        };
        animator.runtimeAnimatorController = controller;
        host.Step();

        var results = s.Run("""
            local animator = Engine.GameObject.Find("actor"):GetComponent(typeof(Engine.Animator))
            animator:SetFloat("speed", 2.5)
            animator:CrossFadeInFixedTime("run", 0.5)
            animator:Update(0.25)
            local next = animator:GetNextAnimatorStateInfo(0)
            return animator:GetFloat("speed"), animator:IsInTransition(0), next:IsName("run"),
                   animator.parameterCount, Engine.Animator.StringToHash("run") == next.shortNameHash,
                   animator.transform.localPosition.x
            """);

        Assert.Equal(2.5, (double)results[0]!, 5);
        Assert.Equal(true, results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(1.0, results[3]);
        Assert.Equal(true, results[4]);
        // Update(0.25) covers half of the 0.5 second fade, so both clips weigh 0.5 and x blends to
        // 0 * 0.5 + 4 * 0.5 = 2.
        Assert.Equal(2.0, (double)results[5]!, 3);
    }

    [Fact]
    public void Scripts_play_and_stop_a_legacy_animation()
    {
        var door = new GameObject("door");
        var animation = door.AddComponent<Engine.Animation>();
        // With automatic play off, playback has to come from the script's own Play call.
        animation.playAutomatically = false;
        animation.AddClip(Clip("open", 1f), "open");

        var results = s.Run("""
            local animation = Engine.GameObject.Find("door"):GetComponent(typeof(Engine.Animation))
            local played = animation:Play("open")
            local playing = animation:IsPlaying("open")
            animation:Stop()
            return played, playing, animation:IsPlaying("open"), animation:GetClipCount()
            """);

        Assert.Equal(new object?[] { true, true, false, 1.0 }, results);
    }

    [Fact]
    public void Scripts_read_the_frame_data_a_playable_hands_them()
    {
        var graph = PlayableGraph.Create("cutscene");
        var node = ScriptPlayable<Forwarder>.Create(graph);
        node.SetSpeed(0.5);
        ScriptPlayableOutput.Create(graph, "out").SetSourcePlayable(node);
        graph.Evaluate(0.5f);
        var forwarder = node.GetBehaviour();
        graph.Destroy();

        s.State["info"] = forwarder.last;
        var results = s.Run("return info.deltaTime, info.weight, info.effectiveSpeed, info.frameId");

        // The node's speed of 0.5 turns the evaluated 0.5 seconds into a delta of 0.25, and the
        // first evaluation carries frame id 1.
        Assert.Equal([0.25, 1.0, 0.5, 1.0], results.Select(Convert.ToDouble));
    }

    public sealed class Forwarder : PlayableBehaviour
    {
        /// <summary>
        /// Holds the data of the latest ProcessFrame call, so the test can still read it after the
        /// graph is destroyed.
        /// </summary>
        public FrameData last;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => last = info;
    }

    /// <summary>
    /// The curve is constant, so the sampled x does not depend on playback time and a blend depends
    /// on the weights alone.
    /// </summary>
    private static AnimationClip Clip(string name, float x)
    {
        var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, x));
        return clip;
    }
}
