namespace Engine;

/// <summary>
/// One runtime's frame-loop registrations (<see cref="PlayerLoop"/> forwards to the current one's): the behaviour
/// list of each per-frame callback and the queue of behaviours waiting for Start. Main thread.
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
    }
}
