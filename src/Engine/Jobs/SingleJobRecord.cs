/*
 * Runs a copy of the stored job once, whatever range it is given, and records an exception instead
 * of letting it escape.
 */
namespace Engine.Jobs;

/// <summary>A scheduled <see cref="IJob"/> of type <typeparamref name="T"/>: one batch of one index.</summary>
internal sealed class SingleJobRecord<T> : JobRecord where T : struct, IJob
{
    internal T job;

    internal override Type JobType => typeof(T);

    protected override void CollectContainers() => JobContainers<T>.Collect(ref job, this);

    protected override void RunBatch(int start, int end)
    {
        var copy = job;
        try
        {
            copy.Execute();
        }
        catch (Exception e)
        {
            RecordFailure(e, -1);
        }
    }

    protected override void ReturnToPool()
    {
        // Drops references in the job's fields, which the pooled record would otherwise keep
        // alive.
        job = default;
        JobRecordPool<SingleJobRecord<T>>.Return(this);
    }
}
