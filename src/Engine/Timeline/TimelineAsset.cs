using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A sequence: root tracks (each with clips, markers and child tracks) and a marker track of its own. Read from
/// ".timeline.json" content (TIMELINE_FORMAT.md) or built in code. Main thread.
/// </summary>
public sealed class TimelineAsset : PlayableAsset
{
    private readonly List<TrackAsset> rootTracks = new();
    private readonly List<TrackAsset> outputTracks = new();
    private MarkerTrack? ownMarkers;
    private bool outputsKnown;
    private bool durationKnown;
    private double cachedDuration;

    /// <summary>The sequence's own markers; their notifications go to the director's object.</summary>
    public MarkerTrack markerTrack
    {
        get
        {
            if (ownMarkers is null)
            {
                ownMarkers = ScriptableObject.CreateInstance<MarkerTrack>();
                ownMarkers.name = "Markers";
                ownMarkers.Attach(this, null);
            }
            return ownMarkers;
        }
    }

    /// <summary>The end of the latest clip or marker, in seconds; 0 for an empty sequence.</summary>
    public override double duration
    {
        get
        {
            if (!durationKnown)
            {
                var end = 0.0;
                foreach (var track in rootTracks)
                    end = Math.Max(end, End(track));
                if (ownMarkers is not null)
                    end = Math.Max(end, End(ownMarkers));
                cachedDuration = end;
                durationKnown = true;
            }
            return cachedDuration;
        }
    }

    public int rootTrackCount => rootTracks.Count;

    public int outputTrackCount => OutputTracks.Count;

    public IEnumerable<TrackAsset> GetRootTracks() => rootTracks;

    public TrackAsset GetRootTrack(int index) => rootTracks[index];

    /// <summary>The tracks that feed outputs, depth first in track order.</summary>
    public IEnumerable<TrackAsset> GetOutputTracks() => OutputTracks;

    public TrackAsset GetOutputTrack(int index) => OutputTracks[index];

    /// <summary>One binding per output track, in <see cref="GetOutputTracks"/> order, named by the track.</summary>
    public IEnumerable<PlayableBinding> outputs
    {
        get
        {
            foreach (var track in OutputTracks)
                yield return new PlayableBinding(track.name, track, track.outputTargetType);
        }
    }

    internal List<TrackAsset> OutputTracks
    {
        get
        {
            if (!outputsKnown)
            {
                outputTracks.Clear();
                foreach (var track in rootTracks)
                    CollectOutputs(track);
                outputsKnown = true;
            }
            return outputTracks;
        }
    }

    /// <summary>Adds a track of type <typeparamref name="T"/> named <paramref name="trackName"/>, under <paramref name="parent"/> or at the root.</summary>
    public T CreateTrack<T>(TrackAsset? parent, string trackName) where T : TrackAsset => (T)CreateTrack(typeof(T), parent, trackName);

    /// <inheritdoc cref="CreateTrack{T}"/>
    public TrackAsset CreateTrack(Type type, TrackAsset? parent, string trackName)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(TrackAsset).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a track type.", nameof(type));
        if (parent is not null && !ReferenceEquals(parent.timelineAsset, this))
            throw new ArgumentException("The parent track belongs to another sequence.", nameof(parent));
        var track = (TrackAsset)ScriptableObject.CreateInstance(type);
        track.name = trackName ?? string.Empty;
        AddTrack(track, parent);
        return track;
    }

    internal void AddTrack(TrackAsset track, TrackAsset? parent)
    {
        track.Attach(this, parent);
        if (parent is null)
            rootTracks.Add(track);
        Changed();
    }

    /// <summary>The tracks, clips or markers changed: duration and output list are worked out again.</summary>
    internal void Changed()
    {
        durationKnown = false;
        outputsKnown = false;
    }

    private void CollectOutputs(TrackAsset track)
    {
        if (track.HasOutput)
            outputTracks.Add(track);
        foreach (var child in track.Children)
            CollectOutputs(child);
    }

    private static double End(TrackAsset track)
    {
        var end = 0.0;
        foreach (var clip in track.Clips)
            end = Math.Max(end, clip.end);
        foreach (var marker in track.Markers)
            end = Math.Max(end, marker.time);
        foreach (var child in track.Children)
            end = Math.Max(end, End(child));
        return end;
    }
}
