/*
 * Checks AnimationCurve evaluation and key editing against values worked out by hand. Each test
 * builds a curve from a factory or from Keyframes (time, value, in tangent, out tangent),
 * evaluates it at chosen times and compares through MathAssert.Near where rounding matters. The
 * cases cover interpolation inside a segment, wrapping outside the keys, and curves with too few
 * keys to form a segment.
 */
namespace Engine.Tests.Mathematics;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.25f, 12.5f)]
    [InlineData(2f, 20f)]
    [InlineData(-1f, 0f)]
    [InlineData(5f, 20f)]
    public void Linear_is_a_straight_line_clamped_outside(float time, float expected) =>
        MathAssert.Near(expected, AnimationCurve.Linear(0, 0, 2, 20).Evaluate(time));

    /// <summary>
    /// Smoothstep is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, and 0.75 mirrors it to
    /// 0.84375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_is_smoothstep(float time, float expected) =>
        MathAssert.Near(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(time));

    /// <summary>
    /// On this curve the value is 10 times the wrapped time. Loop takes both 2.5 and -0.5 to 0.5;
    /// PingPong runs backwards in every second period, so 1.25 becomes 0.75, while 2.25 and -0.25
    /// both become 0.25.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]
    [InlineData(WrapMode.Loop, -0.5f, 5f)]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, 2.25f, 2.5f)]
    [InlineData(WrapMode.PingPong, -0.25f, 2.5f)]
    [InlineData(WrapMode.Clamp, 3f, 10f)]
    [InlineData(WrapMode.Clamp, -3f, 0f)]
    [InlineData(WrapMode.ClampForever, 3f, 10f)]
    public void Wrap_modes(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 10);
        // The pre mode applies before the first key and the post mode after the last, so both are
        // set for the negative and the large times.
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        MathAssert.Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void Hermite_uses_the_tangents()
    {
        // Slope 2 at both ends of a rise of 2 over 1 second: the cubic is the straight line 2t.
        var straight = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 2, 2, 0));
        MathAssert.Near(0.5f, straight.Evaluate(0.25f));
        // Steep tangents (5) on a rise of 1: h10*5 + h01 + h11*5 at s = 0.2 is 0.64 + 0.104 - 0.16.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 5), new Keyframe(1, 1, 5, 0));
        MathAssert.Near(0.584f, steep.Evaluate(0.2f));
        // At the midpoint the two equal tangents cancel, 0.625 - 0.625, which leaves half the
        // rise.
        MathAssert.Near(0.5f, steep.Evaluate(0.5f));
        // Tangents are per second: the same shape stretched over 2 seconds with half the slope gives the same values.
        var stretched = new AnimationCurve(new Keyframe(0, 0, 0, 2.5f), new Keyframe(2, 1, 2.5f, 0));
        MathAssert.Near(0.584f, stretched.Evaluate(0.4f));
    }

    [Fact]
    public void Infinite_tangent_steps()
    {
        var step = new AnimationCurve(
            new Keyframe(0, 1, 0, float.PositiveInfinity),
            new Keyframe(1, 5, float.PositiveInfinity, 0));
        // An infinite tangent holds the left key's value right up to the next key's time, where
        // the new value applies at once.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Weighted_tangents_with_default_weights_match_hermite()
    {
        var plain = new AnimationCurve(new Keyframe(0, 0, 0, 3), new Keyframe(2, 1, -1, 0));
        var weighted = new AnimationCurve(
            new Keyframe(0, 0, 0, 3, Keyframe.DefaultWeight, Keyframe.DefaultWeight),
            new Keyframe(2, 1, -1, 0, Keyframe.DefaultWeight, Keyframe.DefaultWeight));
        for (var t = 0f; t <= 2f; t += 0.1f)
            MathAssert.Near(plain.Evaluate(t), weighted.Evaluate(t), 1e-3f);
    }

    [Fact]
    public void Keys_stay_sorted_and_edits_report_indices()
    {
        // The keys are passed in the wrong order on purpose; the constructor has to sort them by
        // time.
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        Assert.Equal([0f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(1, curve.AddKey(1, 10));
        // A time that is already taken is refused with -1, and the existing key keeps its value
        // 10.
        Assert.Equal(-1, curve.AddKey(1, 99));
        // A key added between neighbours gets their slope (10 per second) on both sides.
        MathAssert.Near(10f, curve.Evaluate(1f));
        // The two samples are 0.02 seconds apart, so a slope of 10 gives a difference of 0.2.
        MathAssert.Near(0.2f, curve.Evaluate(1.01f) - curve.Evaluate(0.99f), 0.01f);
        Assert.Equal(3, curve.length);
        // The key at time 0 moves past the one at 1, so its index changes from 0 to 1, and MoveKey
        // returns the new index.
        Assert.Equal(1, curve.MoveKey(0, new Keyframe(1.5f, 7)));
        Assert.Equal([1f, 1.5f, 2f], curve.keys.Select(k => k.time));
        // Moving onto an occupied time keeps the old time.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(2f, 8)));
        // Only the time is refused in such a move; the new value is still taken.
        Assert.Equal(8f, curve[1].value);
        Assert.Equal(1.5f, curve[1].time);
        curve.RemoveKey(0);
        Assert.Equal(2, curve.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(5));
        var copy = curve.keys;
        copy[0].value = 1000;
        Assert.NotEqual(1000f, curve[0].value);
    }

    [Fact]
    public void Degenerate_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-10));
        Assert.Equal(3f, AnimationCurve.Constant(0, 1, 3).Evaluate(0.4f));
        // A single key spans no time, so looping has no period to wrap by and the key's value must
        // come back.
        Assert.Equal(1f, new AnimationCurve(new Keyframe(0, 1)) { postWrapMode = WrapMode.Loop }.Evaluate(5));
    }
}
