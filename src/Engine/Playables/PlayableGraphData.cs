/*
 * Holds one graph's nodes and outputs, links the nodes, and sends their behaviours the lifecycle
 * callbacks. The constructor registers the graph in its runtime's list, which RunFrame steps
 * through until Destroy takes the graph out. Play, Stop and Destroy reach the behaviours through
 * Call, which logs an exception so that one failing behaviour does not keep the others from being
 * told. A connection is stored at both ends, as an input of the reading node and an entry in the
 * source's parents, and Connect, Disconnect and DestroyNode keep the two in step.
 */
using Engine.Hosting;

namespace Engine.Playables;

/// <summary>The state behind a <see cref="PlayableGraph"/> handle: nodes, outputs, play state. Main thread.</summary>
internal sealed partial class PlayableGraphData
{
    internal readonly string name;
    internal readonly List<PlayableNode> nodes = new();
    internal readonly List<PlayableOutputData> outputs = new();
    internal DirectorUpdateMode mode = DirectorUpdateMode.GameTime;
    internal IExposedPropertyTable? resolver;
    internal bool playing;
    internal bool destroyed;
    internal ulong frameId;

    // The graphs of the runtime this one was made in; it leaves them when destroyed.
    private readonly List<PlayableGraphData> live;

    internal PlayableGraphData(string name)
    {
        this.name = name;
        // Kept in a field so that Destroy leaves this same list even if another runtime is current
        // by then.
        live = EngineState.Current.Animation.graphs;
        live.Add(this);
    }

    internal PlayableGraph Handle => new(this);

