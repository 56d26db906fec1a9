namespace Engine.Jobs;

/// <summary>Settings of the job system. Main thread only.</summary>
public static class JobsUtility
{
    private static int jobWorkerCount = DefaultWorkerCount;

    /// <summary>The default worker count: one less than the processors, at least 1.</summary>
    public static int DefaultWorkerCount => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// How many workers may run one job's batches at a time (the main thread joins in when it completes the job).
    /// 0 runs every job at once on the main thread inside Schedule, for deterministic tests. Jobs already scheduled
    /// keep the count they were scheduled with.
    /// </summary>
    public static int JobWorkerCount
    {
        get => jobWorkerCount;
        set
        {
            JobScheduler.ThrowIfInJob(nameof(JobWorkerCount));
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            jobWorkerCount = value;
        }
    }
}
