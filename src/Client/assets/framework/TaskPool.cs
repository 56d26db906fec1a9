/*
 * Schedules tasks over agents that move between a free stack and a working list, while tasks wait
 * in a list sorted by priority. Each Update first steps the working agents and frees those whose
 * task is done, then hands waiting tasks to free agents, so an agent freed in a frame can take new
 * work in that same frame. A task that leaves the pool, whether finished, failed or removed, is
 * released to ReferencePool, so callers must not keep using it. Add agents before expecting
 * progress; without a free one, tasks just wait.
 */
namespace GameFramework;

/// <summary>
/// Runs prioritised tasks on a fixed set of agents: tasks wait in priority order until an agent
/// is free, an agent keeps its task until the task is done, then the agent is freed and the task
/// goes back to <see cref="ReferencePool"/>. Main thread only.
/// </summary>
public sealed class TaskPool<T> where T : TaskBase
{
    /// <summary>
    /// A stack, so the agent freed last is the next one used.
    /// </summary>
    private readonly Stack<ITaskAgent<T>> freeAgents = new();
    private readonly CachedLinkedList<ITaskAgent<T>> workingAgents = new();
    /// <summary>
    /// Kept in descending priority, and in order of arrival within equal priority; AddTask
    /// maintains this and ProcessWaitingTasks relies on it by starting from the front.
    /// </summary>
    private readonly CachedLinkedList<T> waitingTasks = new();
    private bool paused;

    /// <summary>While true, <see cref="Update"/> does nothing.</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    public int FreeAgentCount => freeAgents.Count;

    public int WorkingAgentCount => workingAgents.Count;

    public int TotalAgentCount => FreeAgentCount + WorkingAgentCount;

