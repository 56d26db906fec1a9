/*
 * Copies a task's fields for TaskPool's queries, so the values stay readable after the task is
 * cleared and pooled; the user data is copied as a reference and remains shared.
 */
namespace GameFramework;

/// <summary>A snapshot of one task; <see cref="IsValid"/> is false only for the empty snapshot.</summary>
public readonly struct TaskInfo
{
    private readonly bool isValid;
    private readonly int serialId;
    private readonly string? tag;
    private readonly int priority;
    private readonly object? userData;
    private readonly TaskStatus status;
    private readonly string? description;

    public TaskInfo(int serialId, string? tag, int priority, object? userData, TaskStatus status, string? description)
    {
        isValid = true;
        this.serialId = serialId;
        this.tag = tag;
        this.priority = priority;
        this.userData = userData;
        this.status = status;
        this.description = description;
    }

    public bool IsValid => isValid;

    public int SerialId => serialId;

    public string? Tag => tag;

    public int Priority => priority;

    public object? UserData => userData;

    public TaskStatus Status => status;

    public string? Description => description;
}
