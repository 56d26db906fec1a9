using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: builds its evaluation graph on <see cref="Play()"/> when there is none,
/// advances its time in the directors' turn of the animation phase (before animators) and evaluates the clips the
/// time lies in. Its bindings (track to scene object) and exposed references (name to scene object) are saved with
/// the object. Main thread.
/// </summary>
public sealed partial class PlayableDirector : Behaviour, IExposedPropertyTable
{
    private PlayableAsset? asset;
    private double currentTime;
    private PlayState playState = PlayState.Paused;
    private bool startedOnce;

    /// <summary>Moves on whenever the time is set or reset, so a marker pass interrupted by a seek ends.</summary>
    private int timeVersion;

    /// <summary>Plays when the object first becomes live.</summary>
    public bool playOnAwake = true;

    /// <summary>What happens when the time reaches <see cref="duration"/>.</summary>
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;

    /// <summary>Scaled or unscaled frame time, or <see cref="DirectorUpdateMode.Manual"/>: only <see cref="Evaluate"/> and setting <see cref="time"/>.</summary>
    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;

    /// <summary>Raised after <see cref="Play()"/> started or resumed playback.</summary>
    public event Action<PlayableDirector>? played;

    /// <summary>Raised after <see cref="Pause"/>.</summary>
    public event Action<PlayableDirector>? paused;

    /// <summary>Raised after <see cref="Stop"/>, and when a director on <see cref="DirectorWrapMode.None"/> reaches its end.</summary>
    public event Action<PlayableDirector>? stopped;

    /// <summary>The sequence played. Setting another one stops the director first.</summary>
    [SerializeField]
    public PlayableAsset? playableAsset
    {
        get => asset;
        set
        {
            if (ReferenceEquals(asset, value))
                return;
            if (graph.IsValid())
                Stop();
            asset = value;
        }
    }

    /// <summary>
    /// Seconds into the sequence. Setting it while a graph exists moves playback there without crossing what lies
    /// between; while paused the new time is evaluated once, in the next directors' turn. NaN or a negative time is
    /// taken as 0 (logged).
    /// </summary>
    public double time
    {
        get => currentTime;
        set
        {
            if (double.IsNaN(value) || value < 0.0)
            {
                Debug.LogWarning($"[PlayableDirector] '{name}': time {value} is not a time in the sequence; 0 is used.");
                value = 0.0;
            }
            currentTime = value;
            timeVersion++;
            if (!graph.IsValid())
                return;
            seekPending = true;
            if (playState != PlayState.Playing)
                evaluatePending = true;
        }
    }

    /// <summary>The sequence's duration in seconds; 0 without one.</summary>
    public double duration => asset is null || double.IsInfinity(asset.duration) ? 0.0 : asset.duration;

    public PlayState state => playState;

    /// <summary>The graph built for the sequence; invalid while stopped.</summary>
    public PlayableGraph playableGraph => graph;

    /// <summary>Starts playback: builds the graph when there is none, or resumes where a pause left it.</summary>
    public void Play()
    {
        if (asset is not TimelineAsset)
        {
            Debug.LogWarning(asset is null
                ? $"[PlayableDirector] '{name}': nothing to play (no sequence asset)."
                : $"[PlayableDirector] '{name}': '{asset.name}' is a {asset.GetType().Name}; directors play sequence assets.");
            return;
        }
        if (!graph.IsValid())
            BuildGraph();
        if (playState == PlayState.Playing)
            return;
        playState = PlayState.Playing;
        startPending = true;
        if (!graph.IsPlaying())
            graph.Play();
        Raise(played, nameof(played));
    }

    /// <summary>Plays <paramref name="sequence"/> from the start (stopping what played before).</summary>
    public void Play(PlayableAsset sequence)
    {
        playableAsset = sequence;
        Play();
    }

    /// <summary>Pauses: time and graph stay; every clip behaviour hears OnBehaviourPause.</summary>
    public void Pause()
    {
        if (playState != PlayState.Playing)
            return;
        playState = PlayState.Paused;
        PauseClips();
        Raise(paused, nameof(paused));
    }

    /// <summary>Continues after <see cref="Pause"/>; the same as <see cref="Play()"/>.</summary>
    public void Resume() => Play();

    /// <summary>
    /// Stops: every clip behaviour hears OnBehaviourPause, the graph stops (OnGraphStop) and is destroyed
    /// (OnPlayableDestroy); the time goes back to 0.
    /// </summary>
    public void Stop()
    {
        var had = graph.IsValid();
        DestroyGraph();
        currentTime = 0.0;
        timeVersion++;
        playState = PlayState.Paused;
        if (had)
            Raise(stopped, nameof(stopped));
    }

    /// <summary>Evaluates the sequence at <see cref="time"/> now, building the graph when there is none (without playing it).</summary>
    public void Evaluate()
    {
        if (asset is not TimelineAsset)
            return;
        if (!graph.IsValid())
            BuildGraph();
        evaluatePending = false;
        seekPending = false;
        Apply(currentTime, 0f, FrameData.EvaluationType.Evaluate);
    }

    /// <summary>Builds the graph again from the sequence as it is now (clip assets, bindings), keeping time and state.</summary>
    public void RebuildGraph()
    {
        if (!graph.IsValid())
            return;
        var playing = playState == PlayState.Playing;
        DestroyGraph();
        BuildGraph();
        if (playing)
        {
            graph.Play();
            startPending = true;
        }
    }

    internal override void EngineOnEnable()
    {
        Register(this);
        if (playOnAwake && !startedOnce && asset is not null)
        {
            startedOnce = true;
            Play();
        }
        startedOnce = true;
    }

    internal override void EngineOnDisable() => Unregister(this);

    internal override void EngineOnTeardown()
    {
        Unregister(this);
        DestroyGraph();
        playState = PlayState.Paused;
    }

    private void Raise(Action<PlayableDirector>? handler, string what)
    {
        if (handler is null)
            return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogError($"[PlayableDirector] '{name}': a {what} handler failed: {e}");
        }
    }
}
