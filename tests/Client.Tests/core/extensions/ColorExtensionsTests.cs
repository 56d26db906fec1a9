/*
 * Checks the colour helpers for clamping, blending, alpha and luminance, with inputs beyond the 0
 * to 1 range and non-finite channels.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Core.Extensions;

public sealed class ColorExtensionsTests
{
    [Fact]
    public void ClampMapsNonFiniteChannels()
    {
        // NaN becomes 0 and positive infinity becomes 1, while a channel already in range passes
        // through.
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), new Color(float.NaN, -2f, float.PositiveInfinity, 0.5f).Clamp());
        Assert.Equal(new Color(0f, 1f, 0.25f, 0f), new Color(float.NegativeInfinity, 3f, 0.25f, -0.1f).Clamp());
    }

    [Theory]
    [InlineData(2f, 1f, 0f, 0.5f)]
    [InlineData(-1f, 0f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void LerpRgbClampsTAndKeepsTheFirstAlpha(float t, float r, float g, float a)
    {
        // The alphas differ, 0.5 and 1, so a blend that touched alpha would show: at t = 2,
        // clamped to 1, it would give 1 instead of 0.5.
        var from = new Color(0f, 1f, 0.5f, 0.5f);
        var to = new Color(1f, 0f, 0.5f, 1f);
        var result = ColorExtensions.LerpRGB(from, to, t);
        Assert.Equal(new Color(r, g, 0.5f, a), result);
    }

    [Fact]
    public void AlphaAndLuminance()
    {
        Color[] colors = [Color.white, Color.black];
        // The array overload changes the elements in place and returns the same array.
        Assert.Same(colors, colors.SetAlpha(0.25f));
        Assert.All(colors, c => Assert.Equal(0.25f, c.a));
        Assert.Equal(new Color(1f, 1f, 1f, 0f), Color.white.SetAlpha(0f));
        Assert.Equal(0.59f, new Color(0f, 1f, 0f).Luminance(), 5);
        Assert.Equal(1f, Color.white.Luminance(), 5);
    }
}
