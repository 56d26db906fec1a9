namespace Engine.Jobs;

/// <summary>A scheduled <see cref="IJobParallelFor"/> of type <typeparamref name="T"/>.</summary>
internal sealed class ParallelForJobRecord<T> : JobRecord where T : struct, IJobParallelFor
{
    internal T job;

    internal override Type JobType => typeof(T);

    /// <summary>
    /// Runs start..end-1 on <paramref name="job"/>; an exception is kept (the first one) and the next index goes on.
    /// Returns the first exception and its index.
    /// </summary>
    internal static Exception? ExecuteRange(ref T job, int start, int end, out int failedIndex)
    {
        Exception? first = null;
        failedIndex = -1;
        var i = start;
        while (i < end)
        {
            try
            {
                for (; i < end; i++)
                    job.Execute(i);
            }
            catch (Exception e)
            {
                if (first is null)
                {
                    first = e;
                    failedIndex = i;
                }
                i++;
            }
        }
        return first;
    }

    protected override void CollectContainers() => JobContainers<T>.Collect(ref job, this);

    protected override void RunBatch(int start, int end)
    {
        // Each batch works on its own copy, as every worker would.
        var copy = job;
        var error = ExecuteRange(ref copy, start, end, out var index);
        if (error is not null)
            RecordFailure(error, index);
    }

    protected override void ReturnToPool()
    {
        job = default;
        JobRecordPool<ParallelForJobRecord<T>>.Return(this);
    }
}
