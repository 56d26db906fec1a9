/*
 * Checks curve evaluation, spline editing, enclosing circles and a helper that returns an array's
 * address, mostly against values that can be worked out by hand. The spline tests start from a
 * fresh component, whose four points lie at x = 1, 2, 3 and 4 in local space, and then edit it
 * through its control points. Points 0, 3 and 6 are joints and the points beside them are handles,
 * so moving one point may move others. The circle tests rely on a fixed margin of 0.1 added to the
 * radius.
 */
using System.Numerics;
using Engine;
using Vorlune;

namespace Client.Tests.Render.Components;

/// <summary>Bezier curves and splines, the enclosing circle, the array address helper.</summary>
[Collection("Engine")]
public sealed class GeometryToolsTests : IDisposable
{
    private readonly ComponentScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_quadratic_point_is_clamped_and_its_derivative_is_not()
    {
        Vector3 p0 = new(0f, 0f, 0f), p1 = new(1f, 2f, 0f), p2 = new(2f, 0f, 1f);

        // A parameter outside 0 to 1 yields the nearest end point, so 2 gives p2 and −1 gives p0.
        Assert.Equal(p2, BezierTool.GetPoint(p0, p1, p2, 2f));
        Assert.Equal(p0, BezierTool.GetPoint(p0, p1, p2, -1f));
        // At t = 2: 2·(−1)·(p1 − p0) + 4·(p2 − p1), not the value at t = 1.
        Assert.Equal(-2f * (p1 - p0) + 4f * (p2 - p1), BezierTool.GetFirstDerivative(p0, p1, p2, 2f));
        // The two values differ, (2, −4, 2) at t = 1 and (2, −12, 4) at t = 2, so clamping the
        // derivative would be noticed.
        Assert.NotEqual(BezierTool.GetFirstDerivative(p0, p1, p2, 1f), BezierTool.GetFirstDerivative(p0, p1, p2, 2f));
        // The weights at the middle are 0.25, 0.5 and 0.25: x is 0.5 · 1 + 0.25 · 2 = 1, y is 0.5
        // · 2 = 1 and z is 0.25.
        Assert.Equal(new Vector3(1f, 1f, 0.25f), BezierTool.GetPoint(p0, p1, p2, 0.5f));
        // Cubic through the same kind of numbers: the middle of a straight run is its middle.
        Assert.Equal(new Vector3(1.5f, 0f, 0f), BezierTool.GetPoint(Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX, 0.5f));
    }

    private BezierSpline Spline(Vector3 position)
    {
        var spline = scene.Object("Spline", position).AddComponent<BezierSpline>();
        return spline;
    }

    [Fact]
    public void A_four_point_spline_is_one_curve_evaluated_in_world_space()
    {
        // The object stands at x = 10, so the last local point, 4, must come out as 14; a result
        // of 4 would mean the transform was left out.
        var spline = Spline(new Vector3(10f, 0f, 0f));

        Assert.Equal(4, spline.ControlPointCount);
        Assert.Equal(1, spline.CurveCount);
        Assert.Equal(new Vector3(14f, 0f, 0f), spline.GetPoint(1f));
        Assert.Equal(new Vector3(14f, 0f, 0f), spline.GetPoint(5f));
        Assert.Equal(new Vector3(12.5f, 0f, 0f), spline.GetPoint(0.5f));
        Assert.Equal(Vector3.UnitX, spline.GetDirection(0.3f));
        // Neighbouring points are 1 apart, and a cubic's derivative is three times that spacing,
        // hence 3 along the whole line. GetDirection gives the same vector at unit length.
        Assert.Equal(new Vector3(3f, 0f, 0f), spline.GetVelocity(0.5f));
    }

    [Fact]
    public void Adding_a_curve_to_the_reset_shape_continues_it_at_5_7_and_10()
    {
        var spline = Spline(Vector3.Zero);
        var changes = 0;
        spline.ChangedEvent += () => changes++;

        spline.AddCurve();

        Assert.Equal(7, spline.ControlPointCount);
        Assert.Equal(2, spline.CurveCount);
        // The new points continue from the old end at 4 with steps of 1, 2 and 3.
        Assert.Equal([5f, 7f, 10f], Enumerable.Range(4, 3).Select(i => spline.GetControlPoint(i).X));
        Assert.Equal(1, changes);
        Assert.Equal(new Vector3(10f, 0f, 0f), spline.GetPoint(1f));
    }

