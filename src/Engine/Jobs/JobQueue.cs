namespace Engine.Jobs;

/// <summary>
/// One runtime's jobs (<see cref="JobScheduler"/> forwards to the current one's): those staged since the last
/// hand-over, and those handed to the workers that may still run. Main thread.
/// </summary>
internal sealed class JobQueue
{
    internal readonly List<JobRecord> staged = new();
    private readonly List<(JobRecord Record, int Generation)> handedOver = new();

    /// <summary>Hands every staged job to the workers; forgets the handed-over ones that finished or were completed.</summary>
    internal void Flush()
    {
        if (staged.Count == 0)
            return;
        handedOver.RemoveAll(static job => job.Record.generation != job.Generation || job.Record.IsFinished);
        for (var i = 0; i < staged.Count; i++)
        {
            var record = staged[i];
            handedOver.Add((record, record.generation));
            record.ReleasePending();
        }
        staged.Clear();
    }

    /// <summary>
    /// The runtime ends: every job it scheduled runs to its end here (what no worker took runs on this thread), so
    /// none of them is still running when the next runtime starts. Their handles still complete as usual.
    /// </summary>
    internal void FinishAll()
    {
        Flush();
        foreach (var (record, generation) in handedOver)
            record.RunToFinish(generation);
        handedOver.Clear();
    }
}
