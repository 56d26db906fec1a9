namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed at times on one timeline that plays, loops, pauses and is killed as one tween. A placed
/// tween's own delay moves it later on the timeline; it must not loop for ever. Build the sequence before it first
/// moves (in the frame it is made). A tween is reached, and reads its start value, when the timeline first gets to its
/// time. Main thread only.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> children = new();
    private float lastInsert;
    private float lastTime;
    private int lastLoop;

    internal Sequence()
    {
        SetEase(Ease.Linear);
    }

    /// <summary>The placed tweens and callbacks, in the order they were placed.</summary>
    public int childCount => children.Count;

    /// <summary>Places <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Places <paramref name="tween"/> at the time of the last placed tween, so both run together.</summary>
    public Sequence Join(Tween tween) => Insert(lastInsert, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    /// <exception cref="ArgumentException">The tween is killed, placed elsewhere, this sequence, or loops for ever.</exception>
    /// <exception cref="InvalidOperationException">The sequence has already started.</exception>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this) || tween.parent is not null || tween.killed || tween.started)
            throw new ArgumentException("Only a fresh tween that is not in a sequence can be placed.", nameof(tween));
        if (tween.loops < 0)
            throw new ArgumentException("A tween that loops for ever cannot be placed in a sequence.", nameof(tween));
        if (!(atPosition >= 0f))
            throw new ArgumentOutOfRangeException(nameof(atPosition), atPosition, "A time in a sequence is zero or more seconds.");
        tween.parent = this;
        tween.sequenceStart = atPosition + tween.delay;
        tween.SetDelayZero();
        tween.playing = false;
        lastInsert = atPosition;
        var index = children.Count;
        while (index > 0 && children[index - 1].sequenceStart > tween.sequenceStart)
            index--;
        children.Insert(index, tween);
        Recalculate();
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        if (!(seconds >= 0f))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval is zero or more seconds.");
        duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its end as it is now.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Runs <paramref name="callback"/> each time the timeline passes <paramref name="atPosition"/> going forwards.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var step = new SequenceCallback(callback);
        var keep = lastInsert;
        Insert(atPosition, step);
        lastInsert = keep;
        return this;
    }

    internal void Recalculate()
    {
        foreach (var child in children)
            duration = Math.Max(duration, child.sequenceStart + child.fullDuration);
    }

    protected override void Startup()
    {
    }

    protected override void ApplyAt(int loop, float local)
    {
        var u = duration > 0f ? local / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1)
            u = 1f - u;
        var time = EvaluateEase(u) * duration;
        if (loop != lastLoop && loopType != LoopType.Yoyo)
        {
            if (loop > lastLoop)
            {
                MoveChildren(lastTime, duration);
                RewindChildren();
                MoveChildren(0f, time);
            }
            else
            {
                MoveChildren(lastTime, 0f);
                MoveChildren(0f, duration);
                MoveChildren(duration, time);
            }
        }
        else
        {
            MoveChildren(lastTime, time);
        }
        lastTime = time;
        lastLoop = loop;
    }

    private protected override void OnKilled()
    {
        foreach (var child in children)
        {
            child.parent = null;
            child.Kill();
        }
    }

    private void MoveChildren(float from, float to)
    {
        if (to >= from)
        {
            for (var i = 0; i < children.Count && !killed; i++)
            {
                var child = children[i];
                if (child.killed || child.sequenceStart > to)
                    continue;
                var local = Math.Clamp(to - child.sequenceStart, 0f, child.fullDuration);
                if (child.started && child.position == local && (child.complete || local < child.fullDuration))
                    continue;
                child.MoveTo(local);
            }
        }
        else
        {
            for (var i = children.Count - 1; i >= 0 && !killed; i--)
            {
                var child = children[i];
                if (child.killed || !child.started)
                    continue;
                if (child.fullDuration <= 0f)
                {
                    if (to < child.sequenceStart)
                        child.ResetComplete();
                    continue;
                }
                var local = Math.Clamp(to - child.sequenceStart, 0f, child.fullDuration);
                if (child.position != local)
                    child.MoveTo(local);
            }
        }
    }

    private void RewindChildren()
    {
        for (var i = children.Count - 1; i >= 0 && !killed; i--)
        {
            var child = children[i];
            if (child.killed || !child.started)
                continue;
            if (child.fullDuration > 0f && child.position != 0f)
                child.MoveTo(0f);
            child.ResetComplete();
        }
    }

    private void ThrowIfStarted()
    {
        if (started)
            throw new InvalidOperationException("A sequence cannot change after it started.");
    }
}
