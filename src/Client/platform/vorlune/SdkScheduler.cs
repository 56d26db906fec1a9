using Engine;

namespace Vorlune;

/// <summary>
/// The main-thread hub of the native bridges: every Java callback becomes a task posted here from its Java thread
/// and run on the main thread in the next frame step. Frame listeners, posted tasks, next-frame tasks and delayed
/// tasks (on real time since start) share one set of process-wide lists, separate from the framework scheduler's.
/// <see cref="PostTask"/> is the only operation for any thread; the rest are main-thread only.
/// </summary>
public sealed partial class SdkScheduler
{
    // frameTasks, postTasks (its own lock), nextFrameTasks, delayTasks and executing, with the frame step.
    private static readonly TaskHub hub = new(
        () => Time.realtimeSinceStartup,
        // A broken bridge callback must leave a trace; it is dropped after that, as the step goes on.
        e => Debug.LogError($"[SdkScheduler] A frame listener or task failed and was dropped: {e}"),
        null);

    /// <summary>Appends a frame listener, run every frame step until removed or until it throws; the node is its handle.</summary>
    public static LinkedListNode<Action> AddFrameListener(Action action) => hub.AddFrameListener(action);

    /// <summary>Removes one listener; an empty or removed handle is ignored, also while the listeners run.</summary>
    public static void RemoveFrameListener(LinkedListNode<Action>? handle) => hub.RemoveFrameListener(handle);

    /// <summary>Queues a task for the next frame step, in posting order. Any thread; never creates the scheduler.</summary>
    public static void PostTask(Action task) => hub.PostTask(task);

    /// <summary>Runs the task in the next frame step (the current one when called from a frame listener).</summary>
    public static void Delay(Action task) => hub.Delay(task);

    /// <summary>Runs the task in the first frame step at least <paramref name="time"/> real seconds from now.</summary>
    public static void Delay(Action task, float time) => hub.Delay(task, time);

    /// <summary>Tasks waiting for a frame step (tests).</summary>
    internal static int PendingTaskCount => hub.PendingTaskCount;

    /// <summary>Runs one frame step; the component does it once per frame.</summary>
    internal static void Step() => hub.Update();

    /// <summary>Empties all five lists (the scheduler's end, and tests).</summary>
    internal static void Clear() => hub.Clear();
}
