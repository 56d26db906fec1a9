namespace Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> or a URL (a file path, "file://" or http(s)) into <see cref="texture"/>, an RGBA
/// texture updated in place, and in <see cref="VideoRenderMode.RenderTexture"/> mode also into <see cref="targetTexture"/>.
/// Decoding runs on a worker (Debian's FFmpeg libraries); each frame the player shows the decoded frame due on its
/// clock. Events are raised on the main thread. The sound of a video is not decoded here: the clock runs on game time,
/// and the audio settings are kept for when an audio output exists. Main thread.
/// </summary>
public sealed partial class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    private readonly Dictionary<ushort, bool> enabledTracks = new();
    private readonly Dictionary<ushort, float> directVolumes = new();
    private VideoClip? clipValue;
    private string urlValue = string.Empty;
    private float speed = 1f;

    /// <summary>Raised once each time a <see cref="Prepare"/> finishes: the size, rate and length are known and the first frames decode.</summary>
    public event EventHandler? prepareCompleted;

    /// <summary>Raised when playback passes the last frame (then the player stops, or starts again at 0 when looping).</summary>
    public event EventHandler? loopPointReached;

    /// <summary>Raised when playing starts after a stop or a prepare.</summary>
    public event EventHandler? started;

    /// <summary>Raised for every frame shown while <see cref="sendFrameReadyEvents"/> is on, with its index.</summary>
    public event FrameReadyEventHandler? frameReady;

    /// <summary>Raised with the decoder's message when the source cannot be played; the player is then not prepared.</summary>
    public event ErrorEventHandler? errorReceived;

    [SerializeField]
    public VideoSource source { get; set; } = VideoSource.VideoClip;

    /// <summary>The clip to play; setting it makes <see cref="source"/> the clip and stops what plays.</summary>
    [SerializeField]
    public VideoClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value))
                return;
            StopPlayback();
            clipValue = value;
            source = VideoSource.VideoClip;
        }
    }

    /// <summary>A file path, a "file://" URL or an http(s) URL; setting it makes <see cref="source"/> the URL and stops what plays.</summary>
    [SerializeField]
    public string url
    {
        get => urlValue;
        set
        {
            value ??= string.Empty;
            if (urlValue == value)
                return;
            StopPlayback();
            urlValue = value;
            source = VideoSource.Url;
        }
    }

    [SerializeField]
    public bool playOnAwake { get; set; } = true;

    [SerializeField]
    public bool isLooping { get; set; }

    [SerializeField]
    public VideoRenderMode renderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>Where frames are blitted in <see cref="VideoRenderMode.RenderTexture"/> mode. Not owned.</summary>
    [SerializeField]
    public RenderTexture? targetTexture { get; set; }

    /// <summary>When on (the default), frames that are late when several are due are skipped; when off each one is shown in turn.</summary>
    [SerializeField]
    public bool skipOnDrop { get; set; } = true;

    [SerializeField]
    public VideoTimeUpdateMode timeUpdateMode { get; set; } = VideoTimeUpdateMode.GameTime;

    public bool sendFrameReadyEvents { get; set; }

    /// <summary>Rate of the player's clock against its time source; 0 or more.</summary>
    [SerializeField]
    public float playbackSpeed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : speed;
    }

    /// <summary>Seeking is always possible here (a seek restarts decoding at the new time).</summary>
    public bool canSetTime => true;

    public bool canSetPlaybackSpeed => true;

    public bool canSetSkipOnDrop => true;

    public bool canSetTimeSource => true;

    /// <summary>The current frame: an RGBA texture of the video's size, owned by the player (destroyed by <see cref="Stop"/>); null when not prepared.</summary>
    public Texture? texture => frameTexture;

    public bool isPrepared => prepared;

    public bool isPlaying => playing;

    public bool isPaused => prepared && !playing && pausedByCall;

    /// <summary>Seconds into the video of the player's clock; setting it seeks (negative: 0).</summary>
    public double time
    {
        get => clock;
        set => Seek(value);
    }

    /// <summary>Index of the frame shown last (-1 before the first); setting it seeks to that frame and shows it.</summary>
    public long frame
    {
        get => shownFrame;
        set => Seek(info.FrameRate > 0 ? Math.Max(0, value) / info.FrameRate : 0);
    }

    public ulong frameCount => (ulong)Math.Max(0, info.FrameCount);

    public float frameRate => (float)info.FrameRate;

    public double length => info.Length;

    public uint width => (uint)info.Width;

    public uint height => (uint)info.Height;

    [SerializeField]
    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.None;

    /// <summary>Audio tracks of the source, known once prepared.</summary>
    public ushort audioTrackCount => (ushort)info.AudioTrackCount;

    public ushort controlledAudioTrackCount { get; set; }

    public static ushort controlledAudioTrackMaxCount => 64;

    public void EnableAudioTrack(ushort trackIndex, bool enabled) => enabledTracks[trackIndex] = enabled;

    public bool IsAudioTrackEnabled(ushort trackIndex) => !enabledTracks.TryGetValue(trackIndex, out var on) || on;

    /// <summary>Volume 0 to 1 of a track played through the direct output.</summary>
    public void SetDirectAudioVolume(ushort trackIndex, float volume) => directVolumes[trackIndex] = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);

    public float GetDirectAudioVolume(ushort trackIndex) => directVolumes.TryGetValue(trackIndex, out var v) ? v : 1f;

    internal override void EngineOnEnable()
    {
        active.Add(this);
        EnsureHooked();
        // Played at the next frame's update, so that a source set right after adding the component is the one played.
        if (playOnAwake && !startedOnce)
            startedOnce = autoPlay = true;
    }

    internal override void EngineOnDisable()
    {
        active.Remove(this);
        StopPlayback();
    }

    internal override void EngineOnTeardown()
    {
        active.Remove(this);
        StopPlayback();
    }

    private void Raise(EventHandler? handler, string name)
    {
        if (handler is null)
            return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogError($"[VideoPlayer] A {name} handler failed: {e.Message}");
        }
    }

    private void RaiseError(string message)
    {
        Debug.LogWarning($"[VideoPlayer] '{DescribeSource()}': {message}");
        if (errorReceived is not { } handler)
            return;
        try
        {
            handler(this, message);
        }
        catch (Exception e)
        {
            Debug.LogError($"[VideoPlayer] An errorReceived handler failed: {e.Message}");
        }
    }

    private string DescribeSource() => source == VideoSource.Url ? urlValue : clipValue?.name ?? "no clip";
}
