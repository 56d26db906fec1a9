using System.Numerics;

namespace Vorlune;

/// <summary>Reading of the text form "(x, y, z, w)". Any thread.</summary>
public static class Vector4Extensions
{
    /// <summary>
    /// False with the zero vector for wrong brackets or a wrong number of parts; a part that is
    /// not a number raises a format error.
    /// </summary>
    public static bool TryParse(string? text, out Vector4 v)
    {
        Span<float> parts = stackalloc float[4];
        if (!VectorText.TryRead(text, parts))
        {
            v = Vector4.Zero;
            return false;
        }
        v = new Vector4(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    public static Vector4 Parse(string? text)
    {
        if (!TryParse(text, out var v))
            throw new FormatException($"The string {text} can not convert to Vector4.");
        return v;
    }
}
