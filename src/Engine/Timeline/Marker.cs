namespace Engine.Timeline;

/// <summary>A point in time on a track. Main thread.</summary>
public abstract class Marker : ScriptableObject
{
    private double at;

    /// <summary>Seconds from the start of the sequence.</summary>
    public double time
    {
        get => at;
        set
        {
            at = value;
            parent?.timelineAsset?.Changed();
        }
    }

    /// <summary>The track holding the marker.</summary>
    public TrackAsset? parent { get; internal set; }
}
