using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> into the mixer: 2D (balance) or 3D (distance and direction from the listener)
/// or a blend, at a volume and pitch, once, delayed or looping, plus one-shot voices on top. Every start, stop and
/// change ramps over 5 ms. Disabling the component or its object stops it. Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly AudioVoice main = new();
    internal readonly List<AudioVoice> oneShots = [];
    private bool mainActive;
    private bool paused;
    private bool warnedEmpty;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private float panValue;
    private float blendValue;
    private int priorityValue = 128;
    private AudioClip? clipValue;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value))
                return;
            clipValue = value;
            // A new clip starts over: what played belongs to the old one.
            mainActive = false;
            main.cursor = 0;
        }
    }

    /// <summary>0 to 1; NaN counts as 0.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>-3 to 3, the playback rate; negative plays backwards. NaN counts as 1.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    /// <summary>2D balance, -1 (left) to 1 (right); the centre plays both sides at full gain.</summary>
    public float panStereo
    {
        get => panValue;
        set => panValue = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>0 = 2D, 1 = 3D, between = a blend of both.</summary>
    public float spatialBlend
    {
        get => blendValue;
        set => blendValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float minDistance { get; set; } = 1f;

    public float maxDistance { get; set; } = 500f;

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0 (most important) to 256; past 64 sounding voices the least important are silent.</summary>
    public int priority
    {
        get => priorityValue;
        set => priorityValue = Math.Clamp(value, 0, 256);
    }

    public bool loop { get; set; }

    /// <summary>The mixer group the signal passes (with its parents) on the way out; null goes straight out.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool mute { get; set; }

    public bool playOnAwake { get; set; } = true;

    public bool ignoreListenerPause { get; set; }

    public bool ignoreListenerVolume { get; set; }

    /// <summary>
    /// True from <see cref="Play"/> or <see cref="PlayDelayed"/> (the delay included) until the clip ends,
    /// <see cref="Stop"/>, a pause, or the component or its object is disabled.
    /// </summary>
    public bool isPlaying => mainActive && !paused && !main.stopping && !main.ended;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public float time
    {
        get => clipValue is { frequency: > 0 } c ? (float)(main.cursor / c.frequency) : 0f;
        set
        {
            if (clipValue is { frequency: > 0 } c)
                Seek(value * (double)c.frequency);
        }
    }

    /// <summary>Playback position in clip frames; setting it seeks.</summary>
    public int timeSamples
    {
        get => (int)main.cursor;
        set => Seek(value);
    }

    /// <summary>Plays the clip from the start (or the position set before).</summary>
    public void Play() => StartMain(0);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds; <see cref="isPlaying"/> is true while waiting.</summary>
    public void PlayDelayed(float delay) =>
        StartMain(float.IsNaN(delay) || delay <= 0f ? 0 : (long)Math.Round(delay * (double)AudioRenderer.SampleRate));

    /// <summary>Plays <paramref name="shot"/> once on an extra voice of this source, its gain scaled.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        if (!CanPlay(shot))
            return;
        var voice = new AudioVoice();
        voice.Start(shot, StartCursor(shot, 0), 0, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), true);
        oneShots.Add(voice);
        AudioRenderer.Register(this);
    }

    /// <summary>Stops the clip and the one-shots (they ramp out over 5 ms).</summary>
    public void Stop()
    {
        paused = false;
        if (mainActive)
            main.stopping = true;
        foreach (var shot in oneShots)
            shot.stopping = true;
    }

    public void Pause() => paused = mainActive;

    public void UnPause() => paused = false;

    internal bool Paused => paused || (AudioListener.pause && !ignoreListenerPause);

    internal AudioVoice? MainVoice => mainActive ? main : null;

    /// <summary>The renderer found the main voice done (ended or faded out).</summary>
    internal void MainFinished()
    {
        mainActive = false;
        main.cursor = 0;
        main.Release();
    }

    /// <summary>Disabled (or its object is): its voices only ramp out.</summary>
    internal bool Disabled { get; private set; }

    internal override void EngineOnEnable()
    {
        Disabled = false;
        AudioRenderer.Register(this);
        if (playOnAwake && clipValue is not null && !mainActive)
            Play();
    }

    // Stops at once for callers (isPlaying is false), but the sound ramps out over 5 ms instead of clicking.
    internal override void EngineOnDisable()
    {
        Disabled = true;
        Stop();
    }

    private void StartMain(long delayFrames)
    {
        if (clipValue is null || !CanPlay(clipValue))
            return;
        // Playing again starts over; a seek made while stopped is where the next play starts.
        var at = StartCursor(clipValue, mainActive ? 0 : main.cursor);
        main.Start(clipValue, at, delayFrames, 1f, false);
        mainActive = true;
        paused = false;
        AudioRenderer.Register(this);
    }

    private bool CanPlay(AudioClip c)
    {
        if (c.samples > 0)
            return true;
        if (!warnedEmpty)
        {
            warnedEmpty = true;
            Debug.LogWarning($"[AudioSource] '{name}' cannot play '{c.name}': the clip has no samples.");
        }
        return false;
    }

    // Backwards playback starts at the end unless a position was asked for.
    private double StartCursor(AudioClip c, double requested) =>
        pitchValue < 0f && requested <= 0 ? c.samples - 1 : Math.Clamp(requested, 0, c.samples - 1);

    private void Seek(double frames)
    {
        if (clipValue is null || double.IsNaN(frames))
            return;
        var target = Math.Clamp(frames, 0, Math.Max(0, clipValue.samples - 1));
        // Idle: where the next play starts. Playing: a jump the mixer takes with the next snapshot.
        if (mainActive)
            main.Seek(target);
        else
            main.cursor = target;
    }

    internal Vector3 Position => transform.position;
}
