/*
 * Checks the scalar helpers: interpolation, angles, wrapping, powers of two, rounding, smoothing,
 * colour-space curves and noise. The tests are independent, and the theories mix ordinary values
 * with edges such as reversed ranges, equal ends and negative input. Angles are in degrees.
 */
namespace Engine.Tests.Mathematics;

public class MathfTests
{
    [Theory]
    [InlineData(0, 10, 0.5f, 5)]
    [InlineData(0, 10, 2f, 10)]
    [InlineData(0, 10, -1f, 0)]
    [InlineData(10, 0, 0.25f, 7.5f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) => MathAssert.Near(expected, Mathf.Lerp(a, b, t));

    /// <summary>
    /// A reversed range works: (12 - 20) / (10 - 20) = 0.8. Equal ends must give 0 instead of the
    /// NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 15, 0.5f)]
    [InlineData(10, 20, 30, 1f)]
    [InlineData(20, 10, 12, 0.8f)]
    [InlineData(5, 5, 5, 0f)]
    public void InverseLerp(float a, float b, float v, float expected) => MathAssert.Near(expected, Mathf.InverseLerp(a, b, v));

    /// <summary>
    /// The raw difference is wrapped: 10 - 350 = -340 becomes 20. An exact half turn comes out as
    /// +180, so 0 to 540 gives 180 and not -180.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 90, 90)]
    public void DeltaAngle_is_the_short_way(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));

    [Fact]
    public void LerpAngle_and_MoveTowardsAngle_go_round_the_short_way()
    {
        MathAssert.SameAngle(0f, Mathf.LerpAngle(350, 10, 0.5f));
        MathAssert.SameAngle(355f, Mathf.MoveTowardsAngle(350, 10, 5));
        // A step of 30 exceeds the 20 degrees left, so the result is the target itself. Near is
        // used because 370 would be wrong here although it is the same angle.
        MathAssert.Near(10f, Mathf.MoveTowardsAngle(350, 10, 30));
    }

    /// <summary>
    /// The result stays below the length: -1 wraps up to 4, and 10, a whole multiple of 5, gives 0.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 5, 0.5f)]
    [InlineData(-1, 5, 4)]
    [InlineData(10, 5, 0)]
    public void Repeat_never_goes_negative(float t, float length, float expected) => MathAssert.Near(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// A length of 2 makes a cycle of 4: 3 is on the way back at 1, 4 is at 0 again and 5 is on the
    /// way up at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1.5f, 2, 1.5f)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(5, 2, 1)]
    public void PingPong_bounces(float t, float length, float expected) => MathAssert.Near(expected, Mathf.PingPong(t, length));

    /// <summary>
    /// Zero stays zero, and a value that is already a power of two is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    public void NextPowerOfTwo(int value, int expected) => Assert.Equal(expected, Mathf.NextPowerOfTwo(value));

    /// <summary>
    /// 90 is 26 above 64 and 38 below 128, so it goes down. 3 is equally far from 2 and 4, and the
    /// tie goes up.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 4)]
    [InlineData(5, 4)]
    [InlineData(7, 8)]
    [InlineData(100, 128)]
    [InlineData(90, 64)]
    public void ClosestPowerOfTwo(int value, int expected) => Assert.Equal(expected, Mathf.ClosestPowerOfTwo(value));

    [Fact]
    public void Power_of_two_edges()
    {
        Assert.True(Mathf.IsPowerOfTwo(1));
        Assert.True(Mathf.IsPowerOfTwo(1 << 30));
        Assert.False(Mathf.IsPowerOfTwo(0));
        Assert.False(Mathf.IsPowerOfTwo(-8));
        Assert.False(Mathf.IsPowerOfTwo(12));
        // The next power would be 2^31, which does not fit in an int, so the call must throw
        // rather than overflow.
        Assert.Throws<ArgumentOutOfRangeException>(() => Mathf.NextPowerOfTwo(int.MaxValue));
    }

    [Fact]
    public void Rounding_signs_and_extremes()
    {
        // Halves round to the even neighbour, so 2.5 gives 2 while 3.5 gives 4.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-3f));
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 7f));
        Assert.Equal(7, Mathf.Max(3, -2, 7));
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothStep_and_SmoothDamp()
    {
        MathAssert.Near(0.5f, Mathf.SmoothStep(0, 1, 0.5f));
        // With t = 0.25, t * t * (3 - 2t) = 0.0625 * 2.5 = 0.15625.
        MathAssert.Near(0.15625f, Mathf.SmoothStep(0, 1, 0.25f));
        float velocity = 0, value = 0;
        for (var i = 0; i < 300; i++)
        {
            // The velocity is carried from one call to the next by ref. The loop covers 300 / 60 =
            // 5 seconds, 25 times the smoothing time, and value must never pass the target on the
            // way.
            value = Mathf.SmoothDamp(value, 1, ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
            Assert.True(value <= 1f);
        }
        MathAssert.Near(1f, value, 1e-3f);
    }

    /// <summary>
    /// 0.04 lies on the straight part of the sRGB curve, 0.04 / 12.92 = 0.003096, and 0.5 on the
    /// power part, so both branches are covered.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(0.04f, 0.0030959752f)]
    public void Gamma_and_linear_are_inverse(float gamma, float linear)
    {
        MathAssert.Near(linear, Mathf.GammaToLinearSpace(gamma), 1e-5f);
        MathAssert.Near(gamma, Mathf.LinearToGammaSpace(linear), 1e-5f);
    }

    [Fact]
    public void PerlinNoise_is_bounded_smooth_and_deterministic()
    {
        // The limits start at the opposite ends of the range so that the first sample replaces
        // them.
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var x = i * 0.173f - 50f;
            var y = i * 0.091f + 3f;
            var n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            // Gradient noise has a bounded slope: nearby samples stay close.
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 0.001f, y) - n) < 0.01f);
        }
        // Not a constant: it spans a good part of its range.
        Assert.True(max - min > 0.5f, $"range {min}..{max}");
        // Whole-number coordinates are lattice points, where gradient noise is zero before it is
        // shifted to the middle of the 0 to 1 range.
        MathAssert.Near(0.5f, Mathf.PerlinNoise(3f, 7f));
        Assert.Equal(Mathf.PerlinNoise(1.3f, 2.7f), Mathf.PerlinNoise(1.3f, 2.7f));
        // The pattern repeats after 256 units. The tolerance is wider because floats near 257 are
        // spaced about 3e-5 apart, so the shifted x is slightly off.
        MathAssert.Near(Mathf.PerlinNoise(1.3f, 2.7f), Mathf.PerlinNoise(1.3f + 256f, 2.7f), 1e-3f);
    }
}
