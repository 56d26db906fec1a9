namespace Engine;

/// <summary>
/// Work that finishes on a later frame (scene loads, asset loads). Yield it from a frame routine to wait for it.
/// The owner of the work reports progress and completion on the main thread; <see cref="completed"/> runs there.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    /// <summary>True once the work has finished (successfully or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>0 to 1; a scene load stays at 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
    public float progress { get; private set; }

    /// <summary>Hint for ordering queued work; higher first where the owner supports it.</summary>
    public int priority { get; set; }

    /// <summary>For scene loads: while false the loaded scene waits, fully read, without being activated.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
                Raise(value);
            else
                completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Owner of the work: reports progress (clamped to 0..1; ignored after completion).</summary>
    protected internal void SetProgress(float value)
    {
        if (!isDone && !float.IsNaN(value))
            progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Owner of the work: marks it done (progress 1) and raises <see cref="completed"/>. Later calls do nothing.</summary>
    protected internal void Complete()
    {
        if (isDone)
            return;
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
            Raise((Action<AsyncOperation>)handler);
    }

    private void Raise(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogError($"[AsyncOperation] completed handler failed: {e}");
        }
    }
}
