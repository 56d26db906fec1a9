using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace Vorlune;

/// <summary>
/// Reading of the bounds text form "Center: (1.00, 2.00, 3.00), Extents: (0.50, 0.50, 0.50)".
/// Main thread (shared pattern).
/// </summary>
public static class BoundsExtensions
{
    private static Regex? parseRegex;

    /// <summary>False with zero centre and extents when the text is not the form or a value is not a number.</summary>
    public static bool TryParse(string? text, out Bounds bounds)
    {
        bounds = default;
        if (text is null)
            return false;
        parseRegex ??= new Regex(@"^Center: \((.*), (.*), (.*)\), Extents: \((.*), (.*), (.*)\)$", RegexOptions.CultureInvariant);
        var match = parseRegex.Match(text);
        if (!match.Success)
            return false;
        Span<float> values = stackalloc float[6];
        for (var i = 0; i < values.Length; i++)
        {
            if (!VectorText.TryParseFloat(match.Groups[i + 1].Value, out values[i]))
                return false;
        }
        bounds.center = new Vector3(values[0], values[1], values[2]);
        bounds.extents = new Vector3(values[3], values[4], values[5]);
        return true;
    }

    public static Bounds Parse(string? text)
    {
        if (!TryParse(text, out var bounds))
            throw new FormatException($"The string {text} can not convert to Bounds.");
        return bounds;
    }
}
