namespace Vorlune;

/// <summary>
/// One-shot timer on a frame listener of <see cref="Scheduler"/>: counts the frame's scaled delta
/// down and calls its task once, then removes itself. Main thread.
/// </summary>
public sealed class DelayTimer : IDisposable
{
    private static readonly Logger logger = LogSystem.GetLogger("DelayTimer");

    private readonly TaskHub hub;
    private readonly Func<float> deltaTime;
    private readonly Action step;
    private readonly float delayTime;
    private readonly Action task;
    private LinkedListNode<Action>? updateHandle;
    private float leftTime;

    internal DelayTimer(TaskHub hub, Func<float> deltaTime, float delay, Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        this.hub = hub;
        this.deltaTime = deltaTime;
        delayTime = delay;
        this.task = task;
        step = Step;
    }

    /// <summary>Creates a timer that calls <paramref name="task"/> after <paramref name="delay"/> seconds of game time, and starts it.</summary>
    public static DelayTimer Delay(float delay, Action task)
    {
        var timer = new DelayTimer(Scheduler.Hub, FrameClock.DeltaTime, delay, task);
        timer.Start();
        return timer;
    }

    /// <summary>Seconds still to wait.</summary>
    public float LeftTime => leftTime;

    /// <summary>Whether the timer is registered and has not fired.</summary>
    public bool IsRunning => updateHandle is not null;

    /// <summary>(Re)starts the countdown from the full delay.</summary>
    public void Start()
    {
        // A second start must not leave the first registration behind.
        hub.RemoveFrameListener(updateHandle);
        leftTime = delayTime;
        updateHandle = hub.AddFrameListener(step);
    }

    /// <summary>Cancels a timer that has not fired; a second call does nothing.</summary>
    public void Dispose()
    {
        hub.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }

    private void Step()
    {
        leftTime -= deltaTime();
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
        finally
        {
            Dispose();
        }
    }
}
