using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// Follows where each line of a source came from while a parser walks it: line by line through the source itself, and
/// after a "#line N F" directive (written by the include expander) from line N of file F. Main or any thread; one parse.
/// </summary>
internal sealed class ShaderLineTracker(IReadOnlyList<string> files)
{
    private int file;
    private int line = 1;

    public IReadOnlyList<string> Files => files;

    /// <summary>True when <paramref name="trimmed"/> is a "#line" directive: it moves the position and is not code.</summary>
    public bool TryMove(string trimmed)
    {
        if (!trimmed.StartsWith("#line", StringComparison.Ordinal) || (trimmed.Length > 5 && !char.IsWhiteSpace(trimmed[5])))
            return false;
        var words = trimmed[5..].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var f = file;
        if (words.Length is < 1 or > 2 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            || (words.Length == 2 && !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out f)))
            throw new FormatException($"{Describe(new ShaderSourceLine(file, line))}: #line is 'N' or 'N F' (whole numbers)");
        (file, line) = (f, n);
        return true;
    }

    /// <summary>The position of the line being read now; the next call gives the line after it.</summary>
    public ShaderSourceLine Next() => new(file, line++);

    public string Describe(ShaderSourceLine at) => ShaderIncludes.Describe(files, at);
}
