namespace Engine.Timeline;

/// <summary>A track of markers only; the sequence's own marker track notifies the director's object.</summary>
public class MarkerTrack : TrackAsset
{
    internal override bool HasOutput => false;
}
