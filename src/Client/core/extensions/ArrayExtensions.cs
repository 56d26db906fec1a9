/// <summary>Array helpers. Main thread.</summary>
public static class ArrayExtensions
{
    /// <summary>A new array of the target type; elements not of that type become the default (null).</summary>
    public static TTarget?[] Cast<TSource, TTarget>(this TSource[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var result = new TTarget?[array.Length];
        for (var i = 0; i < array.Length; i++)
            result[i] = array[i] is TTarget target ? target : default;
        return result;
    }

    /// <summary>A new array holding each distinct element once, in the order of first occurrence.</summary>
    public static T[] RemoveDuplicate<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var seen = new List<T>(array.Length);
        foreach (var element in array)
        {
            if (!seen.Contains(element))
                seen.Add(element);
        }
        return seen.ToArray();
    }

    /// <summary>Shuffles in place; every order is equally likely.</summary>
    public static void Shuffle<T>(this T[] array) => Shuffle(array, Random.Shared);

    /// <summary>Shuffles in place with the given random source; every order is equally likely.</summary>
    public static void Shuffle<T>(this T[] array, Random random)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(random);
        // Fisher-Yates: each position draws from itself and the positions after it only.
        for (var i = 0; i < array.Length - 1; i++)
        {
            var j = random.Next(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }
}
