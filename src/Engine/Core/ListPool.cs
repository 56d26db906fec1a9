namespace Engine;

/// <summary>
/// Reusable lists for hierarchy walks that run during callbacks. Main thread only. The engine's own: the client's
/// <c>ListPool</c> types sit above the engine and log double releases through it, and this one keeps at most 16
/// idle lists, since its walks nest only a few deep.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> free = new();

    public static List<T> Get() => free.Count > 0 ? free.Pop() : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        if (free.Count < 16)
            free.Push(list);
    }
}
