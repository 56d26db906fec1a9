/// <summary>
/// Character counts and positions in 16-bit text units, for scripts whose own strings count bytes
/// (a Chinese character is one unit here and three bytes there). Any thread.
/// </summary>
public static class StringUtil
{
    public static int GetCharacterCount(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length;
    }

    /// <exception cref="ArgumentOutOfRangeException">The range is not inside the text.</exception>
    public static string Substring(string text, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Substring(start, length);
    }

    /// <summary>Position of the last occurrence of <paramref name="value"/>, unit by unit; -1 when there is none.</summary>
    public static int LastIndexOf(string text, string value)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(value);
        return text.LastIndexOf(value, StringComparison.Ordinal);
    }
}
