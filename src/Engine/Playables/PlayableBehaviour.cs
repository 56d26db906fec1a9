namespace Engine.Playables;

/// <summary>
/// The script of a <see cref="ScriptPlayable{T}"/> node. The graph calls it on the main thread; a callback that throws
/// is logged with the graph's name and the pass goes on.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>The copy a node made from a template gets the template's member values.</summary>
    internal PlayableBehaviour CloneBehaviour() => (PlayableBehaviour)MemberwiseClone();

    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    public virtual void OnGraphStart(Playable playable)
    {
    }

    public virtual void OnGraphStop(Playable playable)
    {
    }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    /// <summary>First pass, from the output down, before times advance.</summary>
    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>Second pass, after times advanced; <paramref name="playerData"/> is the output's user data.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }
}
