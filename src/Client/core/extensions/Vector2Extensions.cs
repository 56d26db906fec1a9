using System.Numerics;

namespace Vorlune;

/// <summary>Reading of the text form "(x, y)". Any thread.</summary>
public static class Vector2Extensions
{
    /// <summary>
    /// False with the zero vector for wrong brackets or a wrong number of parts; a part that is
    /// not a number raises a format error.
    /// </summary>
    public static bool TryParse(string? text, out Vector2 v)
    {
        Span<float> parts = stackalloc float[2];
        if (!VectorText.TryRead(text, parts))
        {
            v = Vector2.Zero;
            return false;
        }
        v = new Vector2(parts[0], parts[1]);
        return true;
    }

    public static Vector2 Parse(string? text)
    {
        if (!TryParse(text, out var v))
            throw new FormatException($"The string {text} can not convert to Vector2.");
        return v;
    }
}
