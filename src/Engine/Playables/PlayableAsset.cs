namespace Engine.Playables;

/// <summary>A settings asset that builds its part of a graph (the sequencer's tracks and clips).</summary>
public abstract class PlayableAsset : ScriptableObject
{
    /// <summary>Builds the asset's node(s) in <paramref name="graph"/> for <paramref name="owner"/>.</summary>
    public virtual Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Null;

    /// <summary>Length in seconds; infinity when unbounded.</summary>
    public virtual double duration => double.PositiveInfinity;
}
