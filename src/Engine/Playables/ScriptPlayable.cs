namespace Engine.Playables;

/// <summary>A node run by a <see cref="PlayableBehaviour"/> of type <typeparamref name="T"/>.</summary>
public readonly struct ScriptPlayable<T> : IPlayable where T : PlayableBehaviour, new()
{
    private readonly Playable handle;

    private ScriptPlayable(Playable handle)
    {
        this.handle = handle;
    }

    /// <summary>
    /// A node with <paramref name="inputCount"/> inputs and a new behaviour (a member-wise copy of
    /// <paramref name="template"/> when given); the behaviour hears OnPlayableCreate.
    /// </summary>
    public static ScriptPlayable<T> Create(PlayableGraph graph, T? template = null, int inputCount = 0)
    {
        var behaviour = template is null ? new T() : (T)template.CloneBehaviour();
        var playable = graph.Data.AddNode(PlayableNodeKind.Passthrough, inputCount, behaviour);
        return new ScriptPlayable<T>(playable);
    }

    /// <inheritdoc cref="Create(PlayableGraph, T, int)"/>
    public static ScriptPlayable<T> Create(PlayableGraph graph, int inputCount) => Create(graph, null, inputCount);

    public T GetBehaviour() => (T)handle.Node.behaviour!;

    public Playable GetHandle() => handle;

    public static implicit operator Playable(ScriptPlayable<T> playable) => playable.handle;
}
