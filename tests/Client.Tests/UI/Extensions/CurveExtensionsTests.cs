/*
 * Checks that GetMaxValue and GetMinValue report the extremes of a curve's keys, and for a
 * MinMaxCurve those of the constants or curves its mode selects.
 */
using Engine;
using Vorlune;

namespace Client.Tests.UI.Extensions;

public sealed class CurveExtensionsTests
{
    /// <summary>
    /// Places the values at times 0, 1, 2 and so on.
    /// </summary>
    private static AnimationCurve Curve(params float[] values) =>
        new(values.Select((v, i) => new Keyframe(i, v)).ToArray());

    [Fact]
    public void Curve_extremes_are_those_of_the_keys_and_the_float_limits_without_keys()
    {
        var curve = Curve(0.5f, -2f, 3f, 1f);
        Assert.Equal((3f, -2f), (curve.GetMaxValue(), curve.GetMinValue()));
        // Steep tangents make the curve rise above its last key between the keys; only keys count.
        var overshoot = new AnimationCurve(new Keyframe(0f, 0f, 0f, 10f), new Keyframe(1f, 1f, -10f, 0f));
        // Guards the next check: by cubic Hermite interpolation the midpoint is 0.5 + 1.25 + 1.25
        // = 3, well above the highest key of 1.
        Assert.True(overshoot.Evaluate(0.5f) > 1f);
        Assert.Equal(1f, overshoot.GetMaxValue());
        Assert.Equal(-3.4028235e38f, new AnimationCurve().GetMaxValue());
        Assert.Equal(3.4028235e38f, new AnimationCurve().GetMinValue());
    }

    /// <summary>
    /// Rows hold a label, the curve, its maximum and its minimum. With two curves, 7 comes from the
    /// second and -3 from the first, so both are searched; the multiplier 2 scales neither. An
    /// undefined mode gives -1 for both.
    /// </summary>
    public static TheoryData<string, ParticleSystem.MinMaxCurve, float, float> MinMaxCases => new()
    {
        { "constant", new ParticleSystem.MinMaxCurve(4f), 4f, 4f },
        { "curve, multiplier ignored", new ParticleSystem.MinMaxCurve(10f, Curve(1f, 5f, -1f)), 5f, -1f },
        { "two curves", new ParticleSystem.MinMaxCurve(2f, Curve(-3f, 0f), Curve(1f, 7f)), 7f, -3f },
        { "two constants", new ParticleSystem.MinMaxCurve(6f, 2f), 6f, 2f },
        { "unknown mode", new ParticleSystem.MinMaxCurve(1f) { mode = (ParticleSystemCurveMode)9 }, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(MinMaxCases))]
    public void Min_max_curve_extremes_follow_the_mode(string what, ParticleSystem.MinMaxCurve curve, float max, float min)
    {
        Assert.True(max == curve.GetMaxValue(), what + " max");
        Assert.True(min == curve.GetMinValue(), what + " min");
    }
}
