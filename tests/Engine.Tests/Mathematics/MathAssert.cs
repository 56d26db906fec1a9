/*
 * Supplies the tolerance-based assertions used by the maths tests. The Near overloads compare
 * numbers, vectors, colours and matrices, while SameRotation and SameAngle accept different values
 * that describe the same turn. The comparisons are written as a negated "within tolerance", so a
 * NaN result fails instead of slipping through.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

/// <summary>Float comparisons with a tolerance, reporting both values on failure.</summary>
internal static class MathAssert
{
    /// <summary>
    /// Must stay a compile-time constant because it serves as a default argument value.
    /// </summary>
    public const float Tolerance = 1e-4f;

    public static void Near(float expected, float actual, float tolerance = Tolerance)
    {
        // With NaN the <= test is false and the negation makes the assertion fail; a plain > test
        // would let NaN pass.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        // The tolerance bounds the length of the difference vector, not the error of a single
        // component.
        if (!(Vector2.Distance(expected, actual) <= tolerance))
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (!(Vector3.Distance(expected, actual) <= tolerance))
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector4 expected, Vector4 actual, float tolerance = Tolerance)
    {
        if (!(Vector4.Distance(expected, actual) <= tolerance))
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance})");
    }

    /// <summary>
    /// Goes through the Vector4 overload, so a wrong alpha fails just as a wrong red does.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = Tolerance) =>
        Near(new Vector4(expected.r, expected.g, expected.b, expected.a), new Vector4(actual.r, actual.g, actual.b, actual.a), tolerance);

    /// <summary>Same rotation: q and -q are equal rotations.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        // The dot product of unit quaternions is the cosine of half the angle between them, and
        // the absolute value makes q and -q equal. The default tolerance of 1e-4 therefore allows
        // a difference of about 1.6 degrees.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (!(1f - dot <= tolerance))
            Assert.Fail($"Expected rotation {expected} but got {actual} (|dot| {dot})");
    }

    /// <summary>Same angle in degrees modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 0.01f)
    {
        // Relies on Mathf.DeltaAngle wrapping the difference, so 359.995 and 0 are 0.005 apart.
        var diff = MathF.Abs(Mathf.DeltaAngle(expected, actual));
        if (!(diff <= tolerance))
            Assert.Fail($"Expected angle {expected} but got {actual}");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = Tolerance)
    {
        for (var row = 0; row < 4; row++)
            for (var column = 0; column < 4; column++)
                if (!(MathF.Abs(expected[row, column] - actual[row, column]) <= tolerance))
                    Assert.Fail($"Matrices differ at [{row},{column}]:\nexpected {expected}\nactual   {actual}");
    }
}
