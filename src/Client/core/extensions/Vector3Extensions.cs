using System.Numerics;

namespace Vorlune;

/// <summary>Reading of the text form "(x, y, z)". Any thread.</summary>
public static class Vector3Extensions
{
    /// <summary>
    /// False with the zero vector for wrong brackets or a wrong number of parts; a part that is
    /// not a number raises a format error.
    /// </summary>
    public static bool TryParse(string? text, out Vector3 v)
    {
        Span<float> parts = stackalloc float[3];
        if (!VectorText.TryRead(text, parts))
        {
            v = Vector3.Zero;
            return false;
        }
        v = new Vector3(parts[0], parts[1], parts[2]);
        return true;
    }

    public static Vector3 Parse(string? text)
    {
        if (!TryParse(text, out var v))
            throw new FormatException($"The string {text} can not convert to Vector3.");
        return v;
    }
}
