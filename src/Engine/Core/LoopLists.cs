namespace Engine;

/// <summary>
/// One runtime's frame-loop registrations (<see cref="PlayerLoop"/>, <see cref="CoroutineScheduler"/>,
/// <see cref="InvokeScheduler"/> and <see cref="DestroyQueue"/> forward to the current one's): the behaviour list of
/// each per-frame callback, the queue of behaviours waiting for Start, frame routines, delayed calls and objects
/// waiting for their destruction. Main thread.
/// </summary>
internal sealed class LoopLists
{
    internal readonly BehaviourList update = new(LoopPhase.Update);
    internal readonly BehaviourList lateUpdate = new(LoopPhase.LateUpdate);
    internal readonly BehaviourList fixedUpdate = new(LoopPhase.FixedUpdate);
    internal readonly BehaviourList onGui = new(LoopPhase.OnGUI);
    internal readonly BehaviourList applicationEvents = new(LoopPhase.ApplicationEvents);
    internal readonly List<MonoBehaviour> startQueue = new();
    internal readonly List<MonoBehaviour> noticeTargets = new();

    // Frame routines (CoroutineScheduler).
    internal readonly List<Coroutine> routines = new();
    internal int passDepth;
    internal int endOfFramePass;
    internal int fixedStep;

    // Delayed calls by name (InvokeScheduler).
    internal readonly List<InvokeScheduler.Entry> invokes = new();
    internal bool invoking;

    // Objects waiting for their destruction (DestroyQueue).
    internal readonly List<(Object obj, double dueTime)> destroyPending = new();
    internal readonly List<Object> destroyDue = new();

    /// <summary>Forgets every registration, and the behaviours forget their places in the lists.</summary>
    internal void Clear()
    {
        update.Clear();
        lateUpdate.Clear();
        fixedUpdate.Clear();
        onGui.Clear();
        applicationEvents.Clear();
        foreach (var behaviour in startQueue)
            behaviour.lifecycleStartQueued = false;
        startQueue.Clear();
        foreach (var coroutine in routines)
        {
            coroutine.finished = true;
            coroutine.owner.runningRoutines = null;
        }
        routines.Clear();
        invokes.Clear();
        destroyPending.Clear();
        destroyDue.Clear();
    }
}
