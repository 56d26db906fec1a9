namespace GameFramework;

/// <summary>
/// A pooled unit of work for <see cref="TaskPool{T}"/>. Larger <see cref="Priority"/> runs earlier;
/// the agent sets <see cref="Done"/> when the task is finished, successfully or not.
/// </summary>
public abstract class TaskBase : IReference
{
    public const int DefaultPriority = 0;

    private int serialId;
    private string? tag;
    private int priority;
    private object? userData;
    private bool done;

    public int SerialId => serialId;

    public string? Tag => tag;

    public int Priority => priority;

    public object? UserData => userData;

    public bool Done
    {
        get => done;
        set => done = value;
    }

    /// <summary>A text for task listings; none in the base.</summary>
    public virtual string? Description => null;

    /// <summary>Sets the four values and clears <see cref="Done"/>.</summary>
    protected internal void Initialize(int serialId, string? tag, int priority, object? userData)
    {
        this.serialId = serialId;
        this.tag = tag;
        this.priority = priority;
        this.userData = userData;
        done = false;
    }

    public virtual void Clear()
    {
        serialId = 0;
        tag = null;
        priority = DefaultPriority;
        userData = null;
        done = false;
    }
}
