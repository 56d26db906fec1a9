using Engine.Collections;

namespace Engine.Jobs;

/// <summary>
/// One scheduled job: its batches, the jobs it waits for and that wait for it, the containers it holds and the first
/// exception it threw. Records are pooled per job type and reused; a <see cref="JobHandle"/> names one use by its
/// <see cref="generation"/>, which moves on when the handle is completed.
/// <para>
/// Threads: scheduling, holding, completing and pooling happen on the main thread. Workers claim batches with one
/// compare-and-swap on (generation, next batch), so a work item still queued from an earlier use of the record finds
/// the generation moved on and leaves without touching anything (or helps the current use, when it is ready). The
/// record is queued as its own thread-pool item, at most once per worker that may help.
/// </para>
/// </summary>
internal abstract class JobRecord : IThreadPoolWorkItem
{
    private const int SpinsBeforeBlocking = 200;

    private readonly object gate = new();
    private NativeContainerSafety?[] held = new NativeContainerSafety?[4];
    private int[] heldVersions = new int[4];
    private int heldCount;
    private JobHandle[] dependencies = new JobHandle[3];
    private int dependencyCount;
    private JobRecord[] dependents = new JobRecord[2];
    private int dependentCount;
    private bool closed;
    private bool signaled;

    private int length;
    private int batchSize;
    private int batchCount;
    private int workItems;
    private long claimState;
    private int readyGeneration = -1;
    private int queuedItems;
    private int finishedBatches;
    private int pending;
    private volatile bool finished;
    private Exception? failure;
    private int failureIndex;

    /// <summary>Which use of this record a handle names; written on the main thread only.</summary>
    internal int generation;

    internal abstract Type JobType { get; }

    internal string JobTypeName => JobType.Name;

    internal bool IsFinished => finished;

    /// <summary>Adds a container found in the job's fields; checked and held by <see cref="Start"/>.</summary>
    internal void Hold(NativeContainerSafety? safety, int version)
    {
        if (safety is null)
            return;
        if (heldCount == held.Length)
        {
            Array.Resize(ref held, heldCount * 2);
            Array.Resize(ref heldVersions, heldCount * 2);
        }
        held[heldCount] = safety;
        heldVersions[heldCount++] = version;
    }

    /// <summary>
    /// Starts this use (main thread): holds the job's containers, waits for <paramref name="dependsOn"/>, and either
    /// stages the job for the workers or, with no workers, runs it at once.
    /// </summary>
    internal JobHandle Start(int count, int perBatch, JobHandle dependsOn)
    {
        Reset(count, perBatch);
        try
        {
            CollectContainers();
            CheckContainers();
        }
        catch
        {
            heldCount = 0;
            Recycle();
            throw;
        }
        for (var i = 0; i < heldCount; i++)
            held[i]!.AddHolder(this);

        var workers = JobsUtility.JobWorkerCount;
        workItems = Math.Min(workers, batchCount);
        pending = 1;
        if (dependsOn.IsLive)
            DependOn(dependsOn);
        var handle = new JobHandle(this, generation);
        if (workers == 0)
        {
            if (dependsOn.IsLive)
                dependsOn.record!.RunToFinish(dependsOn.generation);
            ReleasePending();
            RunToFinish(generation);
        }
        else
            JobScheduler.Stage(this);
        return handle;
    }

    /// <summary>Starts a use with no work of its own that finishes when all of <paramref name="handles"/> have (main thread).</summary>
    internal JobHandle StartFence(ReadOnlySpan<JobHandle> handles)
    {
        Reset(0, 1);
        workItems = 0;
        pending = 1;
        foreach (var handle in handles)
        {
            if (handle.IsLive)
                DependOn(handle);
        }
        var fence = new JobHandle(this, generation);
        ReleasePending();
        return fence;
    }

    /// <summary>Token of the staging list: the scheduler releases it when it hands staged jobs to the workers.</summary>
    internal void ReleasePending()
    {
        if (Interlocked.Decrement(ref pending) == 0)
            BecomeReady();
    }

    /// <summary>
    /// Completes this use (main thread): runs unclaimed batches here, waits for claimed ones, completes the jobs it
    /// depended on, releases the containers and rethrows the first exception.
    /// </summary>
    internal void Complete(int handleGeneration)
    {
        if (generation != handleGeneration)
            return;
        RunToFinish(handleGeneration);
        Exception? error = null;
        for (var i = 0; i < dependencyCount; i++)
        {
            try
            {
                dependencies[i].Complete();
            }
            catch (JobException e)
            {
                error ??= e;
            }
        }
        if (failure is not null)
            error ??= new JobException(JobType, failureIndex, failure);
        for (var i = 0; i < heldCount; i++)
            held[i]!.RemoveHolder(this);
        Recycle();
        if (error is not null)
            throw error;
    }

    /// <summary>Brings this use to finished without completing it (main thread): what Complete waits for.</summary>
    internal void RunToFinish(int handleGeneration)
    {
        if (generation != handleGeneration || finished)
            return;
        JobScheduler.Flush();
        for (var i = 0; i < dependencyCount; i++)
        {
            var dependency = dependencies[i];
            if (dependency.IsLive)
                dependency.record!.RunToFinish(dependency.generation);
        }
        // The last dependency released this job before it was marked finished, so it is ready here.
        if (Volatile.Read(ref pending) != 0)
            throw new InvalidOperationException($"Job {JobTypeName} is not ready after its dependencies finished.");
        JobScheduler.EnterJobCode();
        try
        {
            Work(handleGeneration);
        }
        finally
        {
            JobScheduler.LeaveJobCode();
        }
        WaitFinished();
    }

