using Engine.Playables;

namespace Engine.Timeline;

// Building and tearing down the evaluation graph.
public sealed partial class PlayableDirector
{
    private readonly List<DirectorTrack> tracks = new();
    private readonly List<DirectorEmitter> emitters = new();
    private PlayableGraph graph;
    private Playable origin;

    /// <summary>Moves on whenever the graph is destroyed, so a pass interrupted by a callback that stopped the director ends.</summary>
    private int graphVersion;

    /// <summary>
    /// Per output track in order (muted ones left out): the track's mixer with one input per playable clip, then
    /// each clip asset's node on its input; animation tracks feed an animation output to the bound animator, the
    /// others a script output whose user data is the binding. The graph resolves exposed references through the
    /// director.
    /// </summary>
    private void BuildGraph()
    {
        var timeline = (TimelineAsset)asset!;
        graph = PlayableGraph.Create($"{name}: {timeline.name}");
        graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
        graph.SetResolver(this);
        origin = Playable.Create(graph);
        var owner = gameObject;
        foreach (var track in timeline.OutputTracks)
        {
            if (track.MutedInHierarchy)
                continue;
            var playable = PlayableClips(track);
            Playable mixer;
            try
            {
                mixer = track.CreateTrackMixer(graph, owner, playable.Count);
            }
            catch (Exception e)
            {
                Debug.LogError($"[PlayableDirector] '{name}': track '{track.Path}' failed to make its mixer; it is left out: {e}");
                continue;
            }
            if (!mixer.IsValid() || !mixer.GetGraph().Equals(graph))
            {
                Debug.LogError($"[PlayableDirector] '{name}': track '{track.Path}' made no mixer in the director's graph; it is left out.");
                continue;
            }
            if (mixer.GetInputCount() < playable.Count)
                mixer.SetInputCount(playable.Count);
            var run = new DirectorTrack { track = track, mixer = mixer, animation = track.outputTargetType == typeof(Animator) };
            for (var i = 0; i < playable.Count; i++)
                AddClip(run, playable[i], i, owner);
            run.clips.Sort(static (a, b) => a.clip.start.CompareTo(b.clip.start));
            var binding = BoundAs(track);
            if (run.animation)
            {
                if (binding is Animator animator)
                    run.output = AnimationPlayableOutput.Create(graph, track.name, animator);
            }
            else
            {
                var output = ScriptPlayableOutput.Create(graph, track.name);
                output.SetUserData(binding);
                run.output = output;
            }
            if (!run.output.IsOutputNull())
                run.output.SetSourcePlayable(mixer);
            tracks.Add(run);
        }
        AddEmitters(timeline.markerTrack, ownTrack: true);
        foreach (var track in timeline.GetRootTracks())
            AddEmitters(track, ownTrack: false);
    }

    /// <summary>The clips that get a node: those with an asset and a length.</summary>
    private List<TimelineClip> PlayableClips(TrackAsset track)
    {
        var result = new List<TimelineClip>(track.Clips.Count);
        foreach (var clip in track.Clips)
        {
            if (clip.asset is null)
                Debug.LogWarning($"[PlayableDirector] '{name}': clip '{clip}' of track '{track.Path}' has no clip asset; it is left out.");
            else if (!(clip.duration > 0.0))
                Debug.LogWarning($"[PlayableDirector] '{name}': clip '{clip}' of track '{track.Path}' lasts {clip.duration} s; it is left out.");
            else
                result.Add(clip);
        }
        return result;
    }

    private void AddClip(DirectorTrack run, TimelineClip clip, int input, GameObject owner)
    {
        Playable node;
        try
        {
            node = clip.asset!.CreatePlayable(graph, owner);
        }
        catch (Exception e)
        {
            Debug.LogError($"[PlayableDirector] '{name}': clip '{clip}' of track '{run.track.Path}' failed to make its node; it is left out: {e}");
            return;
        }
        if (node.IsNull())
            return;
        if (!node.IsValid() || !node.GetGraph().Equals(graph))
        {
            Debug.LogError($"[PlayableDirector] '{name}': clip '{clip}' of track '{run.track.Path}' made no node in the director's graph; it is left out.");
            return;
        }
        var data = node.Node;
        // The director sets the clip's time and activity itself; until it enters the clip the node is paused and left out.
        data.timeSetByOwner = true;
        data.speed = clip.timeScale;
        data.playState = PlayState.Paused;
        data.skipped = true;
        data.time = data.previousTime = clip.clipIn;
        run.mixer.ConnectInput(input, node, 0, 0f);
        run.clips.Add(new DirectorClip { clip = clip, node = data, input = input });
    }

    private void AddEmitters(TrackAsset track, bool ownTrack)
    {
        if (track.MutedInHierarchy)
            return;
        foreach (var marker in track.Markers)
        {
            if (marker is SignalEmitter emitter)
                emitters.Add(new DirectorEmitter { emitter = emitter, track = ownTrack ? null : track });
        }
        foreach (var child in track.Children)
            AddEmitters(child, ownTrack);
    }

    /// <summary>Every clip behaviour hears OnBehaviourPause, playing or not.</summary>
    private void PauseClips()
    {
        var version = graphVersion;
        foreach (var run in tracks)
        {
            foreach (var clip in run.clips)
            {
                if (version != graphVersion)
                    return;
                if (!clip.node.destroyed)
                    clip.node.graph.PauseAndNotify(clip.node);
            }
        }
    }

    private void DestroyGraph()
    {
        if (!graph.IsValid())
            return;
        PauseClips();
        var dying = graph;
        graph = default;
        graphVersion++;
        tracks.Clear();
        emitters.Clear();
        dying.Stop();
        dying.Destroy();
        seekPending = evaluatePending = startPending = false;
    }
}
