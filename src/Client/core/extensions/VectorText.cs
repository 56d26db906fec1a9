using System.Globalization;

namespace Vorlune;

/// <summary>Shared reading of bracketed, comma-separated float texts.</summary>
internal static class VectorText
{
    /// <summary>
    /// Splits "(a, b, ...)" into exactly <paramref name="parts"/>.Length floats. False for wrong
    /// brackets or part count; a part that is not a number raises the float parser's format error.
    /// </summary>
    public static bool TryRead(string? text, Span<float> parts)
    {
        if (text is null || text.Length < 2 || text[0] != '(' || text[^1] != ')')
            return false;
        var items = text[1..^1].Split(',');
        if (items.Length != parts.Length)
            return false;
        for (var i = 0; i < items.Length; i++)
            parts[i] = ParseFloat(items[i]);
        return true;
    }

    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
