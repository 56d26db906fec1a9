using System.Numerics;

namespace Vorlune;

/// <summary>Reading of the text form "(x, y, z, w)". Any thread.</summary>
public static class QuaternionExtensions
{
    /// <summary>
    /// Drops the first and last character, splits at "," and reads parts 0 to 3 as x, y, z, w.
    /// No check of its own: a short text or a part that is not a number fails in the failing step.
    /// </summary>
    public static Quaternion Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Substring(1, text.Length - 2).Split(',');
        return new Quaternion(VectorText.ParseFloat(parts[0]), VectorText.ParseFloat(parts[1]),
            VectorText.ParseFloat(parts[2]), VectorText.ParseFloat(parts[3]));
    }
}
