using System.Reflection;
using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A track of a sequence: clips of one kind, markers, child tracks, and the binding kind it asks the director for
/// (<see cref="TrackBindingTypeAttribute"/>). Client tracks derive from it and are found by their registered
/// settings type name. Main thread.
/// </summary>
public abstract class TrackAsset : PlayableAsset
{
    private readonly List<TrackAsset> children = new();
    private readonly List<TimelineClip> clips = new();
    private readonly List<Marker> markers = new();
    private Type? bindingType;
    private bool bindingTypeKnown;

    /// <summary>A muted track (or one below a muted track) is left out of the next graph a director builds.</summary>
    public bool muted { get; set; }

    /// <summary>The track this one is a child of; null for a root track.</summary>
    public TrackAsset? parent { get; private set; }

    public TimelineAsset? timelineAsset { get; private set; }

    public bool isSubTrack => parent is not null;

    /// <summary>The scene object kind the track is bound to; null when it takes no binding.</summary>
    public Type? outputTargetType
    {
        get
        {
            if (!bindingTypeKnown)
            {
                bindingType = GetType().GetCustomAttribute<TrackBindingTypeAttribute>()?.type;
                bindingTypeKnown = true;
            }
            return bindingType;
        }
    }

    /// <summary>Whether the track feeds a graph output; marker tracks do not.</summary>
    internal virtual bool HasOutput => true;

    public IEnumerable<TrackAsset> GetChildTracks() => children;

    public IEnumerable<TimelineClip> GetClips() => clips;

    public IEnumerable<Marker> GetMarkers() => markers;

    internal List<TrackAsset> Children => children;

    internal List<TimelineClip> Clips => clips;

    internal List<Marker> Markers => markers;

    /// <summary>The track's names from its root track down, joined by "/": how directors store its binding.</summary>
    internal string Path => parent is null ? name : parent.Path + "/" + name;

    /// <summary>True when this track or a track above it is muted.</summary>
    internal bool MutedInHierarchy => muted || (parent?.MutedInHierarchy ?? false);

    /// <summary>
    /// Called once per track when a director builds its graph, before the clips' nodes are made; the clips are
    /// connected to inputs 0 to <paramref name="inputCount"/> − 1 of what it returns. The default is a plain node
    /// that passes its inputs through by their weights. <paramref name="go"/> is the director's object.
    /// </summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, GameObject go, int inputCount) => Playable.Create(graph, inputCount);

    /// <summary>Adds a clip of <paramref name="clipAsset"/> at <paramref name="start"/> for <paramref name="length"/> seconds.</summary>
    public TimelineClip CreateClip(PlayableAsset clipAsset, double start, double length)
    {
        var clip = new TimelineClip(this) { asset = clipAsset, displayName = clipAsset?.name ?? string.Empty };
        clip.start = start;
        clip.duration = length;
        clips.Add(clip);
        timelineAsset?.Changed();
        return clip;
    }

    /// <summary>Adds a marker of type <typeparamref name="T"/> at <paramref name="time"/> seconds.</summary>
    public T CreateMarker<T>(double time) where T : Marker
    {
        var marker = ScriptableObject.CreateInstance<T>();
        AddMarker(marker, time);
        return marker;
    }

    internal void AddMarker(Marker marker, double time)
    {
        marker.parent = this;
        marker.time = time;
        markers.Add(marker);
        timelineAsset?.Changed();
    }

    internal void Attach(TimelineAsset timeline, TrackAsset? parentTrack)
    {
        timelineAsset = timeline;
        parent = parentTrack;
        parentTrack?.children.Add(this);
    }
}
