namespace Engine.Jobs;

/// <summary>
/// The main thread's side of the job system: the jobs scheduled since the last hand-over to the workers, and the
/// check that keeps job code from scheduling or completing.
/// </summary>
internal static class JobScheduler
{
    private static readonly List<JobRecord> staged = new();

    [ThreadStatic]
    private static int jobCodeDepth;

    /// <summary>True on a thread that is running job code (a worker, or the main thread inside Run or Complete).</summary>
    internal static bool InJobCode => jobCodeDepth > 0;

    internal static void EnterJobCode() => jobCodeDepth++;

    internal static void LeaveJobCode() => jobCodeDepth--;

    /// <exception cref="InvalidOperationException">Called from job code.</exception>
    internal static void ThrowIfInJob(string operation)
    {
        if (jobCodeDepth > 0)
            throw new InvalidOperationException($"{operation} is main-thread only; it cannot be called from a job.");
    }

    internal static void Stage(JobRecord record) => staged.Add(record);

    /// <summary>Hands every staged job to the workers (main thread).</summary>
    internal static void Flush()
    {
        if (staged.Count == 0)
            return;
        for (var i = 0; i < staged.Count; i++)
            staged[i].ReleasePending();
        staged.Clear();
    }
}
