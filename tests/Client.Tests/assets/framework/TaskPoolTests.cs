/*
 * Drives a TaskPool by hand with scripted agents and checks how tasks move from waiting to running
 * to removed. Tests add agents and tasks, call Update one step at a time, then read the pool's
 * counts and task infos along with what the agent recorded. SampleAgent.Answer decides how the
 * pool treats a task at start, and setting Done on a task ends it. Tasks come from the static
 * ReferencePool and are cleared when they go back, so a task's own fields also reveal whether it
 * was released.
 */
using GameFramework;
using TaskStatus = GameFramework.TaskStatus;

namespace Client.Tests.Assets.Framework;

[Collection("Engine")]
public sealed class TaskPoolTests
{
    private readonly TaskPool<SampleTask> pool = new();

    [Fact]
    public void WaitingTasksAreOrderedByPriorityThenByAdding()
    {
        pool.AddTask(SampleTask.Create(1, "t", 0));
        pool.AddTask(SampleTask.Create(2, "t", 5));
        pool.AddTask(SampleTask.Create(3, "t", 5));
        pool.AddTask(SampleTask.Create(4, "t", 1));

        var infos = pool.GetAllTaskInfos();
        // Priorities are 0, 5, 5 and 1, so the order is 2 and 3 (tied, in adding order), then 4,
        // then 1.
        Assert.Equal([2, 3, 4, 1], infos.Select(i => i.SerialId));
        Assert.All(infos, i => Assert.Equal(TaskStatus.Todo, i.Status));
        Assert.Equal(4, pool.WaitingTaskCount);
    }

    [Fact]
    public void OneUpdateGivesEachFreeAgentOneTaskHighestFirst()
    {
        var a = new SampleAgent();
        var b = new SampleAgent();
        pool.AddAgent(a);
        pool.AddAgent(b);
        pool.AddTask(SampleTask.Create(1, "t", 1));
        pool.AddTask(SampleTask.Create(2, "t", 3));
        pool.AddTask(SampleTask.Create(3, "t", 2));

        pool.Update(0.1f, 0.1f);

        Assert.True(a.Initialized && b.Initialized);
        Assert.Equal(2, pool.WorkingAgentCount);
        Assert.Equal(0, pool.FreeAgentCount);
        // Sorted first, so that the order in which running tasks are listed does not matter.
        Assert.Equal([2, 3], pool.GetAllTaskInfos().Where(i => i.Status == TaskStatus.Doing).Select(i => i.SerialId).Order());
        Assert.Equal(1, pool.GetTaskInfo(1).SerialId);
        Assert.Equal(TaskStatus.Todo, pool.GetTaskInfo(1).Status);
        // The last agent freed is the next one used.
        Assert.Equal(2, b.Started.Single().SerialId);
    }

    [Fact]
    public void DoneTasksFreeTheirAgentAtTheNextUpdateAndGoBackToThePool()
    {
        var agent = new SampleAgent();
        pool.AddAgent(agent);
        var first = SampleTask.Create(1, "t", 0);
        pool.AddTask(first);
        pool.AddTask(SampleTask.Create(2, "t", 0));

        pool.Update(0f, 0f);
        first.Done = true;
        Assert.Equal(TaskStatus.Done, pool.GetTaskInfo(1).Status);
        // The update that starts a task does not also update its agent; that begins with the next
        // call.
        Assert.Equal(0, agent.Updates);

        pool.Update(0f, 0f);
        Assert.False(pool.GetTaskInfo(1).IsValid);
        // The task was cleared on its way back to the reference pool. Reading it here works
        // because nothing has acquired it again yet.
        Assert.Equal(0, first.SerialId);
        Assert.Equal(1, agent.Resets);
        // Finished tasks are handled before waiting ones, so the freed agent takes task 2 within
        // the same update.
        Assert.Equal(TaskStatus.Doing, pool.GetTaskInfo(2).Status);

        pool.Update(0.5f, 1f);
        // Still just one update over three calls: the first started task 1, the second retired it
        // and started task 2, and the third updated task 2.
        Assert.Equal(1, agent.Updates);
    }

    [Fact]
    public void AnAgentThatHasToWaitLeavesItsTaskAtTheHead()
    {
        var agent = new SampleAgent { Answer = StartTaskStatus.HasToWait };
        pool.AddAgent(agent);
        pool.AddTask(SampleTask.Create(1, "t", 9));
        pool.AddTask(SampleTask.Create(2, "t", 1));

        pool.Update(0f, 0f);

        Assert.Equal([1, 2], pool.GetAllTaskInfos().Select(i => i.SerialId));
        Assert.Equal(1, pool.FreeAgentCount);
        Assert.Equal(0, pool.WorkingAgentCount);
        // The freed agent is offered the next task in the same update.
        Assert.Equal([1, 2], agent.Started.Select(t => t.SerialId));
        // One reset for each refused task, so the agent carries nothing over from one offer to the
        // next.
        Assert.Equal(2, agent.Resets);

        agent.Answer = StartTaskStatus.CanResume;
        pool.Update(0f, 0f);
        // Task 1 kept its place at the head, so it gets the only agent once the agent accepts.
        Assert.Equal(TaskStatus.Doing, pool.GetTaskInfo(1).Status);
    }

