/// <summary>List helpers. Main thread.</summary>
public static class ListExtensions
{
    /// <summary>Shuffles in place; every order is equally likely.</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, Random.Shared);

    /// <summary>Shuffles in place with the given random source; every order is equally likely.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Keeps each distinct element once, in the order of first occurrence. Elements must not be null.</summary>
    public static void RemoveDuplicate<T>(this List<T> list) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(list);
        var seen = new HashSet<T>();
        list.RemoveAll(element => !seen.Add(element));
    }
}
