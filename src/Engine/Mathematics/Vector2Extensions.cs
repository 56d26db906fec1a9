using System.Numerics;

namespace Engine;

/// <summary>
/// Engine helpers on <see cref="Vector2"/> (+X right, +Y up). Angles are in degrees. Pure; any thread.
/// </summary>
public static class Vector2Extensions
{
    private const float NormalizeEpsilon = 1e-5f;

    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => Vector2.UnitY;
        public static Vector2 down => -Vector2.UnitY;
        public static Vector2 right => Vector2.UnitX;
        public static Vector2 left => -Vector2.UnitX;
        public static Vector2 positiveInfinity => new(float.PositiveInfinity);
        public static Vector2 negativeInfinity => new(float.NegativeInfinity);

        /// <summary>Unsigned angle between two directions in degrees, 0..180; 0 when either is (nearly) zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-15f)
                return 0f;
            var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
            return MathF.Acos(cos) * Mathf.Rad2Deg;
        }

        /// <summary>Angle from one direction to another in degrees, positive counter-clockwise.</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            var angle = Vector2.Angle(from, to);
            return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
        }

        /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>.</summary>
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            var delta = target - current;
            var sqr = delta.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
                return target;
            return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>Critically damped spring towards target; see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>.</summary>
        public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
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
            if (Vector2.Dot(originalTo - current, output - originalTo) > 0f)
            {
                output = originalTo;
                currentVelocity = Vector2.Zero;
            }
            return output;
        }

        /// <summary><see cref="SmoothDamp(Vector2, Vector2, ref Vector2, float, float, float)"/> over this frame's <see cref="Time.deltaTime"/>. Main thread.</summary>
        public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
            Vector2.SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

        /// <summary>The vector shortened to <paramref name="maxLength"/> when longer.</summary>
        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            var sqr = vector.LengthSquared();
            if (sqr > maxLength * maxLength)
                return vector / MathF.Sqrt(sqr) * maxLength;
            return vector;
        }

        /// <summary>Component-wise product.</summary>
        public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

        /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
        public static Vector2 Perpendicular(Vector2 direction) => new(-direction.Y, direction.X);

        /// <summary>Linear interpolation with t clamped to 0..1.</summary>
        public static Vector2 LerpClamped(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathf.Clamp01(t);

        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();

        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction, or zero when the vector is (nearly) zero.</summary>
        public Vector2 normalized
        {
            get
            {
                var length = v.Length();
                return length > NormalizeEpsilon ? v / length : Vector2.Zero;
            }
        }

        /// <summary>(X, Y, 0).</summary>
        public Vector3 ToVector3() => new(v.X, v.Y, 0f);
    }

    extension(Vector3 v)
    {
        /// <summary>(X, Y), dropping Z.</summary>
        public Vector2 ToVector2() => new(v.X, v.Y);
    }
}
