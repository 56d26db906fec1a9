namespace Engine.Jobs;

/// <summary>Scheduling and running of <see cref="IJobParallelFor"/> structs. Main thread only.</summary>
public static class IJobParallelForExtensions
{
    /// <summary>
    /// Schedules <paramref name="jobData"/> over indices 0..<paramref name="arrayLength"/>-1, handed to the workers in
    /// batches of <paramref name="innerloopBatchCount"/>, after <paramref name="dependsOn"/>. The job holds the native
    /// containers in its fields until completed.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative length or a batch count below 1.</exception>
    /// <exception cref="InvalidOperationException">Called from a job, or a field holds Temp memory.</exception>
    /// <exception cref="ObjectDisposedException">A field holds a disposed container.</exception>
    public static JobHandle Schedule<T>(this T jobData, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        JobScheduler.ThrowIfInJob(nameof(Schedule));
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        ArgumentOutOfRangeException.ThrowIfLessThan(innerloopBatchCount, 1);
        var record = JobRecordPool<ParallelForJobRecord<T>>.Rent();
        record.job = jobData;
        return record.Start(arrayLength, innerloopBatchCount, dependsOn);
    }

    /// <summary>Runs <paramref name="jobData"/> over indices 0..<paramref name="arrayLength"/>-1 at once on this thread.</summary>
    /// <exception cref="JobException">An index threw; the first one (every other index still ran).</exception>
    public static void Run<T>(this T jobData, int arrayLength) where T : struct, IJobParallelFor
    {
        JobScheduler.ThrowIfInJob(nameof(Run));
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        JobScheduler.EnterJobCode();
        Exception? error;
        int index;
        try
        {
            error = ParallelForJobRecord<T>.ExecuteRange(ref jobData, 0, arrayLength, out index);
        }
        finally
        {
            JobScheduler.LeaveJobCode();
        }
        if (error is not null)
            throw new JobException(typeof(T), index, error);
    }
}
