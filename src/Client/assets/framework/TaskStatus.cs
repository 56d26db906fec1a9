namespace GameFramework;

/// <summary>Where a task is in a <see cref="TaskPool{T}"/>.</summary>
public enum TaskStatus
{
    /// <summary>Waiting for an agent.</summary>
    Todo = 0,

    /// <summary>On an agent.</summary>
    Doing = 1,

    /// <summary>On an agent and done.</summary>
    Done = 2,
}
