namespace Engine;

/// <summary>
/// The legacy animation component: named clip states played, cross-faded and stopped by hand, sampled onto the
/// object and its children in the animation phase. Plays <see cref="clip"/> from the first animation phase after it
/// is enabled if <see cref="playAutomatically"/>. Main thread.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = new();
    private AnimationBindings? bindings;
    private AnimationClip? defaultClip;
    private bool autoPlayPending;

    /// <summary>The default clip, added as a state of its own name.</summary>
    public AnimationClip? clip
    {
        get => defaultClip;
        set
        {
            defaultClip = value;
            if (value is not null && this[value.name] is null)
                AddClip(value, value.name);
        }
    }

    public bool playAutomatically { get; set; } = true;

    /// <summary>Wrap mode given to states added from now on (Default: the clip's own).</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>True while any state plays.</summary>
    public bool isPlaying => states.Exists(s => s.enabled);

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => states.Find(s => s.name == name);

    public int GetClipCount() => states.Count;

    /// <summary>Adds <paramref name="clip"/> as a state named <paramref name="newName"/> (replacing one of that name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        states.RemoveAll(s => s.name == newName);
        states.Add(new AnimationState(newName, clip, wrapMode == WrapMode.Default ? clip.wrapMode : wrapMode));
    }

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => defaultClip is not null && Play(defaultClip.name);

    /// <summary>Plays the state alone from its start (others stop); false when there is no such state.</summary>
    public bool Play(string animation)
    {
        var state = this[animation];
        if (state is null)
        {
            Debug.LogWarning($"[Animation] '{name}' has no state '{animation}'.");
            return false;
        }
        foreach (var other in states)
        {
            if (!ReferenceEquals(other, state))
                Halt(other);
        }
        if (!state.enabled)
            state.time = 0f;
        state.enabled = true;
        state.weight = 1f;
        state.fadeTarget = -1f;
        return true;
    }

    /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds and the others out.</summary>
    public bool CrossFade(string animation, float fadeLength = 0.3f)
    {
        var state = this[animation];
        if (state is null)
        {
            Debug.LogWarning($"[Animation] '{name}' has no state '{animation}'.");
            return false;
        }
        if (fadeLength <= 0f)
            return Play(animation);
        foreach (var other in states)
        {
            if (ReferenceEquals(other, state) || !other.enabled)
                continue;
            other.fadeTarget = 0f;
            other.fadeRate = 1f / fadeLength;
        }
        if (!state.enabled)
        {
            state.time = 0f;
            state.weight = 0f;
            state.enabled = true;
        }
        state.fadeTarget = 1f;
        state.fadeRate = 1f / fadeLength;
        return true;
    }

    /// <summary>Stops and rewinds every state.</summary>
    public void Stop()
    {
        foreach (var state in states)
            Halt(state);
    }

    /// <summary>Stops and rewinds one state.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } state)
            Halt(state);
    }

    /// <summary>Writes the pose of the playing states at their current times, without advancing them.</summary>
    public void Sample() => WritePose(sendEvents: false, 0f);

    internal override void EngineOnEnable()
    {
        AnimationPhase.Add(this);
        // Played at the first turn, so a clip assigned right after the component was added plays too.
        autoPlayPending = playAutomatically;
    }

    internal override void EngineOnDisable()
    {
        AnimationPhase.Remove(this);
        Stop();
    }

    internal override void EngineOnTeardown() => AnimationPhase.Remove(this);

    /// <summary>The frame's turn: advance, fade, end finished states, write the pose.</summary>
    internal void Advance(float deltaTime)
    {
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (playAutomatically && defaultClip is not null && !isPlaying)
                Play();
        }
        if (!isPlaying)
            return;
        WritePose(sendEvents: true, deltaTime);
    }

    private void WritePose(bool sendEvents, float deltaTime)
    {
        var b = bindings ??= new AnimationBindings(transform);
        b.BeginLayer();
        foreach (var state in states)
        {
            if (!state.enabled)
                continue;
            var before = state.time;
            state.time += deltaTime * state.speed;
            if (state.fadeTarget >= 0f)
            {
                state.weight = MoveTowards(state.weight, state.fadeTarget, state.fadeRate * deltaTime);
                if (state.weight == state.fadeTarget)
                {
                    if (state.fadeTarget == 0f)
                        state.enabled = false;
                    state.fadeTarget = -1f;
                }
            }
            if (sendEvents)
                ClipTime.FireEvents(state.clip, gameObject, before, state.time);
            if (state.Ended)
            {
                // The last frame is written once, then the state stops and rewinds.
                state.time = state.speed >= 0f ? state.length : 0f;
                b.Sample(state.clip, state.SampleTime(), state.weight);
                state.enabled = false;
                state.time = 0f;
                continue;
            }
            if (state.enabled)
                b.Sample(state.clip, state.SampleTime(), state.weight);
        }
        b.EndLayer(true, 1f);
        b.Apply();
    }

    private static void Halt(AnimationState state)
    {
        state.enabled = false;
        state.time = 0f;
        state.weight = 0f;
        state.fadeTarget = -1f;
    }

    private static float MoveTowards(float value, float target, float step) =>
        Math.Abs(target - value) <= step ? target : value + Math.Sign(target - value) * step;
}