    /// <summary>The animation phase's turn: every playing graph on a frame clock evaluates once.</summary>
    internal static void RunFrame()
    {
        var lists = EngineState.Current.Animation;
        var live = lists.graphs;
        if (live.Count == 0)
            return;
        // The array is kept between frames and at least doubles when it grows: length 4 with 5
        // graphs gives 8, with 20 graphs gives 20.
        if (lists.graphSnapshot.Length < live.Count)
            lists.graphSnapshot = new PlayableGraphData[Math.Max(live.Count, lists.graphSnapshot.Length * 2)];
        var snapshot = lists.graphSnapshot;
        var count = live.Count;
        // Behaviours run during Evaluate may create or destroy graphs, which changes the live
        // list, so the loop walks a copy. A graph created meanwhile waits for the next call.
        live.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var graph = snapshot[i];
            // Clearing the slot keeps the reused array from holding a destroyed graph in memory.
            snapshot[i] = null!;
            // The state is read at the graph's turn, not when copied, because an earlier graph's
            // callbacks may have stopped or destroyed this one.
            if (graph.destroyed || !graph.playing || graph.mode == DirectorUpdateMode.Manual)
                continue;
            graph.Evaluate(graph.mode == DirectorUpdateMode.UnscaledGameTime ? Time.unscaledDeltaTime : Time.deltaTime, FrameData.EvaluationType.Playback);
        }
    }

    internal Playable AddNode(PlayableNodeKind kind, int inputCount, PlayableBehaviour? behaviour = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var node = new PlayableNode(this, kind) { behaviour = behaviour };
        // A default input has no source, which is how an unconnected slot is represented.
        for (var i = 0; i < inputCount; i++)
            node.inputs.Add(default);
        nodes.Add(node);
        var playable = new Playable(node);
        if (behaviour is not null)
        {
            Call(behaviour, "OnPlayableCreate", b => b.OnPlayableCreate(playable));
            // Play has already made its round of the nodes, so a node joining a playing graph gets
            // its start callbacks here. A new node's play state is Playing, hence OnBehaviourPlay
            // as well.
            if (playing)
            {
                Call(behaviour, "OnGraphStart", b => b.OnGraphStart(playable));
                Call(behaviour, "OnBehaviourPlay", b => b.OnBehaviourPlay(playable, Info(node, null)));
            }
        }
        return playable;
    }

    internal PlayableOutput AddOutput(string name, bool animation)
    {
        var output = new PlayableOutputData(this, name ?? string.Empty, animation);
        outputs.Add(output);
        return new PlayableOutput(output);
    }

    internal void Play()
    {
        if (playing)
            return;
        // Set before the callbacks, so a behaviour that calls Play again returns at the check
        // above.
        playing = true;
        foreach (var output in outputs)
            ClaimAnimator(output);
        ForEachBehaviour("OnGraphStart", static (b, p, _) => b.OnGraphStart(p), playingOnly: false);
        ForEachBehaviour("OnBehaviourPlay", static (b, p, info) => b.OnBehaviourPlay(p, info), playingOnly: true);
    }

    internal void Stop()
    {
        if (!playing)
            return;
        // Mirrors Play in reverse: pause comes before graph stop. Nodes already paused are not
        // told again, and each node's own play state is left alone, so a later Play resumes the
        // same ones.
        ForEachBehaviour("OnBehaviourPause", static (b, p, info) => b.OnBehaviourPause(p, info), playingOnly: true);
        ForEachBehaviour("OnGraphStop", static (b, p, _) => b.OnGraphStop(p), playingOnly: false);
        playing = false;
        foreach (var output in outputs)
            ReleaseAnimator(output);
    }

    internal void Destroy()
    {
        // Stopping comes first because the pause and stop callbacks need the nodes and their
        // behaviours still in place.
        Stop();
        // DestroyNode removes from the nodes list, so the loop needs a copy.
        foreach (var node in nodes.ToArray())
            DestroyNode(node);
        foreach (var output in outputs)
        {
            output.destroyed = true;
            // Handles remember the version they were made with, so raising it makes the existing
            // ones invalid.
            output.version++;
        }
        destroyed = true;
        live.Remove(this);
    }

    internal void DestroyNode(PlayableNode node)
    {
        if (node.destroyed)
            return;
        if (node.behaviour is { } behaviour)
        {
            // The behaviour is told while the node is still connected and its version unchanged,
            // so the handle passed to it matches the node.
            var playable = new Playable(node);
            Call(behaviour, "OnPlayableDestroy", b => b.OnPlayableDestroy(playable));
        }
        for (var i = 0; i < node.inputs.Count; i++)
            Disconnect(node, i);
        // Parents has one entry per connection, so a node feeding two inputs of one mixer lists
        // that mixer twice. The first visit clears both inputs and the second finds nothing. The
        // copy is needed because Disconnect edits the list.
        foreach (var parent in node.parents.ToArray())
        {
            for (var i = 0; i < parent.inputs.Count; i++)
            {
                if (ReferenceEquals(parent.inputs[i].source, node))
                    Disconnect(parent, i);
            }
        }
        foreach (var output in outputs)
        {
            if (ReferenceEquals(output.source, node))
                output.source = null;
        }
        node.destroyed = true;
        node.version++;
        nodes.Remove(node);
    }

    internal void SetPlayState(PlayableNode node, PlayState state)
    {
        if (node.playState == state)
            return;
        // Stored even while the graph is stopped; no callback is sent then, and Play later
        // notifies the nodes whose state is Playing.
        node.playState = state;
        if (!playing || node.behaviour is not { } behaviour)
            return;
        // Called for every clip a sequencer enters or leaves: no closures, so steady playback does not allocate.
        var playable = new Playable(node);
        var info = Info(node, null);
        try
        {
            if (state == PlayState.Playing)
                behaviour.OnBehaviourPlay(playable, info);
            else
                behaviour.OnBehaviourPause(playable, info);
        }
        catch (Exception e)
        {
            Debug.LogError($"[PlayableGraph] '{name}': {behaviour.GetType().Name}.{(state == PlayState.Playing ? "OnBehaviourPlay" : "OnBehaviourPause")} failed: {e}");
        }
    }

    /// <summary>
    /// Pauses <paramref name="node"/> and tells its behaviour so even when it was paused already: a sequencer that
    /// pauses or stops tells every clip, active or not.
    /// </summary>
    internal void PauseAndNotify(PlayableNode node)
    {
        // Unlike SetPlayState, this checks neither the old state nor whether the graph is playing.
        node.playState = PlayState.Paused;
        if (node.behaviour is not { } behaviour)
            return;
        var playable = new Playable(node);
        var info = Info(node, null);
        try
        {
            behaviour.OnBehaviourPause(playable, info);
        }
        catch (Exception e)
        {
            Debug.LogError($"[PlayableGraph] '{name}': {behaviour.GetType().Name}.OnBehaviourPause failed: {e}");
        }
    }

    internal void CheckInput(PlayableNode node, int inputIndex)
    {
        // As unsigned, a negative index becomes huge (-1 is 4294967295), so one comparison rejects
        // both ends of the range.
        if ((uint)inputIndex >= (uint)node.inputs.Count)
            throw new ArgumentException($"Graph '{name}': input {inputIndex} is beyond the node's {node.inputs.Count} inputs.", nameof(inputIndex));
    }

    internal void Connect(PlayableNode source, int sourceOutput, PlayableNode target, int inputIndex, float weight)
    {
        if (!ReferenceEquals(source.graph, target.graph))
            throw new ArgumentException($"Graph '{name}': the nodes belong to two graphs ('{source.graph.name}' and '{target.graph.name}').", nameof(source));
        CheckInput(target, inputIndex);
        if ((uint)sourceOutput >= (uint)source.outputCount)
            throw new ArgumentException($"Graph '{name}': output {sourceOutput} is beyond the source's {source.outputCount} outputs.", nameof(sourceOutput));
        // If B already reads from A, feeding B into A is refused, since DependsOn(B, A) finds A
        // among B's inputs. DependsOn keeps no list of visited nodes, so its recursion ends only
        // because this check keeps the graph free of cycles.
        if (ReferenceEquals(source, target) || DependsOn(source, target))
            throw new ArgumentException($"Graph '{name}': the connection would make a cycle.", nameof(source));
        // Runs after all the checks, so a refused connection leaves the input's old source in
        // place.
        Disconnect(target, inputIndex);
        target.inputs[inputIndex] = new PlayableNode.Input { source = source, sourceOutput = sourceOutput, weight = weight };
        source.parents.Add(target);
    }

    internal void Disconnect(PlayableNode target, int inputIndex)
    {
        var input = target.inputs[inputIndex];
        if (input.source is null)
            return;
        // Takes out a single entry, so the target stays listed for its other inputs that read the
        // same source.
        input.source.parents.Remove(target);
        input.source = null;
        // Input is a struct and the indexer returned a copy, so the change must be written back.
        // The weight stays in the slot.
        target.inputs[inputIndex] = input;
    }

    /// <summary>True when <paramref name="node"/> (through its inputs) reads from <paramref name="target"/>.</summary>
    private static bool DependsOn(PlayableNode node, PlayableNode target)
    {
        foreach (var input in node.inputs)
        {
            if (input.source is { } source && (ReferenceEquals(source, target) || DependsOn(source, target)))
                return true;
        }
        return false;
    }

    internal void ClaimAnimator(PlayableOutputData output)
    {
        if (output.animation && output.target is { } animator)
        {
            // Removing first keeps an output that is claimed again from being listed twice.
            animator.graphOutputs.Remove(output);
            animator.graphOutputs.Add(output);
        }
    }

    internal void ReleaseAnimator(PlayableOutputData output)
    {
        if (output.animation && output.target is { } animator)
            animator.graphOutputs.Remove(output);
    }

    private void ForEachBehaviour(string callback, Action<PlayableBehaviour, Playable, FrameData> call, bool playingOnly)
    {
        // Callbacks may add or destroy nodes, so the loop runs over a copy and checks each node's
        // destroyed flag and play state when its turn comes.
        foreach (var node in nodes.ToArray())
        {
            if (node.destroyed || node.behaviour is not { } behaviour || (playingOnly && node.playState != PlayState.Playing))
                continue;
            var playable = new Playable(node);
            var info = Info(node, null);
            Call(behaviour, callback, b => call(b, playable, info));
        }
    }

    private void Call(PlayableBehaviour behaviour, string callback, Action<PlayableBehaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception e)
        {
            Debug.LogError($"[PlayableGraph] '{name}': {behaviour.GetType().Name}.{callback} failed: {e}");
        }
    }

    /// <summary>
    /// Frame data for callbacks: weights are a full 1 and the speed is the node's own, not combined
    /// with that of its parents.
    /// </summary>
    private FrameData Info(PlayableNode node, PlayableOutputData? output) => new()
    {
        frameId = frameId,
        weight = 1f,
        effectiveWeight = 1f,
        effectiveSpeed = node.speed,
        output = output is null ? PlayableOutput.Null : new PlayableOutput(output),
    };
}
