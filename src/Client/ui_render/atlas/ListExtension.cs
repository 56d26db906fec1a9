/// <summary>Stack use of a list.</summary>
public static class ListExtension
{
    /// <summary>Removes and returns the last element.</summary>
    /// <exception cref="InvalidOperationException">The list is empty.</exception>
    public static T Pop<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
            throw new InvalidOperationException("Pop from an empty list.");
        var index = list.Count - 1;
        var last = list[index];
        list.RemoveAt(index);
        return last;
    }
}
