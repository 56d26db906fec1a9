namespace Engine.Jobs;

/// <summary>
/// Names one scheduled job (or a combination of jobs). <c>default</c> is a completed handle. Copies name the same
/// job; once it was completed through any copy, every copy reads as completed and <see cref="Complete"/> returns at
/// once. Schedule and complete on the main thread.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly JobRecord? record;
    internal readonly int generation;

    internal JobHandle(JobRecord record, int generation)
    {
        this.record = record;
        this.generation = generation;
    }

    /// <summary>True when the job's work has finished (it may still hold its containers until completed).</summary>
    public bool IsCompleted => record is null || record.generation != generation || record.IsFinished;

    /// <summary>True while the job has not been completed through any handle.</summary>
    internal bool IsLive => record is not null && record.generation == generation;

    /// <summary>
    /// Finishes the job on the main thread: runs its unclaimed batches here, waits for the ones workers are running,
    /// completes the jobs it depends on, and releases its containers. Waits for nothing else.
    /// </summary>
    /// <exception cref="JobException">The job (or one it depends on) threw; the first exception, once.</exception>
    /// <exception cref="InvalidOperationException">Called from a job.</exception>
    public void Complete()
    {
        if (!IsLive)
            return;
        JobScheduler.ThrowIfInJob(nameof(Complete));
        record!.Complete(generation);
    }

    /// <summary>A handle that completes when both jobs have.</summary>
    public static JobHandle CombineDependencies(JobHandle job0, JobHandle job1) => Combine([job0, job1]);

    /// <summary>A handle that completes when all three jobs have.</summary>
    public static JobHandle CombineDependencies(JobHandle job0, JobHandle job1, JobHandle job2) => Combine([job0, job1, job2]);

    /// <summary>
    /// Hands the jobs scheduled so far to the workers. Scheduling alone only stages a job; the frame loop hands staged
    /// jobs over after the update phase, after rendering and at the end of the frame, and <see cref="Complete"/> does too.
    /// </summary>
    public static void ScheduleBatchedJobs()
    {
        JobScheduler.ThrowIfInJob(nameof(ScheduleBatchedJobs));
        JobScheduler.Flush();
    }

    public bool Equals(JobHandle other) => ReferenceEquals(record, other.record) && generation == other.generation;

    public override bool Equals(object? obj) => obj is JobHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(record, generation);

    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);

    private static JobHandle Combine(ReadOnlySpan<JobHandle> handles)
    {
        JobScheduler.ThrowIfInJob(nameof(CombineDependencies));
        var live = 0;
        JobHandle only = default;
        foreach (var handle in handles)
        {
            if (handle.IsLive && !handle.Equals(only))
            {
                live++;
                only = handle;
            }
        }
        if (live <= 1)
            return only;
        var fence = JobRecordPool<FenceRecord>.Rent();
        return fence.StartFence(handles);
    }
}
