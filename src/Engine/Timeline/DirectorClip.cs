using Engine.Playables;

namespace Engine.Timeline;

/// <summary>One clip's node in a director's graph and the mixer input it sits on.</summary>
internal sealed class DirectorClip
{
    internal required TimelineClip clip;
    internal required PlayableNode node;
    internal required int input;

    /// <summary>The weight worked out for this evaluation.</summary>
    internal float weight;
}
