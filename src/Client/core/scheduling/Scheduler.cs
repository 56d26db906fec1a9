using System.Collections;

namespace Vorlune;

/// <summary>
/// The framework's main-thread hub: frame listeners, tasks posted from other threads, next-frame
/// and delayed tasks, and frame routines. All state is process-wide and exists before the
/// component does; the component on the kept object "Scheduler" runs the per-frame update.
/// Every operation is main-thread only except <see cref="PostTask"/>.
/// </summary>
public sealed partial class Scheduler
{
    private static readonly Logger logger = LogSystem.GetLogger("Scheduler");

    private static readonly TaskHub hub = new(
        FrameClock.RealtimeSinceStartup,
        e => logger.LogError(e),
        () => logger.LogError("An empty task was scheduled; skipped."));

    internal static TaskHub Hub => hub;

    /// <summary>
    /// Appends a frame listener; it runs every frame until removed. One that throws is logged and
    /// removed. The returned entry is the handle of exactly this registration.
    /// </summary>
    public static LinkedListNode<Action> AddFrameListener(Action callback) => hub.AddFrameListener(callback);

    /// <summary>Removes one registration; an empty or already removed handle is ignored.</summary>
    public static void RemoveFrameListener(LinkedListNode<Action>? handle) => hub.RemoveFrameListener(handle);

    /// <summary>
    /// Queues a task for the next per-frame update, after that update's frame listeners.
    /// Any thread; the task runs on the main thread.
    /// </summary>
    public static void PostTask(Action task) => hub.PostTask(task);

    /// <summary>Runs the task in the next per-frame update.</summary>
    public static void Delay(Action task) => hub.Delay(task);

    /// <summary>
    /// Runs the task in the first update after <paramref name="time"/> real seconds (unaffected by
    /// the time scale); zero or negative means the next update. Tasks due in one update run in the
    /// order they were scheduled.
    /// </summary>
    public static void Delay(Action task, float time) => hub.Delay(task, time);

    /// <summary>Drops every frame listener and pending task of the process without running them.</summary>
    public static void Clear() => hub.Clear();

    /// <summary>The per-frame update; the component calls it once per frame. Main thread.</summary>
    internal static void Tick() => hub.Update();
}
