/// <summary>Pooled lists over <see cref="ObjectPoolEx{T}"/>. Main thread only.</summary>
public static class ListPoolEx<T>
{
    private static readonly ObjectPoolEx<List<T>> s_ListPool = new(null, Clear);

    public static List<T> Get() => s_ListPool.Get();

    /// <summary>Clears the list and returns it to the pool.</summary>
    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    /// <summary>The pool's release action.</summary>
    public static void Clear(List<T> list) => list.Clear();
}
