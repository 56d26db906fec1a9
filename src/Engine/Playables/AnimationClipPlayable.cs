namespace Engine.Playables;

/// <summary>A node that samples one clip at its local time: a looping clip wraps, any other clip holds its ends.</summary>
public readonly struct AnimationClipPlayable : IPlayable
{
    private readonly Playable handle;

    private AnimationClipPlayable(Playable handle)
    {
        this.handle = handle;
    }

    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var playable = graph.Data.AddNode(PlayableNodeKind.AnimationClip, 0);
        playable.Node.clip = clip;
        return new AnimationClipPlayable(playable);
    }

    public AnimationClip GetAnimationClip() => handle.Node.clip!;

    /// <summary>Stored only: there is no IK here.</summary>
    public bool GetApplyFootIK() => handle.Node.applyFootIK;

    public void SetApplyFootIK(bool value) => handle.Node.applyFootIK = value;

    /// <summary>Stored only: there is no IK here.</summary>
    public void SetApplyPlayableIK(bool value) => handle.Node.applyPlayableIK = value;

    public Playable GetHandle() => handle;

    public static implicit operator Playable(AnimationClipPlayable playable) => playable.handle;
}
