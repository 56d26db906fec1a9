/*
 * Supplies sequences and receivers that record what the timeline engine does to them, so that
 * tests can compare plain lists. Recording builds a timeline whose clips share the caller's log;
 * when a graph is built, each asset creates a behaviour and copies its settings into it, and the
 * behaviour appends a line per callback. The track notes its mixer requests and the receiver its
 * notifications.
 */
using Engine.Playables;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>A clip asset whose behaviour writes every callback it hears into a shared log.</summary>
public sealed class RecordingAsset : PlayableAsset
{
    public string label = "clip";
    public int value;
    public ExposedReference<GameObject> role;

    [NonSerialized]
    public List<string>? log;

    /// <summary>
    /// Replaced whenever a graph creates this clip's playable, so after a second Play it is the
    /// newer behaviour.
    /// </summary>
    [NonSerialized]
    public RecordingBehaviour? lastBehaviour;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = ScriptPlayable<RecordingBehaviour>.Create(graph);
        var behaviour = playable.GetBehaviour();
        behaviour.log = log;
        behaviour.label = label;
        behaviour.value = value;
        // Resolved once, here; a reference changed later is not seen until the next graph is
        // built.
        behaviour.role = role.Resolve(graph.GetResolver());
        lastBehaviour = behaviour;
        return playable;
    }
}

public sealed class RecordingBehaviour : PlayableBehaviour
{
    public List<string>? log;
    public string label = string.Empty;
    public int value;
    public GameObject? role;
    public object? lastPlayerData;

    private void Add(string what, Playable playable) => log?.Add($"{label}:{what}@{playable.GetTime():0.##}");

    public override void OnGraphStart(Playable playable) => log?.Add($"{label}:GraphStart");

    public override void OnGraphStop(Playable playable) => log?.Add($"{label}:GraphStop");

    public override void OnPlayableDestroy(Playable playable) => log?.Add($"{label}:Destroy");

    public override void OnBehaviourPlay(Playable playable, FrameData info) => Add("Play", playable);

    public override void OnBehaviourPause(Playable playable, FrameData info) => Add("Pause", playable);

    public override void PrepareFrame(Playable playable, FrameData info) => Add("Prepare", playable);

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        lastPlayerData = playerData;
        // Ends in the bound object's name; without a binding nothing follows the last colon, as in
        // clip:Process@1:v0:
        log?.Add($"{label}:Process@{playable.GetTime():0.##}:v{value}:{(playerData as Object)?.name}");
    }
}

/// <summary>A track bound to scene objects that records what its mixer creation was given.</summary>
[TrackBindingType(typeof(GameObject))]
public sealed class RecordingTrack : TrackAsset
{
    [NonSerialized]
    public List<(GameObject owner, int inputCount, Object? binding)> mixers = new();

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject go, int inputCount)
    {
        // Reading the binding at this moment shows whether the director already knows it when the
        // mixer is created.
        mixers.Add((go, inputCount, go.GetComponent<PlayableDirector>()?.GetGenericBinding(this)));
        return base.CreateTrackMixer(graph, go, inputCount);
    }
}

/// <summary>Hears the notifications sent to its object.</summary>
public sealed class NotificationLog : MonoBehaviour, INotificationReceiver
{
    public readonly List<(INotification notification, object? resolver, object? context)> heard = new();

    public void OnNotify(Playable origin, INotification notification, object? context) =>
        heard.Add((notification, origin.GetGraph().GetResolver(), context));
}

internal static class TimelineFixtures
{
    /// <summary>A sequence of one recording track with clips at the given (start, end) times, lasting <paramref name="length"/> s.</summary>
    internal static (TimelineAsset timeline, RecordingTrack track, List<RecordingAsset> assets) Recording(List<string> log, double length, params (double start, double end)[] clips)
    {
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        timeline.name = "recording";
        var track = timeline.CreateTrack<RecordingTrack>(null, "Rec");
        var assets = new List<RecordingAsset>();
        for (var i = 0; i < clips.Length; i++)
        {
            var asset = ScriptableObject.CreateInstance<RecordingAsset>();
            // A single clip is logged as clip, several as clip0, clip1 and so on, in the order
            // given.
            asset.label = clips.Length == 1 ? "clip" : $"clip{i}";
            asset.log = log;
            track.CreateClip(asset, clips[i].start, clips[i].end - clips[i].start);
            assets.Add(asset);
        }
        // A timeline lasts until its last clip or marker, so an emitter at the wanted length
        // extends it: a clip ending at 2 s with length 3 gets one at 3 s. When the clips already
        // reach the length none is added, which the tests that count signals rely on.
        if (length > timeline.duration)
            timeline.markerTrack.CreateMarker<SignalEmitter>(length);
        return (timeline, track, assets);
    }

    /// <summary>A director on a new object, not playing on awake.</summary>
    internal static PlayableDirector Director(TimelineAsset timeline, DirectorWrapMode mode = DirectorWrapMode.Hold, string name = "director")
    {
        var director = new GameObject(name).AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.extrapolationMode = mode;
        director.playableAsset = timeline;
        return director;
    }
}