    void IThreadPoolWorkItem.Execute()
    {
        Interlocked.Decrement(ref queuedItems);
        JobScheduler.EnterJobCode();
        try
        {
            Work(Volatile.Read(ref readyGeneration));
        }
        finally
        {
            JobScheduler.LeaveJobCode();
        }
    }

    /// <summary>Gathers the job's containers through <see cref="Hold"/>.</summary>
    protected abstract void CollectContainers();

    /// <summary>Runs indices start..end-1; reports an exception through <see cref="RecordFailure"/> and goes on.</summary>
    protected abstract void RunBatch(int start, int end);

    /// <summary>Returns the record to its type's pool (main thread) after clearing the job data.</summary>
    protected abstract void ReturnToPool();

    protected void RecordFailure(Exception error, int index)
    {
        if (Interlocked.CompareExchange(ref failure, error, null) is null)
            failureIndex = index;
    }

    private void CheckContainers()
    {
        for (var i = 0; i < heldCount; i++)
        {
            var safety = held[i]!;
            if (safety.Version != heldVersions[i] || safety.IsDisposed)
                safety.ThrowStale(heldVersions[i]);
            if (safety.Allocator == Allocator.Temp)
                throw new InvalidOperationException(
                    $"Job {JobTypeName} cannot hold a Temp {safety.DisplayName}: Temp memory is freed at the end of the frame. Allocate it with TempJob or Persistent.");
        }
    }

    private void Reset(int count, int perBatch)
    {
        length = count;
        batchSize = perBatch;
        batchCount = count == 0 ? 0 : (int)(((long)count + perBatch - 1) / perBatch);
        finishedBatches = 0;
        failure = null;
        failureIndex = -1;
        finished = false;
        closed = false;
        signaled = false;
        claimState = (long)generation << 32;
    }

    /// <summary>Waits for <paramref name="handle"/>: counted as pending unless it already finished.</summary>
    private void DependOn(JobHandle handle)
    {
        if (dependencyCount == dependencies.Length)
            Array.Resize(ref dependencies, dependencyCount * 2);
        dependencies[dependencyCount++] = handle;
        pending++;
        if (!handle.record!.TryAddDependent(this))
            pending--;
    }

    private bool TryAddDependent(JobRecord dependent)
    {
        lock (gate)
        {
            if (closed)
                return false;
            if (dependentCount == dependents.Length)
                Array.Resize(ref dependents, dependentCount * 2);
            dependents[dependentCount++] = dependent;
            return true;
        }
    }

    private void BecomeReady()
    {
        if (batchCount == 0)
        {
            Finish();
            return;
        }
        // Items still queued from an earlier use read the generation when they start, so they help this use; only
        // the missing ones are queued. That keeps the thread pool's queue bounded when workers lag behind.
        Volatile.Write(ref readyGeneration, generation);
        var missing = workItems - Volatile.Read(ref queuedItems);
        for (var i = 0; i < missing; i++)
        {
            Interlocked.Increment(ref queuedItems);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    private void Work(int runGeneration)
    {
        while (true)
        {
            var state = Volatile.Read(ref claimState);
            if ((int)(state >> 32) != runGeneration)
                return;
            var batch = (int)state;
            if (batch >= batchCount)
                return;
            // A claim takes a share of what is left, shrinking towards one batch at the end: with many small
            // batches, claiming them one by one had every thread fight over these two counters for each batch.
            var take = Math.Max(1, (batchCount - batch) / ClaimShare(workItems));
            if (Interlocked.CompareExchange(ref claimState, state + take, state) != state)
                continue;
            for (var b = batch; b < batch + take; b++)
            {
                var start = b * batchSize;
                RunBatch(start, Math.Min(length, start + batchSize));
            }
            if (Interlocked.Add(ref finishedBatches, take) == batchCount)
                Finish();
        }
    }

    // Each of the workers and the thread that completes the job takes at most half its even share per claim.
    private static int ClaimShare(int workers) => 2 * (workers + 1);

    private void Finish()
    {
        lock (gate)
            closed = true;
        // Dependents are released before this job reads as finished, so a main thread that saw it finished finds
        // them ready. The flag is the last write to the record: once the main thread sees it, it may reuse the record.
        for (var i = 0; i < dependentCount; i++)
            dependents[i].ReleasePending();
        lock (gate)
        {
            signaled = true;
            Monitor.PulseAll(gate);
        }
        finished = true;
    }

    /// <summary>Spins briefly, then sleeps on the record's monitor (no managed allocation, unlike a lazy event).</summary>
    private void WaitFinished()
    {
        var spin = new SpinWait();
        for (var i = 0; i < SpinsBeforeBlocking && !finished; i++)
            spin.SpinOnce(sleep1Threshold: -1);
        if (finished)
            return;
        lock (gate)
        {
            while (!signaled)
                Monitor.Wait(gate);
        }
        while (!finished)
            spin.SpinOnce(sleep1Threshold: -1);
    }

    private void Recycle()
    {
        generation++;
        Array.Clear(held, 0, heldCount);
        heldCount = 0;
        Array.Clear(dependencies, 0, dependencyCount);
        dependencyCount = 0;
        Array.Clear(dependents, 0, dependentCount);
        dependentCount = 0;
        failure = null;
        ReturnToPool();
    }
}
