/// <summary>
/// Pooled lists of one element type: take one with <see cref="Get"/> and hand it back with
/// <see cref="Release"/> within the same operation. Released lists are cleared and keep their
/// capacity. Main thread only. The render pipeline has its own copy, <see cref="Tev.Rendering.SRP.ListPool{T}"/>,
/// with the same behaviour over the same pool type and separate lists; the engine's internal list pool is
/// unrelated (the engine layer cannot see the client).
/// </summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(list => list.Clear());

    /// <summary>An empty list.</summary>
    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
