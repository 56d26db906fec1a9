namespace Engine;

/// <summary>
/// The behaviour lists and start queue the frame loop walks. Behaviours join when they are enabled and leave when
/// they are disabled; the runtime calls the Run methods in frame order. Main thread only.
/// </summary>
internal static class PlayerLoop
{
    private static readonly BehaviourList update = new(LoopPhase.Update);
    private static readonly BehaviourList lateUpdate = new(LoopPhase.LateUpdate);
    private static readonly BehaviourList fixedUpdate = new(LoopPhase.FixedUpdate);
    private static readonly BehaviourList onGui = new(LoopPhase.OnGUI);
    private static readonly BehaviourList applicationEvents = new(LoopPhase.ApplicationEvents);
    private static readonly List<MonoBehaviour> startQueue = new();
    private static readonly List<MonoBehaviour> noticeTargets = new();

    /// <summary>
    /// Engine subsystems that need a turn every frame (asset loads, audio) add a handler once; the handlers survive
    /// runtime resets. Runs after input, before the fixed steps. An exception is logged and the frame goes on.
    /// </summary>
    internal static readonly List<Action> EarlyUpdate = new();

    /// <summary>Like <see cref="EarlyUpdate"/>, after LateUpdate and before rendering.</summary>
    internal static readonly List<Action> PreRender = new();

    internal static int UpdateCount => update.Count;

    internal static void Register(MonoBehaviour behaviour)
    {
        var callbacks = behaviour.overriddenCallbacks;
        if ((callbacks & MonoBehaviourCallbacks.Update) != 0)
            update.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.LateUpdate) != 0)
            lateUpdate.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.FixedUpdate) != 0)
            fixedUpdate.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.OnGUI) != 0)
            onGui.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.ApplicationEvents) != 0)
            applicationEvents.Add(behaviour);
        if (!behaviour.lifecycleStarted && !behaviour.lifecycleStartQueued)
        {
            behaviour.lifecycleStartQueued = true;
            startQueue.Add(behaviour);
        }
    }

    internal static void Unregister(MonoBehaviour behaviour)
    {
        update.Remove(behaviour);
        lateUpdate.Remove(behaviour);
        fixedUpdate.Remove(behaviour);
        onGui.Remove(behaviour);
        applicationEvents.Remove(behaviour);
    }

    /// <summary>
    /// Runs Start on every enabled behaviour that has not started. Behaviours enabled by a Start join the queue and
    /// start in the same pass; a behaviour disabled before its turn is queued again when it is next enabled.
    /// </summary>
    internal static void RunStarts()
    {
        if (startQueue.Count == 0)
            return;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var behaviour = startQueue[i];
            behaviour.lifecycleStartQueued = false;
            if (behaviour.lifecycleStarted || !behaviour.lifecycleEnableCalled || behaviour.IsDestroyed)
                continue;
            behaviour.lifecycleStarted = true;
            if ((behaviour.overriddenCallbacks & MonoBehaviourCallbacks.Start) == 0)
                continue;
            try
            {
                behaviour.CallStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e, behaviour);
            }
        }
        startQueue.Clear();
    }

    internal static void RunFixedUpdate() => fixedUpdate.Run();

    internal static void RunUpdate() => update.Run();

    internal static void RunLateUpdate() => lateUpdate.Run();

    internal static void RunOnGUI() => onGui.Run();

    internal static void RunEarlyUpdate() => RaiseHook(EarlyUpdate, nameof(EarlyUpdate));

    internal static void RunPreRender() => RaiseHook(PreRender, nameof(PreRender));

    /// <summary>Sends OnApplicationFocus/Pause/Quit to the enabled behaviours that override it.</summary>
    internal static void SendApplicationNotice(MonoBehaviourCallbacks notice, bool value)
    {
        applicationEvents.Snapshot(noticeTargets);
        try
        {
            foreach (var behaviour in noticeTargets)
            {
                if ((behaviour.overriddenCallbacks & notice) == 0 || !behaviour.lifecycleEnableCalled || behaviour.IsDestroyed)
                    continue;
                try
                {
                    switch (notice)
                    {
                        case MonoBehaviourCallbacks.OnApplicationFocus:
                            behaviour.CallOnApplicationFocus(value);
                            break;
                        case MonoBehaviourCallbacks.OnApplicationPause:
                            behaviour.CallOnApplicationPause(value);
                            break;
                        case MonoBehaviourCallbacks.OnApplicationQuit:
                            behaviour.CallOnApplicationQuit();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e, behaviour);
                }
            }
        }
        finally
        {
            noticeTargets.Clear();
        }
    }

    /// <summary>Forgets every registration (a new runtime starts). Subsystem hooks stay.</summary>
    internal static void Reset()
    {
        update.Clear();
        lateUpdate.Clear();
        fixedUpdate.Clear();
        onGui.Clear();
        applicationEvents.Clear();
        foreach (var behaviour in startQueue)
            behaviour.lifecycleStartQueued = false;
        startQueue.Clear();
        CoroutineScheduler.Reset();
        InvokeScheduler.Reset();
    }

    private static void RaiseHook(List<Action> hook, string name)
    {
        for (var i = 0; i < hook.Count; i++)
        {
            try
            {
                hook[i]();
            }
            catch (Exception e)
            {
                Debug.LogError($"[PlayerLoop] {name} handler failed: {e}");
            }
        }
    }
}
