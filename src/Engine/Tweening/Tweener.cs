namespace Engine.Tweening;

/// <summary>
/// A tween of one value between a start and an end, read and written through a getter and a setter. Without an
/// explicit start (<see cref="From(T)"/>) the start is read from the getter when the tween first moves.
/// Main thread only.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly ITweenValue<T> math;
    private bool hasExplicitStart;
    private bool relative;

    internal Tweener(Func<T>? getter, Action<T> setter, T endValue, float duration, ITweenValue<T> math)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        this.endValue = endValue;
        this.duration = duration;
    }

    /// <summary>The value at the start of the first loop (known once the tween started or a start was given).</summary>
    public T startValue { get; private set; } = default!;

    public T endValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the getter's value, setting it at once.</summary>
    public Tweener<T> From(T value)
    {
        startValue = value;
        hasExplicitStart = true;
        if (!started)
            setter(value);
        return this;
    }

    /// <summary>True: the end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool value = true)
    {
        relative = value;
        return this;
    }

    /// <summary>Changes the end value; a tween that already started keeps its start and goes on from where it stands.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        endValue = value;
        return this;
    }

    protected override void Startup()
    {
        if (!hasExplicitStart)
            startValue = getter is null ? default! : getter();
        if (relative)
        {
            endValue = math.Offset(startValue, default!, endValue, 1);
            relative = false;
        }
    }

    protected override void ApplyAt(int loop, float local)
    {
        var u = duration > 0f ? local / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1)
            u = 1f - u;
        var eased = EvaluateEase(u);
        var from = startValue;
        var to = endValue;
        if (loopType == LoopType.Incremental && loop > 0)
        {
            from = math.Offset(startValue, startValue, endValue, loop);
            to = math.Offset(endValue, startValue, endValue, loop);
        }
        setter(math.Lerp(from, to, eased));
    }
}
