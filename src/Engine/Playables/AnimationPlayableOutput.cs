namespace Engine.Playables;

/// <summary>
/// An output that writes its tree's pose to an animator's object. While its graph plays it replaces the animator's
/// own controller evaluation; with several playing graphs on one animator the most recently played wins.
/// </summary>
public readonly struct AnimationPlayableOutput : IPlayableOutput
{
    private readonly PlayableOutput handle;

    private AnimationPlayableOutput(PlayableOutput handle)
    {
        this.handle = handle;
    }

    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator? target)
    {
        var output = new AnimationPlayableOutput(graph.Data.AddOutput(name, animation: true));
        output.SetTarget(target);
        return output;
    }

    public PlayableOutput GetHandle() => handle;

    public Animator? GetTarget() => handle.Data.target;

    public void SetTarget(Animator? value)
    {
        var data = handle.Data;
        if (ReferenceEquals(data.target, value))
            return;
        data.graph.ReleaseAnimator(data);
        data.target = value;
        data.reportedNoTarget = false;
        if (data.graph.playing)
            data.graph.ClaimAnimator(data);
    }

    public static implicit operator PlayableOutput(AnimationPlayableOutput output) => output.handle;
}
