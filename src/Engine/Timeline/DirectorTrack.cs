using Engine.Playables;

namespace Engine.Timeline;

/// <summary>What a director built for one output track: its mixer, output and clips, in start order.</summary>
internal sealed class DirectorTrack
{
    internal required TrackAsset track;
    internal required Playable mixer;
    internal PlayableOutput output;

    /// <summary>Animation tracks hold and blend their clips' poses; other tracks weigh only the active clips.</summary>
    internal bool animation;

    internal readonly List<DirectorClip> clips = new();
}
