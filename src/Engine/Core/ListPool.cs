namespace Engine;

/// <summary>Reusable lists for hierarchy walks that run during callbacks. Main thread only.</summary>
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
