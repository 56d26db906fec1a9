namespace Vorlune;

/// <summary>
/// The five lists of a main-thread scheduler and its per-frame update: frame listeners, then tasks
/// posted from other threads, then next-frame tasks, then due delayed tasks. Shared by
/// <see cref="Scheduler"/> and the pipeline scheduler, which differ only in how failures are
/// reported and whether an empty task is one. Only <see cref="PostTask"/> may be called off the
/// main thread; it, the hand-over in <see cref="Update"/> and <see cref="Clear"/> lock the posted list itself.
/// </summary>
internal sealed class TaskHub
{
    private readonly LinkedList<Action> frameTasks = new();
    private readonly List<Action?> executing = new();
    private readonly List<Action?> postTasks = new();
    private readonly List<Action?> nextFrameTasks = new();
    private readonly List<DelayTime> delayTasks = new();

    private readonly Func<float> realtimeSinceStartup;
    private readonly Action<Exception> reportFailure;
    private readonly Action? reportEmptyTask;

    // The listener walk's cursor: the successor read before the current entry is called. Removal
    // during the walk moves it on, so no entry is called after its removal. An entry appended during
    // a call runs in the same update unless the entry being called was the last one.
    private LinkedListNode<Action>? walkNext;
    private bool updating;

    /// <param name="realtimeSinceStartup">Real seconds since start; the due instants of delayed tasks.</param>
    /// <param name="reportFailure">Called with a listener's or task's failure; must not throw.</param>
    /// <param name="reportEmptyTask">Called for an empty task; null skips empty tasks silently.</param>
    public TaskHub(Func<float> realtimeSinceStartup, Action<Exception> reportFailure, Action? reportEmptyTask)
    {
        this.realtimeSinceStartup = realtimeSinceStartup;
        this.reportFailure = reportFailure;
        this.reportEmptyTask = reportEmptyTask;
    }

    public int FrameListenerCount => frameTasks.Count;

    public int PendingTaskCount
    {
        get
        {
            int posted;
            lock (postTasks)
                posted = postTasks.Count;
            return posted + nextFrameTasks.Count + delayTasks.Count;
        }
    }

    public LinkedListNode<Action> AddFrameListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return frameTasks.AddLast(callback);
    }

    /// <summary>Removes one registration. An empty handle or one no longer registered here is ignored.</summary>
    public void RemoveFrameListener(LinkedListNode<Action>? handle)
    {
        if (handle is null || handle.List != frameTasks)
            return;
        if (handle == walkNext)
            walkNext = handle.Next;
        frameTasks.Remove(handle);
    }

    /// <summary>Queues a task for the next update. Any thread.</summary>
    public void PostTask(Action task)
    {
        lock (postTasks)
            postTasks.Add(task);
    }

    public void Delay(Action task) => nextFrameTasks.Add(task);

    public void Delay(Action task, float time) => delayTasks.Add(new DelayTime(realtimeSinceStartup() + time, task));

    /// <summary>Empties every list. Main thread.</summary>
    public void Clear()
    {
        frameTasks.Clear();
        walkNext = null;
        executing.Clear();
        // Under the lock: a worker may be posting right now, and an unguarded clear could corrupt the list.
        lock (postTasks)
            postTasks.Clear();
        nextFrameTasks.Clear();
        delayTasks.Clear();
    }

    /// <summary>The per-frame update. Main thread; a nested call from a listener or task does nothing.</summary>
    public void Update()
    {
        if (updating)
            return;
        updating = true;
        try
        {
            RunFrameListeners();
            lock (postTasks)
            {
                for (var i = 0; i < postTasks.Count; i++)
                    executing.Add(postTasks[i]);
                postTasks.Clear();
            }
            for (var i = 0; i < nextFrameTasks.Count; i++)
                executing.Add(nextFrameTasks[i]);
            nextFrameTasks.Clear();
            CollectDueDelayTasks();
            Executing();
        }
        finally
        {
            updating = false;
        }
    }

    /// <summary>Runs the tasks collected for this update, reading the count before each step, then empties the list.</summary>
    public void Executing()
    {
        for (var i = 0; i < executing.Count; i++)
        {
            var task = executing[i];
            if (task is null)
            {
                reportEmptyTask?.Invoke();
                continue;
            }
            try
            {
                task();
            }
            catch (Exception e)
            {
                reportFailure(e);
            }
        }
        executing.Clear();
    }

    private void RunFrameListeners()
    {
        walkNext = frameTasks.First;
        while (walkNext is not null)
        {
            var current = walkNext;
            walkNext = current.Next;
            try
            {
                current.Value();
            }
            catch (Exception e)
            {
                reportFailure(e);
                RemoveFrameListener(current);
            }
        }
    }

    private void CollectDueDelayTasks()
    {
        if (delayTasks.Count == 0)
            return;
        var now = realtimeSinceStartup();
        // Compact in place: due entries move to executing in insertion order, the rest keep theirs.
        var kept = 0;
        for (var i = 0; i < delayTasks.Count; i++)
        {
            var entry = delayTasks[i];
            if (entry.Time <= now)
                executing.Add(entry.Task);
            else
                delayTasks[kept++] = entry;
        }
        delayTasks.RemoveRange(kept, delayTasks.Count - kept);
    }
}
