using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// The comparisons and conversions the UI effects share: approximate colour and vector equality (sum of squared
/// component differences below 9.99999944e-11), float colour to 8 bits with halves to even, and the graphic-alpha rule.
/// </summary>
internal static class UIEffectMath
{
    internal const float Epsilon = 9.99999944e-11f;

    public static bool Approximately(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < Epsilon;
    }

    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Epsilon;

    public static bool Approximately(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < Epsilon;

    /// <summary>One channel clamped to 0..1, times 255, rounded to the nearest whole number with halves to even.</summary>
    public static byte ToByte(float channel) =>
        (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public static Color32 ToColor32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>With <paramref name="useGraphicAlpha"/>, the new alpha times the vertex's own over 255 (integer arithmetic).</summary>
    public static Color32 WithGraphicAlpha(Color32 color, byte incomingAlpha, bool useGraphicAlpha)
    {
        if (useGraphicAlpha)
            color.a = (byte)(color.a * incomingAlpha / 255);
        return color;
    }
}
