namespace Engine.Playables;

/// <summary>
/// A handle to a node of a <see cref="PlayableGraph"/>. A handle of a destroyed node (or graph) is invalid and every
/// call on it but <see cref="IsValid"/> throws <see cref="InvalidOperationException"/>. Main thread.
/// </summary>
public readonly struct Playable : IPlayable, IEquatable<Playable>
{
    internal readonly PlayableNode? node;
    internal readonly int version;

    internal Playable(PlayableNode node)
    {
        this.node = node;
        version = node.version;
    }

    /// <summary>The handle of no node.</summary>
    public static Playable Null => default;

    /// <summary>A plain node (it passes its inputs through) with <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0) => graph.Data.AddNode(PlayableNodeKind.Passthrough, inputCount);

    public Playable GetHandle() => this;

    public bool IsValid() => node is not null && node.version == version && !node.destroyed && !node.graph.destroyed;

    public bool IsNull() => node is null;

    internal PlayableNode Node
    {
        get
        {
            if (!IsValid())
                throw new InvalidOperationException(node is null ? "The playable handle is null." : "The playable has been destroyed.");
            return node!;
        }
    }

    public bool Equals(Playable other) => ReferenceEquals(node, other.node) && version == other.version;

    public override bool Equals(object? obj) => obj is Playable other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(node, version);

    public static bool operator ==(Playable left, Playable right) => left.Equals(right);

    public static bool operator !=(Playable left, Playable right) => !left.Equals(right);
}
