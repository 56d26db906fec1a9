namespace Engine.Playables;

/// <summary>An output whose pass runs the behaviours of its tree with its user data as player data.</summary>
public readonly struct ScriptPlayableOutput : IPlayableOutput
{
    private readonly PlayableOutput handle;

    private ScriptPlayableOutput(PlayableOutput handle)
    {
        this.handle = handle;
    }

    public static ScriptPlayableOutput Create(PlayableGraph graph, string name) => new(graph.Data.AddOutput(name, animation: false));

    public PlayableOutput GetHandle() => handle;

    public static implicit operator PlayableOutput(ScriptPlayableOutput output) => output.handle;
}
