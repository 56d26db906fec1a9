using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// One clip of a track: where it sits in the sequence, which part of its asset it plays, and the asset that builds its
/// node. Changing its times changes the sequence's duration at once; the graph picks up the change as it evaluates.
/// Main thread.
/// </summary>
public sealed class TimelineClip
{
    private double clipStart;
    private double clipDuration;

    internal TimelineClip(TrackAsset parentTrack)
    {
        this.parentTrack = parentTrack;
    }

    public TrackAsset parentTrack { get; }

    /// <summary>Seconds from the start of the sequence.</summary>
    public double start
    {
        get => clipStart;
        set
        {
            clipStart = value;
            parentTrack.timelineAsset?.Changed();
        }
    }

    public double duration
    {
        get => clipDuration;
        set
        {
            clipDuration = value;
            parentTrack.timelineAsset?.Changed();
        }
    }

    public double end => clipStart + clipDuration;

    /// <summary>Seconds into the asset at which the clip starts playing it.</summary>
    public double clipIn { get; set; }

    /// <summary>Asset seconds per sequence second.</summary>
    public double timeScale { get; set; } = 1.0;

    public string displayName { get; set; } = string.Empty;

    /// <summary>The clip asset; it builds the clip's node each time a director builds its graph.</summary>
    public PlayableAsset? asset { get; set; }

    /// <summary>The animation clip of an animation clip asset; null for other assets.</summary>
    public AnimationClip? animationClip => (asset as AnimationPlayableAsset)?.clip;

    /// <summary>Clips carry no curves of their own here.</summary>
    public bool hasCurves => false;

    /// <summary>The asset's local time at sequence time <paramref name="time"/>, held at the clip's ends.</summary>
    internal double LocalTime(double time) => clipIn + (Math.Clamp(time, clipStart, Math.Max(clipStart, end)) - clipStart) * timeScale;

    public override string ToString() => displayName.Length > 0 ? displayName : asset?.name ?? "clip";
}
