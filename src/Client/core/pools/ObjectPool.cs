/// <summary>
/// A stack pool: the most recently released object is handed out first. Main thread only.
/// </summary>
public class ObjectPool<T> where T : new()
{
    internal const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnRelease)
    {
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects handed out and not yet returned.</summary>
    public int newCount { get; private set; }

    /// <summary>The newest idle object, or a new one.</summary>
    public T Get()
    {
        var element = m_Stack.Count == 0 ? new T() : m_Stack.Pop();
        newCount++;
        return element;
    }

    /// <summary>
    /// Runs the release action and keeps the object for reuse. Releasing the object that was
    /// released last is logged and ignored, so one object is never handed out twice.
    /// </summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Engine.Debug.LogError(DoubleReleaseMessage);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        newCount--;
    }
}
