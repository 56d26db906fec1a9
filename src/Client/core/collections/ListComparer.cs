namespace Vorlune;

/// <summary>
/// Equality of lists: same length and pairwise equal elements in order. The hash is the XOR of
/// the elements' hashes, so it ignores order while equality does not.
/// </summary>
public class ListComparer<T> : IEqualityComparer<List<T>>
{
    private static ListComparer<T>? defaultComparer;

    /// <summary>The shared comparer, created on first use. Main thread.</summary>
    public static ListComparer<T> Default => defaultComparer ??= new ListComparer<T>();

    public bool Equals(List<T>? x, List<T>? y)
    {
        if (ReferenceEquals(x, y))
            return true;
        if (x is null || y is null || x.Count != y.Count)
            return false;
        var elementComparer = EqualityComparer<T>.Default;
        for (var i = 0; i < x.Count; i++)
        {
            if (!elementComparer.Equals(x[i], y[i]))
                return false;
        }
        return true;
    }

    public int GetHashCode(List<T> obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var hash = 0;
        foreach (var element in obj)
            hash ^= element is null ? 0 : element.GetHashCode();
        return hash;
    }
}
