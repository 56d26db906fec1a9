namespace Engine.Playables;

/// <summary>One node of a graph: its inputs, time, speed, duration and play state. Main thread.</summary>
internal sealed class PlayableNode
{
    internal readonly PlayableGraphData graph;
    internal readonly PlayableNodeKind kind;
    internal readonly List<Input> inputs = new();
    internal readonly List<PlayableNode> parents = new();

    internal PlayableNode(PlayableGraphData graph, PlayableNodeKind kind)
    {
        this.graph = graph;
        this.kind = kind;
    }

    internal struct Input
    {
        internal PlayableNode? source;
        internal int sourceOutput;
        internal float weight;
    }

    /// <summary>Moves on when the node is destroyed, so old handles fail.</summary>
    internal int version;

    internal bool destroyed;

    internal double time;
    internal double previousTime;
    internal double speed = 1.0;
    internal double duration = double.PositiveInfinity;
    internal bool done;
    internal PlayState playState = PlayState.Playing;
    internal bool seeked;
    internal int outputCount = 1;
    internal ulong advancedFrame = ulong.MaxValue;

    /// <summary>Left out of evaluations with its inputs (a sequencer's clip outside its time).</summary>
    internal bool skipped;

    /// <summary>Its owner sets its time before each evaluation, so the graph does not advance it.</summary>
    internal bool timeSetByOwner;

    /// <summary>This evaluation's step and frame data, from the prepare pass.</summary>
    internal double frameDelta;
    internal FrameData frameInfo;

    internal PlayableBehaviour? behaviour;

    internal AnimationClip? clip;
    internal bool applyFootIK = true;
    internal bool applyPlayableIK;
}
