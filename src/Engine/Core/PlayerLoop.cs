using Engine.Hosting;

namespace Engine;

/// <summary>
/// The behaviour lists and start queue the frame loop walks, those of the current runtime (<see cref="LoopLists"/>).
/// Behaviours join when they are enabled and leave when they are disabled; the runtime calls the Run methods in frame
/// order. Main thread only.
/// </summary>
internal static class PlayerLoop
{
    /// <summary>
    /// Engine subsystems that need a turn every frame (asset loads, audio) add a handler once; the handlers survive
    /// runtime resets. Runs after input, before the fixed steps. An exception is logged and the frame goes on.
    /// </summary>
    internal static readonly List<Action> EarlyUpdate = new();

    /// <summary>Like <see cref="EarlyUpdate"/>, after LateUpdate and before rendering.</summary>
    internal static readonly List<Action> PreRender = new();

    internal static int UpdateCount => Lists.update.Count;

    private static LoopLists Lists => EngineState.Current.Loop;

    internal static void Register(MonoBehaviour behaviour)
    {
        var lists = Lists;
        var callbacks = behaviour.overriddenCallbacks;
        if ((callbacks & MonoBehaviourCallbacks.Update) != 0)
            lists.update.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.LateUpdate) != 0)
            lists.lateUpdate.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.FixedUpdate) != 0)
            lists.fixedUpdate.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.OnGUI) != 0)
            lists.onGui.Add(behaviour);
        if ((callbacks & MonoBehaviourCallbacks.ApplicationEvents) != 0)
            lists.applicationEvents.Add(behaviour);
        if (!behaviour.lifecycleStarted && !behaviour.lifecycleStartQueued)
        {
            behaviour.lifecycleStartQueued = true;
            lists.startQueue.Add(behaviour);
        }
    }

    internal static void Unregister(MonoBehaviour behaviour)
    {
        var lists = Lists;
        lists.update.Remove(behaviour);
        lists.lateUpdate.Remove(behaviour);
        lists.fixedUpdate.Remove(behaviour);
        lists.onGui.Remove(behaviour);
        lists.applicationEvents.Remove(behaviour);
    }

    /// <summary>
    /// Runs Start on every enabled behaviour that has not started. Behaviours enabled by a Start join the queue and
    /// start in the same pass; a behaviour disabled before its turn is queued again when it is next enabled.
    /// </summary>
    internal static void RunStarts()
    {
        var startQueue = Lists.startQueue;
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

    internal static void RunFixedUpdate() => Lists.fixedUpdate.Run();

    internal static void RunUpdate() => Lists.update.Run();

    internal static void RunLateUpdate() => Lists.lateUpdate.Run();

    internal static void RunOnGUI() => Lists.onGui.Run();

    internal static void RunEarlyUpdate() => RaiseHook(EarlyUpdate, nameof(EarlyUpdate));

    internal static void RunPreRender() => RaiseHook(PreRender, nameof(PreRender));

    /// <summary>Sends OnApplicationFocus/Pause/Quit to the enabled behaviours that override it.</summary>
    internal static void SendApplicationNotice(MonoBehaviourCallbacks notice, bool value)
    {
        var lists = Lists;
        var noticeTargets = lists.noticeTargets;
        lists.applicationEvents.Snapshot(noticeTargets);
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
