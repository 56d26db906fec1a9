using Engine;

namespace Vorlune;

/// <summary>Colour helpers. Any thread.</summary>
public static class ColorExtensions
{
    /// <summary>Sets the alpha of every colour in place and answers the same array.</summary>
    public static Color[] SetAlpha(this Color[] colors, float alpha)
    {
        ArgumentNullException.ThrowIfNull(colors);
        for (var i = 0; i < colors.Length; i++)
            colors[i].a = alpha;
        return colors;
    }

    /// <summary>A copy of the colour with the given alpha.</summary>
    public static Color SetAlpha(this Color color, float alpha)
    {
        color.a = alpha;
        return color;
    }

    /// <summary>Each channel into 0..1: not-a-number and negative infinity become 0, positive infinity 1.</summary>
    public static Color Clamp(this Color color) =>
        new(ClampChannel(color.r), ClampChannel(color.g), ClampChannel(color.b), ClampChannel(color.a));

    public static float Luminance(this Color color) => 0.3f * color.r + 0.59f * color.g + 0.11f * color.b;

    /// <summary>Red, green and blue from a to b with t clamped to 0..1; the alpha stays a's.</summary>
    public static Color LerpRGB(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);
    }

    private static float ClampChannel(float value)
    {
        if (float.IsNaN(value) || float.IsNegativeInfinity(value))
            return 0f;
        if (float.IsPositiveInfinity(value))
            return 1f;
        return Math.Clamp(value, 0f, 1f);
    }
}
