namespace Engine.Jobs;

/// <summary>
/// A job run once per index, in batches claimed by the workers. Each batch runs on a copy of the struct, so writes
/// to its own plain fields do not carry between batches; results go into its native containers.
/// </summary>
public interface IJobParallelFor
{
    /// <summary>The work for one index; called on a worker thread (or on the main thread by Run or Complete).</summary>
    void Execute(int index);
}
