namespace Engine.Playables;

/// <summary>
/// A node that blends its inputs' poses by the input weights as given (never normalised); weights summing below 1
/// leave the rest to the bind-time values, as the animator does.
/// </summary>
public readonly struct AnimationMixerPlayable : IPlayable
{
    private readonly Playable handle;

    private AnimationMixerPlayable(Playable handle)
    {
        this.handle = handle;
    }

    public static AnimationMixerPlayable Create(PlayableGraph graph, int inputCount = 0) =>
        new(graph.Data.AddNode(PlayableNodeKind.AnimationMixer, inputCount));

    public Playable GetHandle() => handle;

    public static implicit operator Playable(AnimationMixerPlayable playable) => playable.handle;
}
