/*
 * Pins the vector helpers by checking small cases with known answers: direction constants, angles,
 * projections, clamping, damping and spherical blending. Each test stands alone and shares no
 * state. Results that go through roots or trigonometry are mostly compared within a tolerance,
 * while constants and zero-vector cases are compared exactly.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class VectorExtensionsTests
{
    [Fact]
    public void Direction_constants_are_left_handed_y_up()
    {
        // With up (0,1,0) and forward (0,0,1) the cross product gives (1,0,0), so swapping the
        // sign of one constant breaks this.
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Assert.Equal(new Vector3(0, 0, -1), Vector3.back);
        Assert.Equal(new Vector3(-1, 0, 0), Vector3.left);
        Assert.Equal(Vector2.One, Vector2.one);
    }

    /// <summary>
    /// The last case has a zero vector, which has no direction; the expected answer is 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, -3, 0, 0, 180)]
    [InlineData(1, 1, 0, 1, 0, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        MathAssert.Near(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 0.01f);

    [Fact]
    public void SignedAngle_sign_follows_the_axis()
    {
        // Looking down from +Y, turning forward to right is clockwise in a left-handed frame: +90 about +Y.
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 0.01f);
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.down), 0.01f);
        // In 2D there is no axis argument: counterclockwise, from +X to +Y, counts as positive.
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 0.01f);
    }

    [Fact]
    public void Projections()
    {
        var v = new Vector3(3, 4, 5);
        // The length of the second vector must cancel out: dot 40 over squared length 100 gives
        // 0.4, times 10 is 4.
        MathAssert.Near(new Vector3(0, 4, 0), Vector3.Project(v, new Vector3(0, 10, 0)));
        MathAssert.Near(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, Vector3.up));
        Assert.Equal(Vector3.Zero, Vector3.Project(v, Vector3.Zero));
    }

    [Fact]
    public void MoveTowards_ClampMagnitude_Scale_and_normalized()
    {
        MathAssert.Near(new Vector3(1, 0, 0), Vector3.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 1));
        MathAssert.Near(new Vector3(10, 0, 0), Vector3.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 100));
        MathAssert.Near(new Vector3(0, 3, 0), Vector3.ClampMagnitude(new Vector3(0, 9, 0), 3));
        MathAssert.Near(new Vector3(0, 2, 0), Vector3.ClampMagnitude(new Vector3(0, 2, 0), 3));
        Assert.Equal(new Vector3(2, 6, 12), Vector3.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
        Assert.Equal(Vector3.Zero, Vector3.Zero.normalized);
        MathAssert.Near(1f, new Vector3(3, 4, 0).normalized.magnitude);
        Assert.Equal(25f, new Vector3(3, 4, 0).sqrMagnitude);
        Assert.Equal(5f, new Vector2(3, 4).magnitude);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        var position = Vector3.Zero;
        var velocity = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        for (var i = 0; i < 200; i++)
        {
            // The velocity carries over between calls, so it must stay the same variable. 200
            // steps of 1/60 s are about 3.3 s, eleven times the smoothing time.
            position = Vector3.SmoothDamp(position, target, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(position.X <= target.X + 1e-4f);
        }
        MathAssert.Near(target, position, 1e-2f);
        var limited = Vector3.Zero;
        var v2 = Vector3.Zero;
        // A top speed of 1 for one second allows at most 1 unit, though the target is 10 away.
        limited = Vector3.SmoothDamp(limited, target, ref v2, 0.1f, 1f, 1f);
        Assert.True(limited.X <= 1f + 1e-4f);
    }

    [Fact]
    public void Slerp_turns_direction_and_blends_length()
    {
        // Lengths 1 and 3 blend to 2 at 45 degrees; a straight linear blend would give (0.5, 0,
        // 1.5), about 1.58 long.
        var mid = Vector3.Slerp(new Vector3(1, 0, 0), new Vector3(0, 0, 3), 0.5f);
        MathAssert.Near(2f, mid.magnitude);
        MathAssert.Near(45f, Vector3.Angle(mid, Vector3.right), 0.01f);
        // Opposite directions have no unique turning plane, so only the length and the zero X are
        // checked, not which perpendicular is chosen.
        var opposite = Vector3.Slerp(Vector3.right, Vector3.left, 0.5f);
        MathAssert.Near(1f, opposite.magnitude);
        MathAssert.Near(0f, opposite.X);
    }
}
