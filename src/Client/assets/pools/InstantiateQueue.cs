using Engine;

namespace Vorlune;

/// <summary>
/// Spreads new clones over frames: at most <see cref="InstantiateCountPerFrame"/> per frame, the rest waiting by
/// priority (greater first). Clones are made through <see cref="PrefabPool.Instantiate"/>; receivers own them.
/// Main thread.
/// </summary>
public sealed class InstantiateQueue
{
    private LinkedListNode<Action>? updateHandle;
    private int instantiatedCount;
    private int instantiateCountPerFrame = 1;
    private readonly PriorityQueue<Task> pendingTasks = new(TaskComparer.Default);

    /// <summary>Registers the queue's frame listener.</summary>
    public InstantiateQueue()
    {
        updateHandle = Scheduler.AddFrameListener(Update);
    }

    /// <summary>A slot for the scripts; nothing in the client reads it.</summary>
    public static InstantiateQueue? Global { get; set; }

    public int InstantiateCountPerFrame
    {
        get => instantiateCountPerFrame;
        set => instantiateCountPerFrame = value;
    }

    internal int PendingCount => pendingTasks.Count;

    /// <summary>Clones now while this frame's budget lasts, else queues the request.</summary>
    public void Instantiate(GameObject? template, int priority, Action<GameObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (instantiatedCount < instantiateCountPerFrame)
        {
            var clone = PrefabPool.Instance.Instantiate(template);
            instantiatedCount++;
            callback(clone);
            return;
        }
        pendingTasks.Push(new Task(template, callback, priority));
    }

    /// <summary>The frame listener: clones waiting requests within the budget left, then resets the budget.</summary>
    public void Update()
    {
        try
        {
            while (pendingTasks.Count > 0 && instantiatedCount < instantiateCountPerFrame)
            {
                var task = pendingTasks.Pop();
                var clone = PrefabPool.Instance.Instantiate(task.Prefab);
                instantiatedCount++;
                task.Callback(clone);
            }
        }
        finally
        {
            instantiatedCount = 0;
        }
    }

    /// <summary>Removes the frame listener; the queue clones nothing more.</summary>
    public void Destroy()
    {
        Scheduler.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }

    public override string ToString() => $"InstantiateQueue({pendingTasks.Count} waiting, {instantiateCountPerFrame} per frame)";

    /// <summary>One waiting clone request.</summary>
    public readonly record struct Task(GameObject? Prefab, Action<GameObject?> Callback, int Priority);

    /// <summary>Orders tasks by priority ascending, so that the heap's top is the greatest.</summary>
    public sealed class TaskComparer : IComparer<Task>
    {
        private static TaskComparer? instance;

        public static TaskComparer Default => instance ??= new TaskComparer();

        public int Compare(Task x, Task y) => x.Priority.CompareTo(y.Priority);
    }
}
