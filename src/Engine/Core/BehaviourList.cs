namespace Engine;

/// <summary>
/// The behaviours registered for one per-frame callback, in registration order. Removal during a pass leaves a hole
/// that is closed after the pass; behaviours added during a pass wait for the next one. Main thread.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<MonoBehaviour?> items = new();
    private readonly LoopPhase phase;
    private int holes;
    private int iterating;

    public BehaviourList(LoopPhase phase) => this.phase = phase;

    public int Count => items.Count - holes;

    public void Add(MonoBehaviour behaviour)
    {
        ref var slot = ref behaviour.LoopSlot(phase);
        if (slot >= 0)
            return;
        slot = items.Count;
        items.Add(behaviour);
    }

    public void Remove(MonoBehaviour behaviour)
    {
        ref var slot = ref behaviour.LoopSlot(phase);
        if (slot < 0)
            return;
        var index = slot;
        slot = -1;
        if (iterating == 0 && index == items.Count - 1)
        {
            items.RemoveAt(index);
            return;
        }
        items[index] = null;
        holes++;
    }

    /// <summary>Calls the phase's callback on every started behaviour; an exception is logged and the pass goes on.</summary>
    public void Run()
    {
        iterating++;
        try
        {
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var behaviour = items[i];
                if (behaviour is null || !behaviour.lifecycleStarted)
                    continue;
                try
                {
                    switch (phase)
                    {
                        case LoopPhase.Update:
                            behaviour.CallUpdate();
                            break;
                        case LoopPhase.LateUpdate:
                            behaviour.CallLateUpdate();
                            break;
                        case LoopPhase.FixedUpdate:
                            behaviour.CallFixedUpdate();
                            break;
                        case LoopPhase.OnGUI:
                            behaviour.CallOnGUI();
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
            iterating--;
            if (iterating == 0 && holes > 0)
                Compact();
        }
    }

    /// <summary>Copies the live entries, for notices that must reach behaviours registered right now.</summary>
    public void Snapshot(List<MonoBehaviour> into)
    {
        foreach (var behaviour in items)
        {
            if (behaviour is not null)
                into.Add(behaviour);
        }
    }

    public void Clear()
    {
        foreach (var behaviour in items)
        {
            if (behaviour is not null)
                behaviour.LoopSlot(phase) = -1;
        }
        items.Clear();
        holes = 0;
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var behaviour = items[i];
            if (behaviour is null)
                continue;
            behaviour.LoopSlot(phase) = kept;
            items[kept++] = behaviour;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }
}
