using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A track of animation clips that poses the bound animator's object. Before its first clip it leaves the pose
/// alone; between and after clips it holds the pose of the clip that ended last; overlapping clips blend across the
/// overlap.
/// </summary>
[TrackBindingType(typeof(Animator))]
public class AnimationTrack : TrackAsset
{
    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject go, int inputCount) => AnimationMixerPlayable.Create(graph, inputCount);
}