    [Theory]
    [InlineData(StartTaskStatus.Done)]
    [InlineData(StartTaskStatus.UnknownError)]
    public void TasksFinishedOrFailedAtStartLeaveAtOnce(StartTaskStatus answer)
    {
        var agent = new SampleAgent { Answer = answer };
        pool.AddAgent(agent);
        var task = SampleTask.Create(1, "t", 0);
        pool.AddTask(task);

        pool.Update(0f, 0f);

        Assert.Equal(0, pool.WaitingTaskCount);
        Assert.Equal(1, pool.FreeAgentCount);
        // A null tag shows that the task was cleared and released, not just dropped from the
        // waiting list.
        Assert.Null(task.Tag);
    }

    [Fact]
    public void RemovingTasksByIdAndTag()
    {
        var agent = new SampleAgent();
        pool.AddAgent(agent);
        pool.AddTask(SampleTask.Create(1, "a", 5));
        pool.AddTask(SampleTask.Create(2, "a", 0));
        pool.AddTask(SampleTask.Create(3, "b", 0));
        pool.AddTask(SampleTask.Create(4, "b", 0));
        // The only agent takes task 1, which has the highest priority, so the removals below meet
        // one running task and three waiting ones.
        pool.Update(0f, 0f);

        Assert.False(pool.RemoveTask(99));
        Assert.Equal(4, pool.GetAllTaskInfos().Length);

        Assert.True(pool.RemoveTask(3));
        Assert.Equal([1, 2], pool.GetTaskInfos("a").Select(i => i.SerialId));
        // Starts with a stale entry to prove that the method empties the list before filling it.
        var results = new List<TaskInfo> { default };
        pool.GetTaskInfos("b", results);
        Assert.Equal([4], results.Select(i => i.SerialId));

        // Counts running task 1 and waiting task 2 together. Only the running one held an agent,
        // hence the single reset.
        Assert.Equal(2, pool.RemoveTasks("a"));
        Assert.Equal(1, pool.FreeAgentCount);
        Assert.Equal(1, agent.Resets);
        Assert.Equal([4], pool.GetAllTaskInfos().Select(i => i.SerialId));
    }

    [Fact]
    public void RemoveAllTasksCountsWaitingAndRunningAndShutdownStopsAgents()
    {
        var agent = new SampleAgent();
        pool.AddAgent(agent);
        pool.AddTask(SampleTask.Create(1, "t", 0));
        pool.AddTask(SampleTask.Create(2, "t", 0));
        pool.Update(0f, 0f);

        // One running task plus one waiting task.
        Assert.Equal(2, pool.RemoveAllTasks());
        Assert.Equal(0, pool.WaitingTaskCount);
        Assert.Equal(1, pool.FreeAgentCount);

        // Left waiting on purpose, with no update, so that Shutdown has a task to discard as well
        // as an agent to stop.
        pool.AddTask(SampleTask.Create(3, "t", 0));
        pool.Shutdown();
        Assert.True(agent.ShutDown);
        Assert.Equal(0, pool.TotalAgentCount);
        Assert.Equal(0, pool.WaitingTaskCount);
    }

    [Fact]
    public void APausedPoolDoesNothing()
    {
        pool.AddAgent(new SampleAgent());
        pool.AddTask(SampleTask.Create(1, "t", 0));
        pool.Paused = true;
        pool.Update(0f, 0f);
        Assert.Equal(TaskStatus.Todo, pool.GetTaskInfo(1).Status);
    }

    private sealed class SampleTask : TaskBase
    {
        public static SampleTask Create(int serialId, string tag, int priority)
        {
            // Taken from the reference pool because the task pool releases finished tasks there; a
            // reused instance is blank until Initialize sets its fields.
            var task = ReferencePool.Acquire<SampleTask>();
            task.Initialize(serialId, tag, priority, null);
            return task;
        }
    }

    private sealed class SampleAgent : ITaskAgent<SampleTask>
    {
        /// <summary>
        /// The reply to each start request. Tests change it between updates to steer the pool.
        /// </summary>
        public StartTaskStatus Answer { get; set; } = StartTaskStatus.CanResume;

        /// <summary>
        /// Holds the task objects themselves, not copies, so a serial id read from here is lost
        /// once its task has been released and cleared.
        /// </summary>
        public List<SampleTask> Started { get; } = new();

        public bool Initialized { get; private set; }

        public bool ShutDown { get; private set; }

        public int Resets { get; private set; }

        public int Updates { get; private set; }

        public SampleTask? Task { get; private set; }

        public void Initialize() => Initialized = true;

        public void Update(float elapseSeconds, float realElapseSeconds) => Updates++;

        public void Shutdown() => ShutDown = true;

        public StartTaskStatus Start(SampleTask task)
        {
            // Recorded whatever the answer is, so refused and failed starts show up in Started
            // too; the pool's Reset call then drops the current task.
            Task = task;
            Started.Add(task);
            return Answer;
        }

        public void Reset()
        {
            Task = null;
            Resets++;
        }
    }
}