    public int WaitingTaskCount => waitingTasks.Count;

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (paused)
            return;
        ProcessRunningTasks(elapseSeconds, realElapseSeconds);
        ProcessWaitingTasks();
    }

    /// <summary>Removes every task, then shuts every agent down.</summary>
    public void Shutdown()
    {
        // Must come first: it moves the working agents onto the free stack, which is the only
        // place the loop below looks for agents to shut down.
        RemoveAllTasks();
        while (freeAgents.Count > 0)
            freeAgents.Pop().Shutdown();
    }

    public void AddAgent(ITaskAgent<T> agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        // Initialised before it is pushed, so an agent whose Initialize throws never becomes
        // available for tasks.
        agent.Initialize();
        freeAgents.Push(agent);
    }

    /// <summary>Queues the task behind every waiting task of greater or equal priority.</summary>
    public void AddTask(T task)
    {
        ArgumentNullException.ThrowIfNull(task);
        // Searches from the tail for the last task that must stay ahead. With 5, 3, 3, 0 waiting,
        // a new 3 passes the 0, stops at the second 3 and goes in after it; a new 9 passes them
        // all and goes first.
        var current = waitingTasks.Last;
        while (current is not null)
        {
            if (task.Priority <= current.Value.Priority)
                break;
            current = current.Previous;
        }
        if (current is not null)
            waitingTasks.AddAfter(current, task);
        else
            waitingTasks.AddFirst(task);
    }

    /// <summary>Removes the waiting or running task with the serial id; false when there is none.</summary>
    public bool RemoveTask(int serialId)
    {
        for (var current = waitingTasks.First; current is not null; current = current.Next)
        {
            var task = current.Value;
            if (task.SerialId != serialId)
                continue;
            waitingTasks.Remove(current);
            ReferencePool.Release(task);
            return true;
        }
        for (var current = workingAgents.First; current is not null; current = current.Next)
        {
            var agent = current.Value;
            var task = agent.Task;
            if (task is null || task.SerialId != serialId)
                continue;
            // The task was read into a local beforehand because FreeAgent resets the agent;
            // releasing it does not depend on what the agent holds afterwards.
            FreeAgent(current);
            ReferencePool.Release(task);
            return true;
        }
        return false;
    }

    /// <summary>Removes every waiting and running task with the tag; answers how many.</summary>
    public int RemoveTasks(string? tag)
    {
        var count = 0;
        var currentTask = waitingTasks.First;
        while (currentTask is not null)
        {
            // Read before any removal, since a node taken out of the list no longer leads to its
            // successor.
            var next = currentTask.Next;
            var task = currentTask.Value;
            // A null tag matches the tasks that have no tag; it does not mean every task.
            if (task.Tag == tag)
            {
                waitingTasks.Remove(currentTask);
                ReferencePool.Release(task);
                count++;
            }
            currentTask = next;
        }
        var currentAgent = workingAgents.First;
        while (currentAgent is not null)
        {
            var next = currentAgent.Next;
            var task = currentAgent.Value.Task;
            if (task is not null && task.Tag == tag)
            {
                FreeAgent(currentAgent);
                ReferencePool.Release(task);
                count++;
            }
            currentAgent = next;
        }
        return count;
    }

    /// <summary>Removes every task; answers the number of waiting plus running tasks there were.</summary>
    public int RemoveAllTasks()
    {
        var count = waitingTasks.Count + workingAgents.Count;
        foreach (var task in waitingTasks)
            ReferencePool.Release(task);
        waitingTasks.Clear();
        // Takes the first node each time; FreeAgent removes that node, which is what moves the
        // loop on and ends it.
        while (workingAgents.First is { } current)
        {
            var task = current.Value.Task;
            FreeAgent(current);
            if (task is not null)
                ReferencePool.Release(task);
        }
        return count;
    }

    /// <summary>The snapshot of the task with the serial id; the empty snapshot when none matches.</summary>
    public TaskInfo GetTaskInfo(int serialId)
    {
        foreach (var agent in workingAgents)
        {
            var task = agent.Task;
            if (task is not null && task.SerialId == serialId)
                return RunningInfo(task);
        }
        foreach (var task in waitingTasks)
        {
            if (task.SerialId == serialId)
                return WaitingInfo(task);
        }
        return default;
    }

    public TaskInfo[] GetTaskInfos(string? tag)
    {
        var results = new List<TaskInfo>();
        GetTaskInfos(tag, results);
        return results.ToArray();
    }

    /// <summary>Empties <paramref name="results"/> and fills it: matching running tasks first, then waiting ones.</summary>
    public void GetTaskInfos(string? tag, List<TaskInfo> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var agent in workingAgents)
        {
            var task = agent.Task;
            if (task is not null && task.Tag == tag)
                results.Add(RunningInfo(task));
        }
        foreach (var task in waitingTasks)
        {
            if (task.Tag == tag)
                results.Add(WaitingInfo(task));
        }
    }

    public TaskInfo[] GetAllTaskInfos()
    {
        // Sized for the largest possible result, so filling it does not regrow the list.
        var results = new List<TaskInfo>(workingAgents.Count + waitingTasks.Count);
        GetAllTaskInfos(results);
        return results.ToArray();
    }

    public void GetAllTaskInfos(List<TaskInfo> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var agent in workingAgents)
        {
            if (agent.Task is { } task)
                results.Add(RunningInfo(task));
        }
        foreach (var task in waitingTasks)
            results.Add(WaitingInfo(task));
    }

    /// <summary>
    /// Done can show here because a finished task stays on its agent until the next
    /// ProcessRunningTasks or a removal.
    /// </summary>
    private static TaskInfo RunningInfo(T task) =>
        new(task.SerialId, task.Tag, task.Priority, task.UserData, task.Done ? TaskStatus.Done : TaskStatus.Doing, task.Description);

    private static TaskInfo WaitingInfo(T task) =>
        new(task.SerialId, task.Tag, task.Priority, task.UserData, TaskStatus.Todo, task.Description);

    /// <summary>
    /// Expects a node that is in workingAgents. Resets the agent before offering it again and
    /// leaves the task alone: the caller decides whether to release it or let it keep waiting.
    /// </summary>
    private void FreeAgent(LinkedListNode<ITaskAgent<T>> node)
    {
        var agent = node.Value;
        agent.Reset();
        freeAgents.Push(agent);
        workingAgents.Remove(node);
    }

    private void ProcessRunningTasks(float elapseSeconds, float realElapseSeconds)
    {
        var current = workingAgents.First;
        while (current is not null)
        {
            var next = current.Next;
            var task = current.Value.Task;
            // Done is checked before the agent is stepped, so a task finished during its agent's
            // Update is collected on the next unpaused Update, not in this pass.
            if (task is null || task.Done)
            {
                FreeAgent(current);
                if (task is not null)
                    ReferencePool.Release(task);
            }
            else
            {
                current.Value.Update(elapseSeconds, realElapseSeconds);
            }
            current = next;
        }
    }

    private void ProcessWaitingTasks()
    {
        var current = waitingTasks.First;
        // Agents that come back during the loop count again. With one free agent and three tasks
        // that all answer HasToWait, each task is still asked once in this pass.
        while (current is not null && freeAgents.Count > 0)
        {
            var next = current.Next;
            var task = current.Value;
            var agent = freeAgents.Pop();
            // Listed as working before Start runs, because FreeAgent needs the node if the agent
            // does not keep the task.
            var agentNode = workingAgents.AddLast(agent);
            var status = agent.Start(task);
            // The three tests together cover four outcomes. CanResume keeps the agent and takes
            // the task off the waiting list; HasToWait frees the agent and leaves the task in its
            // place; Done and UnknownError free the agent, take the task off the list and release
            // it.
            if (status != StartTaskStatus.CanResume)
                FreeAgent(agentNode);
            if (status != StartTaskStatus.HasToWait)
                waitingTasks.Remove(current);
            if (status is StartTaskStatus.Done or StartTaskStatus.UnknownError)
                ReferencePool.Release(task);
            current = next;
        }
    }
}
