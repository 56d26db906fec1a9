namespace GameFramework;

/// <summary>Works on one task of a <see cref="TaskPool{T}"/> at a time. Main thread.</summary>
public interface ITaskAgent<T> where T : TaskBase
{
    /// <summary>The task being worked on, or null.</summary>
    T? Task { get; }

    void Initialize();

    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();

    StartTaskStatus Start(T task);

    /// <summary>Drops the task and releases what the agent holds for it.</summary>
    void Reset();
}