    [Fact]
    public void Moving_a_joint_takes_its_handles_and_a_mirrored_joint_mirrors_the_other_handle()
    {
        var spline = Spline(Vector3.Zero);
        spline.AddCurve();
        // The joint rises by 1, and handles 2 and 4 rise with it, keeping their offsets of −1 and
        // +1 in x.
        spline.SetControlPoint(3, new Vector3(4f, 1f, 0f));
        Assert.Equal(new Vector3(3f, 1f, 0f), spline.GetControlPoint(2));
        Assert.Equal(new Vector3(5f, 1f, 0f), spline.GetControlPoint(4));

        // Points 2, 3 and 4 share the mode of their joint, so setting it through 2 shows up at 4.
        // The handle's offset from the joint is then (−1, 1, 0), and its mirror (1, −1, 0) puts
        // point 4 at (5, 0, 0).
        spline.SetControlPointMode(2, PointMode.Mirrored);
        spline.SetControlPoint(2, new Vector3(3f, 2f, 0f));
        Assert.Equal(PointMode.Mirrored, spline.GetControlPointMode(4));
        Assert.Equal(new Vector3(5f, 0f, 0f), spline.GetControlPoint(4));

        spline.SetControlPointMode(4, PointMode.Aligned);
        spline.SetControlPoint(4, new Vector3(8f, 1f, 0f));
        // Aligned keeps the other handle's distance (√2) on the new line.
        var other = spline.GetControlPoint(2) - spline.GetControlPoint(3);
        Assert.Equal(MathF.Sqrt(2f), other.Length(), 4);
        Assert.Equal(-Vector3.UnitX, Vector3.Normalize(other), new Near());
    }

    [Fact]
    public void Looping_joins_the_last_point_to_the_first()
    {
        var spline = Spline(Vector3.Zero);
        spline.AddCurve();
        spline.Loop = true;

        Assert.Equal(spline.GetControlPoint(0), spline.GetControlPoint(6));
        // While the loop is on, the end points stay joined: moving point 0 must carry point 6
        // along.
        spline.SetControlPoint(0, new Vector3(0f, 0f, 1f));
        Assert.Equal(new Vector3(0f, 0f, 1f), spline.GetControlPoint(6));
    }

    [Fact]
    public void Reset_gives_the_default_shape_again()
    {
        var spline = Spline(Vector3.Zero);
        spline.AddCurve();
        var changed = false;
        spline.ChangedEvent += () => changed = true;

        spline.Reset();

        Assert.True(changed);
        Assert.Equal(4, spline.ControlPointCount);
        Assert.Equal(PointMode.Free, spline.GetControlPointMode(0));
    }

    [Fact]
    public void The_circle_of_two_points_is_their_midpoint_with_a_tenth_of_margin()
    {
        var circle = EnclocingCircle.GetEnclosingCircle([new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f)]);

        Assert.Equal(new Vector3(1f, 0f, 0f), circle.center);
        Assert.Equal(1.1f, circle.radius, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void Three_points_on_the_ground_give_a_finite_circle_around_them(float height)
    {
        // The right triangle has legs 4 and 3, so its circle is centred on the middle of the
        // hypotenuse, (2, 1.5) on the ground, with radius 5 / 2 = 2.5 plus the margin of 0.1. The
        // height passes through to the centre.
        Vector3[] points = [new(0f, height, 0f), new(4f, height, 0f), new(0f, height, 3f)];

        var three = EnclocingCircle.CalcCircle(points[0], points[1], points[2]);

        Assert.Equal(new Vector3(2f, height, 1.5f), three.center);
        Assert.Equal(2.6f, three.radius, 4);
        var best = EnclocingCircle.GetEnclosingCircle(points);
        Assert.True(float.IsFinite(best.radius) && best.radius < 3f, best.radius.ToString());
        Assert.True(EnclocingCircle.isValidCircle(best, points));
    }

    [Fact]
    public void No_points_or_one_give_the_largest_circle()
    {
        // With fewer than two points there is no pair to build from, so the caller gets
        // float.MaxValue as the radius and has to expect it.
        Assert.Equal(float.MaxValue, EnclocingCircle.GetEnclosingCircle([]).radius);
        Assert.Equal(float.MaxValue, EnclocingCircle.GetEnclosingCircle([Vector3.One]).radius);
    }

    [Fact]
    public unsafe void The_address_of_an_empty_or_missing_array_is_null()
    {
        Assert.True(TevUnsafeUtility.Ptr([]) == null);
        Assert.True(TevUnsafeUtility.Ptr(null) == null);
        // The array is pinned because the pointer leaves the helper: the collector could otherwise
        // move the array before the byte is read.
        var bytes = GC.AllocateArray<byte>(4, pinned: true);
        bytes[0] = 42;
        Assert.Equal(42, *TevUnsafeUtility.Ptr(bytes));
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// The constant hash keeps vectors that count as equal from having different hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
