/*
 * Checks colour arithmetic, HSV and gamma conversions, text output and the byte-based Color32. The
 * HSV theory draws its rows from a shared table, while the facts build their own colours. Float
 * results go through MathAssert.Near with its tolerance, and values that must match exactly use
 * Assert.Equal.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// Hue, saturation and value run from 0 to 1, with hue as a fraction of a full turn. For (0.2,
    /// 0.4, 0.3) the maximum is 0.4 and the spread 0.2, so s = 0.2 / 0.4 = 0.5 and h = (2 + (0.3 -
    /// 0.2) / 0.2) / 6 = 0.41667. Greys have no hue and must report 0.
    /// </summary>
    public static TheoryData<Color, float, float, float> HsvCases => new()
    {
        { new Color(1, 0, 0), 0f, 1f, 1f },
        { new Color(0, 1, 0), 1f / 3f, 1f, 1f },
        { new Color(0, 0, 1), 2f / 3f, 1f, 1f },
        { new Color(1, 0, 1), 5f / 6f, 1f, 1f },
        { new Color(0.5f, 0.5f, 0.5f), 0f, 0f, 0.5f },
        { new Color(0.2f, 0.4f, 0.3f), 0.41666667f, 0.5f, 0.4f },
        { new Color(0, 0, 0), 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void HSV_round_trip(Color rgb, float h, float s, float v)
    {
        Color.RGBToHSV(rgb, out var hh, out var ss, out var vv);
        MathAssert.Near(h, hh);
        MathAssert.Near(s, ss);
        MathAssert.Near(v, vv);
        // Feeds back the computed values rather than the table's, so the two conversions must undo
        // each other.
        MathAssert.Near(rgb, Color.HSVToRGB(hh, ss, vv));
    }

    [Fact]
    public void HSVToRGB_wraps_hue_and_clamps_without_hdr()
    {
        // Hue 1 is a full turn and lands on red again, as hue 0 does.
        MathAssert.Near(Color.red, Color.HSVToRGB(1f, 1f, 1f));
        MathAssert.Near(new Color(2, 0, 0), Color.HSVToRGB(0f, 1f, 2f, true));
        MathAssert.Near(Color.red, Color.HSVToRGB(0f, 1f, 2f, false));
    }

    [Fact]
    public void Operators_lerp_and_components()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 1f);
        MathAssert.Near(new Color(0.4f, 0.8f, 1.2f, 2f), a * 2f);
        MathAssert.Near(new Color(0.1f, 0.2f, 0.3f, 0.5f), a / 2f);
        MathAssert.Near(new Color(0.04f, 0.16f, 0.36f, 1f), a * a);
        MathAssert.Near(Color.clear, a - a);
        MathAssert.Near(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.clear, Color.white, 0.5f));
        MathAssert.Near(Color.white, Color.Lerp(Color.clear, Color.white, 7f));
        MathAssert.Near(new Color(2, 2, 2, 2), Color.LerpUnclamped(Color.clear, Color.white, 2f));
        Assert.Equal(0.6f, a.maxColorComponent);
        // The weights give 0.0598 + 0.2348 + 0.0684 = 0.363.
        MathAssert.Near(0.299f * 0.2f + 0.587f * 0.4f + 0.114f * 0.6f, a.grayscale);
        Assert.Equal(0.4f, a[1]);
        a[3] = 0.25f;
        Assert.Equal(0.25f, a.a);
        Assert.Throws<IndexOutOfRangeException>(() => a[4]);
        Vector4 v = a;
        Color back = v;
        Assert.Equal(a, back);
    }

    [Fact]
    public void Linear_and_gamma_conversions_keep_alpha()
    {
        var c = new Color(0.5f, 1f, 0f, 0.3f);
        MathAssert.Near(new Color(0.21404114f, 1f, 0f, 0.3f), c.linear);
        MathAssert.Near(c, c.linear.gamma);
    }

    [Fact]
    public void ToString_is_fixed_format_whatever_the_culture()
    {
        // German formatting writes a decimal comma, so culture-dependent output would fail here.
        // The finally block restores the old culture even when the assertion throws.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Color32_conversions_round_to_nearest_and_saturate()
    {
        // 0.5 * 255 = 127.5 must become 128, so truncation would fail. Out-of-range channels stop
        // at 0 and 255 instead of wrapping round.
        Color32 c = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 255);
        MathAssert.Near(new Color(1f, 0f, 0.2f, 1f), back);
        Assert.Equal(new Color32(128, 64, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 128, 0, 255), 0.5f));
        // A t of 5 is clamped to 1 and gives the end colour.
        Assert.Equal(new Color32(255, 128, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 128, 0, 255), 5f));
    }
}
