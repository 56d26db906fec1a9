using Engine.Hosting;

namespace Engine.Jobs;

/// <summary>
/// The main thread's side of the job system: the jobs scheduled since the last hand-over to the workers (those of the
/// current runtime, <see cref="JobQueue"/>), and the check that keeps job code from scheduling or completing.
/// </summary>
internal static class JobScheduler
{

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

    /// <summary>Jobs staged and not yet handed to the workers, in the current runtime.</summary>
    internal static int StagedCount => EngineState.Current.Jobs.staged.Count;

    internal static void Stage(JobRecord record) => EngineState.Current.Jobs.staged.Add(record);

    /// <summary>Hands every staged job of the current runtime to the workers (main thread).</summary>
    internal static void Flush() => EngineState.Current.Jobs.Flush();
}
