namespace Engine.Jobs;

/// <summary>The record behind a combined handle: no work of its own, finished when every combined job is.</summary>
internal sealed class FenceRecord : JobRecord
{
    internal override Type JobType => typeof(JobHandle);

    protected override void CollectContainers()
    {
        // A fence holds no containers; the combined jobs hold theirs.
    }

    protected override void RunBatch(int start, int end) =>
        throw new InvalidOperationException("A combined handle has no batches to run.");

    protected override void ReturnToPool() => JobRecordPool<FenceRecord>.Return(this);
}
