namespace Engine.Playables;

/// <summary>What a node's behaviour is told about the evaluation it is part of.</summary>
public struct FrameData
{
    public enum EvaluationType
    {
        /// <summary>An explicit <see cref="PlayableGraph.Evaluate"/>.</summary>
        Evaluate = 0,

        /// <summary>The graph's own update while it plays.</summary>
        Playback = 1,
    }

    /// <summary>Counts the graph's evaluations.</summary>
    public ulong frameId { get; internal set; }

    /// <summary>The node's own time step: the graph's step times its effective speed.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>The weight of the input that connects the node to its parent (1 at the output).</summary>
    public float weight { get; internal set; }

    /// <summary>The product of the weights from the output down to the node.</summary>
    public float effectiveWeight { get; internal set; }

    /// <summary>The product of the speeds from the output down to the node.</summary>
    public double effectiveSpeed { get; internal set; }

    public EvaluationType evaluationType { get; internal set; }

    /// <summary>True when the node's time was set since the last evaluation.</summary>
    public bool seekOccurred { get; internal set; }

    /// <summary>True when a looping node's time passed its duration and wrapped in this evaluation.</summary>
    public bool timeLooped { get; internal set; }

    /// <summary>True when the node is past its duration and held.</summary>
    public bool timeHeld { get; internal set; }

    /// <summary>The output whose pass this is.</summary>
    public PlayableOutput output { get; internal set; }
}
