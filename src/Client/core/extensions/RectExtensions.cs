using System.Text.RegularExpressions;
using Engine;

namespace Vorlune;

/// <summary>Reading of the rectangle text form "(x:1.00, y:2.00, width:3.00, height:4.00)". Main thread (shared pattern).</summary>
public static class RectExtensions
{
    private static Regex? parseRegex;

    /// <summary>False with the zero rectangle when the text is not the form or a value is not a number.</summary>
    public static bool TryParse(string? text, out Rect rect)
    {
        rect = Rect.zero;
        if (text is null)
            return false;
        parseRegex ??= new Regex(@"^\(x:(.*), y:(.*), width:(.*), height:(.*)\)$", RegexOptions.CultureInvariant);
        var match = parseRegex.Match(text);
        if (!match.Success
            || !VectorText.TryParseFloat(match.Groups[1].Value, out var x)
            || !VectorText.TryParseFloat(match.Groups[2].Value, out var y)
            || !VectorText.TryParseFloat(match.Groups[3].Value, out var width)
            || !VectorText.TryParseFloat(match.Groups[4].Value, out var height))
        {
            return false;
        }
        rect = new Rect(x, y, width, height);
        return true;
    }

    public static Rect Parse(string? text)
    {
        if (!TryParse(text, out var rect))
            throw new FormatException($"The string {text} can not convert to Rect.");
        return rect;
    }
}
