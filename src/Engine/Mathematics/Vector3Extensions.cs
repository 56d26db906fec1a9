using System.Numerics;

namespace Engine;

/// <summary>
/// Engine helpers on <see cref="Vector3"/>, in the engine's left-handed axes (+X right, +Y up, +Z forward).
/// Angles are in degrees. <see cref="Vector3.Lerp(Vector3, Vector3, float)"/> is the .NET one and does not clamp t;
/// <see cref="Vector3.Normalize(Vector3)"/> gives NaN for a zero vector where <c>normalized</c> gives zero.
/// Pure; any thread.
/// </summary>
public static class Vector3Extensions
{
    private const float NormalizeEpsilon = 1e-5f;

    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;
        public static Vector3 positiveInfinity => new(float.PositiveInfinity);
        public static Vector3 negativeInfinity => new(float.NegativeInfinity);

        /// <summary>Unsigned angle between two directions in degrees, 0..180; 0 when either is (nearly) zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-15f)
                return 0f;
            var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
            return MathF.Acos(cos) * Mathf.Rad2Deg;
        }

        /// <summary>Angle from one direction to another in degrees, negative when the turn is clockwise about <paramref name="axis"/>.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            var angle = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
        }

        /// <summary>Component of <paramref name="vector"/> along <paramref name="onNormal"/> (any length); zero for a zero normal.</summary>
        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            var sqr = onNormal.LengthSquared();
            if (sqr < 1e-15f)
                return Vector3.Zero;
            return onNormal * (Vector3.Dot(vector, onNormal) / sqr);
        }

        /// <summary><paramref name="vector"/> with its component along <paramref name="planeNormal"/> removed.</summary>
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Vector3.Project(vector, planeNormal);

        /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            var delta = target - current;
            var sqr = delta.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
                return target;
            return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>Critically damped spring towards target; see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            smoothTime = MathF.Max(0.0001f, smoothTime);
            var omega = 2f / smoothTime;
            var x = omega * deltaTime;
            var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            var change = current - target;
            var originalTo = target;
            var maxChange = maxSpeed * smoothTime;
            var sqr = change.LengthSquared();
            if (sqr > maxChange * maxChange)
                change = change / MathF.Sqrt(sqr) * maxChange;
            target = current - change;
            var temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * exp;
            var output = target + (change + temp) * exp;
            if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
            {
                output = originalTo;
                currentVelocity = Vector3.Zero;
            }
            return output;
        }

        /// <summary><see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/> over this frame's <see cref="Time.deltaTime"/>. Main thread.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
            Vector3.SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

        /// <summary>The vector shortened to <paramref name="maxLength"/> when longer.</summary>
        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            var sqr = vector.LengthSquared();
            if (sqr > maxLength * maxLength)
                return vector / MathF.Sqrt(sqr) * maxLength;
            return vector;
        }

        /// <summary>Component-wise product.</summary>
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        public static float Magnitude(Vector3 vector) => vector.Length();

        public static float SqrMagnitude(Vector3 vector) => vector.LengthSquared();

        /// <summary>Interpolation that does not clamp t; the same as <see cref="Vector3.Lerp(Vector3, Vector3, float)"/>.</summary>
        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        /// <summary>Linear interpolation with t clamped to 0..1.</summary>
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

        /// <summary>
        /// Spherical interpolation: the direction turns at a steady rate while the length interpolates linearly. t clamped to 0..1.
        /// </summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
        {
            t = Mathf.Clamp01(t);
            var lengthA = a.Length();
            var lengthB = b.Length();
            if (lengthA < NormalizeEpsilon || lengthB < NormalizeEpsilon)
                return a + (b - a) * t;
            var dirA = a / lengthA;
            var dirB = b / lengthB;
            var cos = Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
            var angle = MathF.Acos(cos);
            var length = lengthA + (lengthB - lengthA) * t;
            if (angle < 1e-4f)
                return Vector3.Normalize(dirA + (dirB - dirA) * t) * length;
            var axis = Vector3.Cross(dirA, dirB);
            if (axis.LengthSquared() < 1e-12f)
                axis = AnyPerpendicular(dirA);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
            return Vector3.Transform(dirA, turn) * length;
        }

        /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/> and changes its length by at most <paramref name="maxMagnitudeDelta"/>.</summary>
        public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
        {
            var lengthA = current.Length();
            var lengthB = target.Length();
            var length = Mathf.MoveTowards(lengthA, lengthB, maxMagnitudeDelta);
            if (lengthA < NormalizeEpsilon || lengthB < NormalizeEpsilon)
                return Vector3.MoveTowards(current, target, maxMagnitudeDelta);
            var dirA = current / lengthA;
            var dirB = target / lengthB;
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f));
            if (angle <= maxRadiansDelta)
                return dirB * length;
            var axis = Vector3.Cross(dirA, dirB);
            if (axis.LengthSquared() < 1e-12f)
                axis = AnyPerpendicular(dirA);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadiansDelta);
            return Vector3.Transform(dirA, turn) * length;
        }
    }

    extension(Vector3 v)
    {
        /// <summary>Length of the vector.</summary>
        public float magnitude => v.Length();

        /// <summary>Squared length; cheaper than <c>magnitude</c> for comparisons.</summary>
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction, or zero when the vector is (nearly) zero.</summary>
        public Vector3 normalized
        {
            get
            {
                var length = v.Length();
                return length > NormalizeEpsilon ? v / length : Vector3.Zero;
            }
        }
    }

    /// <summary>A unit vector perpendicular to <paramref name="direction"/> (a unit vector).</summary>
    internal static Vector3 AnyPerpendicular(Vector3 direction)
    {
        var other = MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(direction, other));
    }
}
