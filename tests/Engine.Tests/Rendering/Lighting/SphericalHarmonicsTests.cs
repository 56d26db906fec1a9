/*
 * Checks the SphericalHarmonicsL2 value type: nine coefficients for each of three colour channels,
 * summed by Evaluate into a colour for a direction. Tests start from a default, all-zero value,
 * fill it through the indexer or the Add methods, and compare the evaluated colour with the
 * polynomial worked out by hand. Everything lives in local values, so no host, reset or shared
 * collection is needed.
 */
using System.Numerics;

namespace Engine.Tests.Rendering.Lighting;

public sealed class SphericalHarmonicsTests
{
    /// <summary>
    /// Component of a unit vector halfway between two axes; S * S = 0.5 is the expected size of the
    /// product terms 4, 5 and 7.
    /// </summary>
    private static readonly float S = MathF.Sqrt(0.5f);

    // One coefficient set to 1 at a time: the value along a direction is that coefficient's polynomial there.
    public static TheoryData<int, Vector3, float> SingleCoefficients => new()
    {
        { 0, Vector3.UnitX, 1f },
        { 0, -Vector3.UnitY, 1f },
        { 1, Vector3.UnitY, 1f },
        { 1, -Vector3.UnitY, -1f },
        { 2, Vector3.UnitZ, 1f },
        { 3, Vector3.UnitX, 1f },
        { 3, -Vector3.UnitX, -1f },
        { 4, new Vector3(S, S, 0), 0.5f },
        { 5, new Vector3(0, S, S), 0.5f },
        { 6, Vector3.UnitZ, 2f },
        { 6, Vector3.UnitX, -1f },
        { 7, new Vector3(S, 0, -S), -0.5f },
        { 8, Vector3.UnitX, 1f },
        { 8, Vector3.UnitY, -1f },
        { 8, Vector3.UnitZ, 0f },
    };

    [Theory]
    [MemberData(nameof(SingleCoefficients))]
    public void Evaluate_gives_each_coefficients_polynomial(int coefficient, Vector3 direction, float expected)
    {
        var sh = default(SphericalHarmonicsL2);
        sh[0, coefficient] = 1f;
        // Blue gets twice the red value and green stays zero, so mixed-up channels would show.
        sh[2, coefficient] = 2f;

        // The length of 3 must not matter, so Evaluate has to normalise. Without that, coefficient
        // 6 along z would give 3 * 9 - 1 = 26 instead of 2.
        var c = sh.Evaluate(direction * 3f);

        Assert.Equal(expected, c.r, 4);
        Assert.Equal(0f, c.g, 4);
        Assert.Equal(2f * expected, c.b, 4);
    }

    /// <summary>
    /// Different weights from 0.1 to 0.9 make any swapped pair of coefficients change the sum,
    /// which comes to about 1.511 for this direction.
    /// </summary>
    [Fact]
    public void Known_set_sums_its_terms()
    {
        var sh = default(SphericalHarmonicsL2);
        for (var i = 0; i < 9; i++)
            sh[1, i] = 0.1f * (i + 1);
        var n = Vector3.Normalize(new Vector3(1, 2, 3));
        float x = n.X, y = n.Y, z = n.Z;
        var expected = 0.1f + 0.2f * y + 0.3f * z + 0.4f * x + 0.5f * x * y + 0.6f * y * z + 0.7f * (3 * z * z - 1) + 0.8f * x * z + 0.9f * (x * x - y * y);

        Assert.Equal(expected, sh.Evaluate(new Vector3(1, 2, 3)).g, 5);
    }

    [Fact]
    public void Ambient_light_is_the_same_from_every_side()
    {
        var sh = default(SphericalHarmonicsL2);
        sh.AddAmbientLight(new Color(0.25f, 0.5f, 1f));

        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, -1, 2)) })
        {
            var c = sh.Evaluate(d);
            Assert.Equal(0.25f, c.r, 5);
            Assert.Equal(0.5f, c.g, 5);
            Assert.Equal(1f, c.b, 5);
        }
    }

    [Fact]
    public void Directional_light_is_bright_facing_it_and_dark_facing_away()
    {
        var toLight = Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f));
        var sh = default(SphericalHarmonicsL2);
        sh.AddDirectionalLight(toLight, new Color(1f, 0.5f, 0f), 2f);

        // The intensity of 2 doubles the per-unit figures given below, so red should be near 2.12
        // facing, 0.18 at the side and 0.12 away. Green is half of red, and blue stays 0.
        var facing = sh.Evaluate(toLight);
        // The cross product is perpendicular to the light direction, which gives a true side view.
        var side = sh.Evaluate(Vector3.Normalize(Vector3.Cross(toLight, Vector3.UnitX)));
        var away = sh.Evaluate(-toLight);

        // Third-order harmonics ring a little around the clamped cosine: per unit 1.06 facing, 0.09 at the side, 0.06 away.
        Assert.InRange(facing.r, 1.9f, 2.3f);
        Assert.InRange(facing.g, 0.95f, 1.15f);
        Assert.Equal(0f, facing.b, 5);
        Assert.InRange(side.r, 0.15f, 0.25f);
        Assert.InRange(away.r, 0.1f, 0.15f);
        Assert.True(facing.r > 8f * away.r);
    }

    [Fact]
    public void Operators_work_per_coefficient()
    {
        var a = default(SphericalHarmonicsL2);
        var b = default(SphericalHarmonicsL2);
        a[0, 0] = 1f;
        a[2, 8] = 2f;
        b[2, 8] = 3f;

        var sum = a + b;
        var scaled = 0.5f * sum;

        Assert.Equal(5f, sum[2, 8]);
        Assert.Equal(2.5f, scaled[2, 8]);
        Assert.Equal(0.5f, scaled[0, 0]);
        // Exact equality is fine here because small whole numbers add and subtract without
        // rounding.
        Assert.Equal(a, sum - b);
        Assert.NotEqual(a, b);
        Assert.Equal(0f, a[1, 4]);
    }

    /// <summary>
    /// Valid indices are 0 to 2 for the channel and 0 to 8 for the coefficient, and each must be
    /// checked on its own. In a flat layout of 27 values, (0, 9) would otherwise quietly read the
    /// first green coefficient.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 9)]
    [InlineData(0, -1)]
    public void Indices_out_of_range_throw(int rgb, int coefficient)
    {
        var sh = default(SphericalHarmonicsL2);
        Assert.Throws<IndexOutOfRangeException>(() => sh[rgb, coefficient]);
    }
}
