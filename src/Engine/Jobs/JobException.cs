namespace Engine.Jobs;

/// <summary>The first exception a job's Execute threw, rethrown by <see cref="JobHandle.Complete"/> on the main thread.</summary>
public sealed class JobException : Exception
{
    public JobException(Type jobType, int index, Exception inner)
        : base(index >= 0
                ? $"Job {jobType.Name} threw at index {index}: {inner.Message}"
                : $"Job {jobType.Name} threw: {inner.Message}", inner)
    {
        JobType = jobType;
        Index = index;
    }

    /// <summary>The job struct's type.</summary>
    public Type JobType { get; }

    /// <summary>The index whose Execute threw; -1 for a single job.</summary>
    public int Index { get; }
}
