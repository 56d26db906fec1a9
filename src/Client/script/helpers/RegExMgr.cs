using System.Text.RegularExpressions;

/// <summary>
/// Tests for and replacement of runs of Chinese characters (U+4E00 to U+9FA5), alone or together with ASCII
/// letters and digits, as the scripts' name and chat checks use them. Any thread.
/// </summary>
public static partial class RegExMgr
{
    /// <summary>True when the text holds at least one character from U+4E00 to U+9FA5.</summary>
    public static bool IsChinese(string content) => Chinese().IsMatch(content);

    /// <summary>Each maximal run of such characters replaced by <paramref name="replace"/>.</summary>
    public static string ReplaceChinese(string content, string replace) => Chinese().Replace(content, replace);

    /// <summary>True when the text holds at least one ASCII letter, ASCII digit or Chinese character.</summary>
    public static bool IsChineseEnglishNumber(string content) => ChineseEnglishNumber().IsMatch(content);

    /// <summary>Each maximal run of ASCII letters, ASCII digits and Chinese characters replaced by <paramref name="replace"/>.</summary>
    public static string ReplaceChineseEnglishNumber(string content, string replace) => ChineseEnglishNumber().Replace(content, replace);

    [GeneratedRegex("[一-龥]+", RegexOptions.CultureInvariant)]
    private static partial Regex Chinese();

    [GeneratedRegex("[a-zA-Z0-9一-龥]+", RegexOptions.CultureInvariant)]
    private static partial Regex ChineseEnglishNumber();
}
