namespace Vorlune;

/// <summary>
/// Repeating timer on a frame listener of <see cref="Scheduler"/>. Counts the frame's scaled delta
/// times <see cref="Speed"/> down; when due it calls its task and re-arms with the full interval,
/// dropping any overshoot, so it fires at most once per frame. Runs until disposed. Main thread.
/// </summary>
public sealed class RepeatedTimer : IDisposable
{
    private static readonly Logger logger = LogSystem.GetLogger("RepeatedTimer");

    private readonly TaskHub hub;
    private readonly Func<float> deltaTime;
    private readonly Action step;
    private readonly float firstDelay;
    private readonly float repeatTime;
    private readonly Action task;
    private LinkedListNode<Action>? updateHandle;
    private float leftTime;
    private float speed = 1f;

    internal RepeatedTimer(TaskHub hub, Func<float> deltaTime, float delay, float interval, Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        this.hub = hub;
        this.deltaTime = deltaTime;
        firstDelay = delay;
        repeatTime = interval;
        this.task = task;
        step = Step;
    }

    /// <summary>Fires first after <paramref name="interval"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public static RepeatedTimer Repeat(float interval, Action task) => Repeat(interval, interval, task);

    /// <summary>Fires first after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public static RepeatedTimer Repeat(float delay, float interval, Action task)
    {
        var timer = new RepeatedTimer(Scheduler.Hub, FrameClock.DeltaTime, delay, interval, task);
        timer.Start();
        return timer;
    }

    /// <summary>Multiplier of the countdown: 0 freezes it, 2 counts twice as fast.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>Seconds until the next firing at speed 1.</summary>
    public float LeftTime => leftTime;

    /// <summary>Seconds between firings.</summary>
    public float RepeatTime => repeatTime;

    public bool IsRunning => updateHandle is not null;

    /// <summary>(Re)starts the countdown from the first delay.</summary>
    public void Start()
    {
        hub.RemoveFrameListener(updateHandle);
        leftTime = firstDelay;
        updateHandle = hub.AddFrameListener(step);
    }

    /// <summary>Stops the timer; a second call does nothing.</summary>
    public void Dispose()
    {
        hub.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }

    private void Step()
    {
        leftTime -= deltaTime() * speed;
        if (leftTime > 0f)
            return;
        try
        {
            task();
        }
        catch (Exception e)
        {
            logger.LogError(e);
        }
        leftTime = repeatTime;
    }
}
