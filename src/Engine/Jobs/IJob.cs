namespace Engine.Jobs;

/// <summary>A job that runs once on a worker. Its native container fields are what it holds while scheduled.</summary>
public interface IJob
{
    /// <summary>The work; called on a worker thread (or on the main thread by Run or Complete).</summary>
    void Execute();
}
