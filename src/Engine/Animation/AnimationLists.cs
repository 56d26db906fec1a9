using Engine.Playables;

namespace Engine;

/// <summary>
/// One runtime's animation phase (<see cref="AnimationPhase"/> forwards to the current one's): the playable graphs
/// alive, the animators and legacy animations that run each frame, and the reused copies each pass walks. Main thread.
/// </summary>
internal sealed class AnimationLists
{
    internal readonly List<PlayableGraphData> graphs = new();
    internal readonly List<Animator> animators = new();
    internal readonly List<Animation> animations = new();
    internal PlayableGraphData[] graphSnapshot = [];
    internal Animator[] animatorSnapshot = [];
    internal Animation[] animationSnapshot = [];

    /// <summary>The runtime ended: its graphs are dropped without callbacks, the lists emptied.</summary>
    internal void Clear()
    {
        foreach (var graph in graphs)
        {
            graph.destroyed = true;
            graph.playing = false;
        }
        graphs.Clear();
        animators.Clear();
        animations.Clear();
    }
}
