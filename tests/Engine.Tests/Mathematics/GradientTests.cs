/*
 * Checks how a gradient is evaluated in blend and fixed modes, and how it stores its keys. Both
 * theories evaluate the gradient built by RedToBlue, whose colour keys and alpha keys sit at
 * different times, so a mix-up of the two tracks shows in the result.
 */
namespace Engine.Tests.Mathematics;

public class GradientTests
{
    private static Gradient RedToBlue(GradientMode mode)
    {
        var g = new Gradient { mode = mode };
        g.SetKeys(
            [new GradientColorKey(Color.red, 0.2f), new GradientColorKey(Color.blue, 0.8f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    /// <summary>
    /// At 0.65 the colour is (0.65 - 0.2) / 0.6 = 0.75 of the way to blue, while alpha has its own
    /// span and gives 1 - 0.65 = 0.35. Before 0.2 and after 0.8 the nearest colour key holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.2f, 1f, 0f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.65f, 0.25f, 0.75f, 0.35f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void Blend_interpolates_colour_and_alpha_separately(float time, float r, float b, float a) =>
        MathAssert.Near(new Color(r, 0f, b, a), RedToBlue(GradientMode.Blend).Evaluate(time));

    /// <summary>
    /// A time exactly on a key still takes that key: 0.2 is red and 0.21 is already blue. Alpha is
    /// 1 at time 0 and 0 from there on, because the next alpha key is the one at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.1f, 1f, 0f, 0f)]
    [InlineData(0.2f, 1f, 0f, 0f)]
    [InlineData(0.21f, 0f, 1f, 0f)]
    [InlineData(0.8f, 0f, 1f, 0f)]
    [InlineData(0.95f, 0f, 1f, 0f)]
    public void Fixed_takes_the_key_that_ends_the_span(float time, float r, float b, float a)
    {
        var c = RedToBlue(GradientMode.Fixed).Evaluate(time);
        MathAssert.Near(new Color(r, 0f, b, a), c);
    }

    [Fact]
    public void Keys_are_sorted_copies_and_default_is_white()
    {
        MathAssert.Near(Color.white, new Gradient().Evaluate(0.3f));
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f)],
            [new GradientAlphaKey(0.5f, 0.5f)]);
        Assert.Equal(0f, g.colorKeys[0].time);
        MathAssert.Near(new Color(0.5f, 0f, 0.5f, 0.5f), g.Evaluate(0.5f));
        var copy = g.colorKeys;
        copy[0].color = Color.green;
        // Alpha is overwritten because the single alpha key makes it 0.5 at time 0. Red here
        // proves that editing the returned array left the gradient alone.
        MathAssert.Near(Color.red, g.Evaluate(0f) with { a = 1f });
    }
}
