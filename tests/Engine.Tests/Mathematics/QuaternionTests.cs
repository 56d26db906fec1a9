/*
 * Checks rotations built from Euler angles, axis and angle, look directions and vector pairs, and
 * the operations that combine or limit them. Angles are in degrees, and in a product the
 * right-hand quaternion acts first. Since q and -q are the same rotation, whole rotations are
 * compared with SameRotation, while effects are checked by rotating vectors.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class QuaternionTests
{
    // Left-handed axes: +X right, +Y up, +Z forward.
    public static TheoryData<Vector3, Vector3, Vector3> EulerRotatesBasis => new()
    {
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { new(-90, 0, 0), Vector3.UnitZ, Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitY, -Vector3.UnitX },
        { new(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
        // Roll first, then pitch, then yaw: +X rolls to +Y, pitches to +Z, yaws to +X.
        { new(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
        // Roll does nothing to forward; pitch -90 lifts it to +Y; yaw cannot move +Y.
        { new(-90, 45, 30), Vector3.UnitZ, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EulerRotatesBasis))]
    public void Euler_rotates_basis_vectors(Vector3 euler, Vector3 input, Vector3 expected)
    {
        var q = Quaternion.Euler(euler);
        // The operator and Vector3.Transform must agree, so code may use either to rotate a
        // vector.
        MathAssert.Near(expected, q * input);
        MathAssert.Near(expected, Vector3.Transform(input, q));
    }

    [Fact]
    public void Euler_composes_yaw_after_pitch_after_roll()
    {
        // Read from right to left: roll about Z, then pitch about X, then yaw about Y. Euler takes
        // the same angles in x, y, z order, hence (20, 30, 10).
        var composed = Quaternion.AngleAxis(30, Vector3.up) * Quaternion.AngleAxis(20, Vector3.right) * Quaternion.AngleAxis(10, Vector3.forward);
        MathAssert.SameRotation(composed, Quaternion.Euler(20, 30, 10));
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Quaternion.AngleAxis(10, Vector3.forward)),
            Quaternion.AngleAxis(20, Vector3.right)), Quaternion.AngleAxis(30, Vector3.up));
        MathAssert.Near(stepwise, Quaternion.Euler(20, 30, 10) * v);
    }

    /// <summary>
    /// The pitches stay strictly between -90 and 90 (350 counts as -10 and 300 as -60), where a
    /// rotation has one set of angles. This lets the test compare x, y and z one by one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(300, 359, 1)]
    [InlineData(80, 170, 260)]
    [InlineData(0, 0, 180)]
    public void EulerAngles_round_trips_within_0_to_360(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        // The upper bound shuts out 360 itself, which has to come back as 0.
        foreach (var component in new[] { e.X, e.Y, e.Z })
            Assert.InRange(component, 0f, 359.9999f);
        MathAssert.SameAngle(x, e.X);
        MathAssert.SameAngle(y, e.Y);
        MathAssert.SameAngle(z, e.Z);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so they cannot be told
    /// apart. Beyond that another set describes the same rotation: (120, 30, 40) equals (60, 210,
    /// 220). So the rebuilt rotation is compared, not the angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 25)]
    [InlineData(120, 30, 40)]
    public void EulerAngles_gives_the_same_rotation_at_and_beyond_gimbal_lock(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        MathAssert.SameRotation(q, Quaternion.Euler(q.eulerAngles), 1e-3f);
    }

    /// <summary>
    /// The directions need not have unit length, and up need not be at right angles to forward, as
    /// the rows with (1, 1, 1) and (0.2, -0.7, 0.4) show.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY },
        { new(1, 1, 1), Vector3.UnitY },
        { new(0.2f, -0.7f, 0.4f), new(0.1f, 1f, 0f) },
        { Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_direction_and_keeps_up_in_plane(Vector3 forward, Vector3 up)
    {
        var q = Quaternion.LookRotation(forward, up);
        MathAssert.Near(Vector3.Normalize(forward), q * Vector3.forward);
        var rotatedUp = q * Vector3.up;
        // Up lies in the plane of forward and the requested up, on the requested side.
        Assert.True(Vector3.Dot(rotatedUp, up) > 0f);
        // The cross product is at right angles to the plane that holds forward and up, so a zero
        // dot product means the rotated up vector has no sideways tilt.
        MathAssert.Near(0f, Vector3.Dot(rotatedUp, Vector3.Cross(forward, up)), 1e-3f);
        MathAssert.Near(1f, q.Length());
    }

    [Fact]
    public void LookRotation_right_is_up_cross_forward_in_left_handed_axes()
    {
        var q = Quaternion.LookRotation(Vector3.right, Vector3.up);
        // A quarter yaw that takes forward to right also takes right to backward.
        MathAssert.Near(-Vector3.forward, q * Vector3.right);
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), q);
    }

    [Fact]
    public void LookRotation_degenerate_inputs()
    {
        // A zero direction gives the identity rotation instead of NaN.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        // With forward parallel to up, their cross product is zero and up cannot fix the roll. The
        // test therefore asks only that forward is right.
        var straightUp = Quaternion.LookRotation(Vector3.up, Vector3.up);
        MathAssert.Near(Vector3.up, straightUp * Vector3.forward);
    }

    /// <summary>
    /// The third row has opposite vectors, whose cross product is zero, so the half turn needs an
    /// axis chosen some other way. The last row differs in length alone and needs no turn.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 2, 3, -2, 0.5f, 1)]
    [InlineData(0, 5, 0, 0, 2, 0)]
    public void FromToRotation_turns_from_onto_to(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = Quaternion.FromToRotation(from, to);
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(q * from));
        // The rotation must be no larger than the angle between the vectors, which rules out an
        // extra twist about the target.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void AngleAxis_Angle_and_ToAngleAxis_agree()
    {
        // The axis has length 2 on purpose; it must be normalised, and ToAngleAxis gives back the
        // unit axis.
        var q = Quaternion.AngleAxis(70, new Vector3(0, 2, 0));
        MathAssert.Near(70f, Quaternion.Angle(Quaternion.Identity, q), 0.01f);
        q.ToAngleAxis(out var angle, out var axis);
        MathAssert.Near(70f, angle, 0.01f);
        MathAssert.Near(Vector3.UnitY, axis);
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(45, Vector3.Zero));
        // q and -q are the same rotation: the angle between them is 0.
        MathAssert.Near(0f, Quaternion.Angle(q, -q));
    }

    [Fact]
    public void Inverse_undoes_and_Slerp_halfway()
    {
        var q = Quaternion.Euler(30, 60, 90);
        var v = new Vector3(1, 2, 3);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        var half = Quaternion.Slerp(Quaternion.Identity, Quaternion.Euler(0, 90, 0), 0.5f);
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), half);
        // A t of 3 is clamped to 1 and stops at 90 degrees; without the clamp the yaw would reach
        // 270.
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.SlerpClamped(Quaternion.Identity, Quaternion.Euler(0, 90, 0), 3f));
    }

    /// <summary>
    /// A limit of 200 exceeds the 90 degrees available and stops at the target. A negative limit
    /// turns away from the target, so -10 gives a yaw of -10.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(200, 90)]
    [InlineData(-10, -10)]
    public void RotateTowards_limits_the_step(float maxDegrees, float expectedYaw)
    {
        var target = Quaternion.Euler(0, 90, 0);
        var step = Quaternion.RotateTowards(Quaternion.Identity, target, maxDegrees);
        MathAssert.SameRotation(Quaternion.Euler(0, expectedYaw, 0), step);
    }
}
