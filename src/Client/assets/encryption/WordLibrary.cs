using System.Reflection;

/// <summary>
/// The word list of the cache path scrambler: 14,302 entries, read from the embedded WordLibrary.txt (made by
/// make_word_library.py beside it) and split once, on first use, for the rest of the process. Scrambled cache names
/// depend on the exact list and order, so caches written by a build with another list are not found. Main thread.
/// </summary>
public static class WordLibrary
{
    /// <summary>Number of entries.</summary>
    public const int Count = 14302;

    private const string ResourceName = "Client.WordLibrary.txt";

    private static string[]? words;

    /// <summary>The entry at |<paramref name="index"/>| mod <see cref="Count"/>.</summary>
    public static string GetEnWord(int index)
    {
        var list = words ??= Load();
        // Through long: the magnitude of int.MinValue does not fit an int.
        return list[(int)(Math.Abs((long)index) % list.Length)];
    }

    private static string[] Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"[WordLibrary] The embedded word list {ResourceName} is missing from the build.");
        using var reader = new StreamReader(stream);
        var list = reader.ReadToEnd().Trim().Split(',');
        if (list.Length != Count)
            throw new InvalidOperationException($"[WordLibrary] The word list has {list.Length} entries instead of {Count}.");
        return list;
    }
}
