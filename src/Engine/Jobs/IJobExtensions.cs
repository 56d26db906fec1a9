namespace Engine.Jobs;

/// <summary>Scheduling and running of <see cref="IJob"/> structs. Main thread only.</summary>
public static class IJobExtensions
{
    /// <summary>
    /// Schedules <paramref name="jobData"/> to run once on a worker after <paramref name="dependsOn"/>. The job holds
    /// the native containers in its fields until completed.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from a job, or a field holds Temp memory.</exception>
    /// <exception cref="ObjectDisposedException">A field holds a disposed container.</exception>
    public static JobHandle Schedule<T>(this T jobData, JobHandle dependsOn = default) where T : struct, IJob
    {
        JobScheduler.ThrowIfInJob(nameof(Schedule));
        var record = JobRecordPool<SingleJobRecord<T>>.Rent();
        record.job = jobData;
        return record.Start(1, 1, dependsOn);
    }

    /// <summary>Runs <paramref name="jobData"/> at once on this thread.</summary>
    /// <exception cref="JobException">Execute threw.</exception>
    public static void Run<T>(this T jobData) where T : struct, IJob
    {
        JobScheduler.ThrowIfInJob(nameof(Run));
        JobScheduler.EnterJobCode();
        try
        {
            jobData.Execute();
        }
        catch (Exception e)
        {
            throw new JobException(typeof(T), -1, e);
        }
        finally
        {
            JobScheduler.LeaveJobCode();
        }
    }
}
