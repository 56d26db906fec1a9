namespace Engine.Playables;

/// <summary>One output of a graph: where its pass starts, its weight, and what it drives.</summary>
internal sealed class PlayableOutputData
{
    internal readonly PlayableGraphData graph;
    internal readonly string name;
    internal readonly bool animation;

    internal PlayableOutputData(PlayableGraphData graph, string name, bool animation)
    {
        this.graph = graph;
        this.name = name;
        this.animation = animation;
    }

    internal int version;
    internal bool destroyed;
    internal PlayableNode? source;
    internal int sourceOutput;
    internal float weight = 1f;
    internal object? userData;
    internal Animator? target;
    internal bool reportedNoTarget;
}
