namespace Tev.Rendering.SRP;

/// <summary>
/// The render pipeline's own list pools. They behave as the framework's <see cref="global::ListPool{T}"/> and share
/// its implementation (this namespace's <see cref="ObjectPool{T}"/> is the framework pool), but hold separate
/// static pools, so the pipeline's lists never mix with the UI's and scripts' lists. Main thread only.
/// </summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(list => list.Clear());

    /// <summary>An empty list.</summary>
    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
