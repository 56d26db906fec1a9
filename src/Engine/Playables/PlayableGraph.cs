namespace Engine.Playables;

/// <summary>
/// A handle to a graph of time-driven nodes with outputs. Graphs on <see cref="DirectorUpdateMode.GameTime"/> or
/// <see cref="DirectorUpdateMode.UnscaledGameTime"/> evaluate in the animation phase of each frame while playing;
/// <see cref="DirectorUpdateMode.Manual"/> graphs only through <see cref="Evaluate"/>. Main thread.
/// </summary>
public readonly struct PlayableGraph : IEquatable<PlayableGraph>
{
    internal readonly PlayableGraphData? data;

    internal PlayableGraph(PlayableGraphData data)
    {
        this.data = data;
    }

    /// <summary>A new, stopped graph on game time.</summary>
    public static PlayableGraph Create(string? name = null) => new PlayableGraphData(name ?? "PlayableGraph").Handle;

    public bool IsValid() => data is { destroyed: false };

    internal PlayableGraphData Data =>
        IsValid() ? data! : throw new InvalidOperationException(data is null ? "The graph handle is null." : $"Graph '{data.name}' has been destroyed.");

    public string GetEditorName() => Data.name;

    public void SetTimeUpdateMode(DirectorUpdateMode value) => Data.mode = value;

    public DirectorUpdateMode GetTimeUpdateMode() => Data.mode;

    /// <summary>Starts the graph: its behaviours hear OnGraphStart, then OnBehaviourPlay for nodes that play.</summary>
    public void Play() => Data.Play();

    /// <summary>Stops the graph (the pose stays): OnBehaviourPause for playing nodes, then OnGraphStop.</summary>
    public void Stop() => Data.Stop();

    public bool IsPlaying() => Data.playing;

    /// <summary>Evaluates once by <paramref name="deltaTime"/> seconds, playing or not.</summary>
    public void Evaluate(float deltaTime = 0f) => Data.Evaluate(deltaTime, FrameData.EvaluationType.Evaluate);

    /// <summary>Stops and destroys the graph with all its nodes; destroying it again does nothing.</summary>
    public void Destroy()
    {
        if (data is { destroyed: false })
            data.Destroy();
    }

    public int GetOutputCount() => Data.outputs.Count;

    public PlayableOutput GetOutput(int index) => new(Data.outputs[index]);

    public int GetPlayableCount() => Data.nodes.Count;

    public void SetResolver(IExposedPropertyTable? value) => Data.resolver = value;

    public IExposedPropertyTable? GetResolver() => Data.resolver;

    public bool Equals(PlayableGraph other) => ReferenceEquals(data, other.data);

    public override bool Equals(object? obj) => obj is PlayableGraph other && Equals(other);

    public override int GetHashCode() => data?.GetHashCode() ?? 0;

    public static bool operator ==(PlayableGraph left, PlayableGraph right) => left.Equals(right);

    public static bool operator !=(PlayableGraph left, PlayableGraph right) => !left.Equals(right);
}
