using Engine.Playables;

namespace Engine.Timeline;

/// <summary>The clip asset of animation tracks: one animation clip, sampled at the clip's local time.</summary>
public class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? clip;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        clip is null ? Playable.Null : AnimationClipPlayable.Create(graph, clip);

    public override double duration => clip?.length ?? 0.0;
}
