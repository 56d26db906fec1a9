namespace Engine.Tweening;

/// <summary>
/// A running tween or sequence: the handle code and scripts hold to control it. Made by <see cref="TweenManager"/>,
/// it plays at once and is updated once per frame by the manager; it is killed when it completes unless
/// <see cref="SetAutoKill"/> turned that off. A play ends at the end of its direction (forwards at the end, backwards at
/// the start); reaching that end runs <see cref="OnComplete"/> once. A killed tween does nothing more. Setters return the
/// tween for chaining. A tween placed in a <see cref="Sequence"/> is driven by it and is not controlled on its own.
/// Main thread only.
/// </summary>
public abstract partial class Tween
{
    private Action? startCallback;
    private Action? updateCallback;
    private Action? completeCallback;
    private Action? stepCompleteCallback;
    private Action? killCallback;
    private AnimationCurve? easeCurve;
    private float delayElapsed;

    internal Tween()
    {
        ease = TweenManager.defaultEase;
        autoKill = TweenManager.defaultAutoKill;
    }

    /// <summary>Seconds of one loop.</summary>
    public float duration { get; protected set; }

    /// <summary>Seconds waited before the first loop starts (forward play only).</summary>
    public float delay { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    public Ease ease { get; private set; }

    /// <summary>True when the tween ignores <see cref="Time.timeScale"/> and runs on real frame time.</summary>
    public bool ignoreTimeScale { get; private set; }

    /// <summary>This tween's own speed factor, 1 by default.</summary>
    public float timeScale { get; set; } = 1f;

    public bool autoKill { get; private set; }

    /// <summary>The object this tween animates, for <see cref="TweenManager.Kill(object, bool)"/>; null when not set.</summary>
    public object? target { get; private set; }

    /// <summary>A caller-chosen id, for <see cref="TweenManager.Kill(object, bool)"/>; null when not set.</summary>
    public object? id { get; private set; }

    /// <summary>True while the tween plays towards its start.</summary>
    public bool isBackwards { get; private set; }

    /// <summary>False once the tween was killed.</summary>
    public bool isActive => !killed;

    /// <summary>True while the tween is active, not paused and not finished.</summary>
    public bool isPlaying => !killed && playing;

    /// <summary>True while the tween stands at its forward end.</summary>
    public bool isComplete => complete;

    /// <summary>Seconds played since the start of the first loop, delay excluded.</summary>
    public float elapsed => position;

    /// <summary>Loops finished so far.</summary>
    public int completedLoops => duration <= 0f ? (complete ? Math.Max(loops, 1) : 0) : Math.Min((int)(position / duration), loops < 0 ? int.MaxValue : loops);

    /// <summary>Seconds of all loops; <see cref="float.PositiveInfinity"/> for endless loops.</summary>
    public float fullDuration => loops < 0 && duration > 0f ? float.PositiveInfinity : duration * Math.Max(loops, 1);

    internal bool killed;
    internal bool playing = true;
    internal bool started;
    internal bool complete;
    internal float position;
    internal Sequence? parent;
    internal float sequenceStart;

    /// <summary>Eases by name; an unknown name is an error.</summary>
    /// <exception cref="ArgumentException">No ease has that name.</exception>
    public Tween SetEase(string easeName)
    {
        if (!EaseFunctions.TryParse(easeName, out var parsed))
            throw new ArgumentException($"Unknown ease '{easeName}'.", nameof(easeName));
        return SetEase(parsed);
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        easeCurve = null;
        return this;
    }

    /// <summary>Eases with the back overshoot or elastic amplitude and period given.</summary>
    public Tween SetEase(Ease value, float overshootOrAmplitude, float period = 0f)
    {
        SetEase(value);
        this.overshootOrAmplitude = overshootOrAmplitude;
        this.period = period;
        return this;
    }

    /// <summary>Eases by a curve: progress 0..1 is mapped onto the curve from time 0 to its last key's time, and the
    /// curve's value is the eased progress. A null curve or one without keys falls back to linear.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        easeCurve = curve is { length: > 0 } ? curve : null;
        if (easeCurve is null)
            ease = Ease.Linear;
        return this;
    }

    /// <summary>Sets the loop count (-1: for ever, 0 is taken as 1) and how each loop starts.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(count, 1);
        loopType = type;
        parent?.Recalculate();
        return this;
    }

    /// <exception cref="ArgumentOutOfRangeException">The delay is negative or not a number.</exception>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        delay = seconds;
        return this;
    }

    /// <summary>True: run on real frame time, unaffected by <see cref="Time.timeScale"/> (also at time scale 0).</summary>
    public Tween SetIgnoreTimeScale(bool value = true)
    {
        ignoreTimeScale = value;
        return this;
    }

    public Tween SetAutoKill(bool value = true)
    {
        autoKill = value;
        return this;
    }

    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween SetId(object? value)
    {
        id = value;
        return this;
    }

    /// <summary>Runs once, when the tween first moves (after its delay), before its first step.</summary>
    public Tween OnStart(Action? callback)
    {
        startCallback = callback;
        return this;
    }

    /// <summary>Runs after every step that moved the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        updateCallback = callback;
        return this;
    }

    /// <summary>Runs when a play reaches its end (see the class summary). Replaces an earlier callback.</summary>
    public Tween OnComplete(Action? callback)
    {
        completeCallback = callback;
        return this;
    }

    /// <summary>Runs each time a loop ends.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        stepCompleteCallback = callback;
        return this;
    }

    /// <summary>Runs when the tween is killed (also after an auto-kill on completion).</summary>
    public Tween OnKill(Action? callback)
    {
        killCallback = callback;
        return this;
    }

    internal float overshootOrAmplitude = EaseFunctions.DefaultOvershoot;
    internal float period;

    internal float EvaluateEase(float t)
    {
        if (easeCurve is { } curve)
        {
            var end = curve[curve.length - 1].time;
            return curve.Evaluate(end > 0f ? t * end : t);
        }
        return EaseFunctions.Evaluate(ease, t, overshootOrAmplitude, period);
    }

    internal void SetDelayZero() => delay = 0f;

    private void ThrowIfNested()
    {
        if (parent is not null)
            throw new InvalidOperationException("A tween inside a sequence is controlled by the sequence.");
    }

    /// <summary>Captures start values; called once, just before the first step.</summary>
    protected abstract void Startup();

    /// <summary>Shows the value at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    protected abstract void ApplyAt(int loop, float local);

    /// <summary>Runs a callback at the tween's boundary: an exception is logged and kills this tween.</summary>
    private protected bool Invoke(Action? callback, string what)
    {
        if (callback is null)
            return true;
        try
        {
            callback();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[TweenManager] {what} callback failed, tween killed: {e}");
            Kill();
            return false;
        }
    }
}
