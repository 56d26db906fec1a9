using System.Numerics;

namespace Engine;

/// <summary>
/// Engine helpers on <see cref="Quaternion"/>, in the engine's left-handed axes (+X right, +Y up, +Z forward).
/// Angles are in degrees. <c>a * b</c> (the .NET operator, the Hamilton product) applies <c>b</c> first and then
/// <c>a</c>, as in column-vector maths; <see cref="Quaternion.Concatenate"/> is the reverse. <c>q * v</c> rotates a vector.
/// The .NET <see cref="Quaternion.Slerp"/> and <see cref="Quaternion.Lerp"/> do not clamp t and take the short way round.
/// Pure; any thread.
/// </summary>
public static class QuaternionExtensions
{
    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotates a vector: the same as <see cref="Vector3.Transform(Vector3, Quaternion)"/>.</summary>
        public static Vector3 operator *(Quaternion rotation, Vector3 point) => Vector3.Transform(point, rotation);

        /// <summary>
        /// Rotation of <paramref name="z"/> degrees about Z, then <paramref name="x"/> about X, then <paramref name="y"/> about Y
        /// (each about the fixed world axes), i.e. yaw * pitch * roll. Euler(0, 90, 0) turns +Z to +X; Euler(90, 0, 0) turns +Z to -Y.
        /// </summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
            var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
            return yaw * pitch * roll;
        }

        /// <inheritdoc cref="Euler(float, float, float)"/>
        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/> (any length); identity for a zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            var sqr = axis.LengthSquared();
            if (sqr < 1e-12f)
                return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(sqr), angle * Mathf.Deg2Rad);
        }

        /// <summary>
        /// Rotation whose +Z points along <paramref name="forward"/> and whose +Y lies in the plane of forward and <paramref name="upwards"/>.
        /// A zero forward gives identity; an up parallel to forward picks the shortest turn from +Z instead.
        /// </summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            var length = forward.Length();
            if (length < 1e-6f)
                return Quaternion.Identity;
            var z = forward / length;
            var x = Vector3.Cross(upwards, z);
            var xLength = x.Length();
            if (xLength < 1e-6f)
                return Quaternion.FromToRotation(Vector3.UnitZ, z);
            x /= xLength;
            var y = Vector3.Cross(z, x);
            // Row-vector storage: row i is where basis axis i goes.
            var m = new Matrix4x4(
                x.X, x.Y, x.Z, 0f,
                y.X, y.Y, y.Z, 0f,
                z.X, z.Y, z.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        /// <summary><see cref="LookRotation(Vector3, Vector3)"/> with +Y as up.</summary>
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <summary>Shortest rotation turning direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = from.normalized;
            var b = to.normalized;
            if (a == Vector3.Zero || b == Vector3.Zero)
                return Quaternion.Identity;
            var dot = Vector3.Dot(a, b);
            if (dot >= 1f - 1e-6f)
                return Quaternion.Identity;
            if (dot <= -1f + 1e-6f)
                return Quaternion.CreateFromAxisAngle(Vector3Extensions.AnyPerpendicular(a), MathF.PI);
            var axis = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
        }

        /// <summary>Angle in degrees (0..180) of the rotation between two rotations.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
            return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            var angle = Quaternion.Angle(from, to);
            if (angle == 0f)
                return to;
            return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
        }

        /// <summary>Spherical interpolation, t clamped to 0..1.</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

        /// <summary>Spherical interpolation without clamping t (the .NET <see cref="Quaternion.Slerp"/>).</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

        /// <summary>Normalised linear interpolation without clamping t (the .NET <see cref="Quaternion.Lerp"/>).</summary>
        public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, t);
    }

    extension(Quaternion q)
    {
        /// <summary>
        /// Euler angles in degrees, each in 0..360, such that <c>Quaternion.Euler(q.eulerAngles)</c> is the same rotation.
        /// At ±90 degrees of pitch the roll is folded into the yaw and reported as 0.
        /// </summary>
        public Vector3 eulerAngles
        {
            get
            {
                var n = Quaternion.Normalize(q);
                float x = n.X, y = n.Y, z = n.Z, w = n.W;
                // Column-vector rotation matrix entries of R = Ry(yaw) * Rx(pitch) * Rz(roll):
                // m12 = -sin(pitch), m02/m22 give yaw, m10/m11 give roll.
                var m12 = 2f * (y * z - w * x);
                var sinPitch = Math.Clamp(-m12, -1f, 1f);
                float pitch, yaw, roll;
                if (MathF.Abs(sinPitch) > 0.99999f)
                {
                    pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
                    var m00 = 1f - 2f * (y * y + z * z);
                    var m20 = 2f * (x * z - w * y);
                    yaw = MathF.Atan2(-m20, m00);
                    roll = 0f;
                }
                else
                {
                    pitch = MathF.Asin(sinPitch);
                    var m02 = 2f * (x * z + w * y);
                    var m22 = 1f - 2f * (x * x + y * y);
                    var m10 = 2f * (x * y + w * z);
                    var m11 = 1f - 2f * (x * x + z * z);
                    yaw = MathF.Atan2(m02, m22);
                    roll = MathF.Atan2(m10, m11);
                }
                return new Vector3(Wrap360(pitch * Mathf.Rad2Deg), Wrap360(yaw * Mathf.Rad2Deg), Wrap360(roll * Mathf.Rad2Deg));
            }
        }

        /// <summary>The rotation scaled to unit length (identity when it is zero).</summary>
        public Quaternion normalized
        {
            get
            {
                var length = q.Length();
                return length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
            }
        }

        /// <summary>Angle in degrees (0..360) and unit axis of the rotation; the X axis for identity.</summary>
        public void ToAngleAxis(out float angle, out Vector3 axis)
        {
            var n = Quaternion.Normalize(q);
            var w = Math.Clamp(n.W, -1f, 1f);
            angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
            var s = MathF.Sqrt(1f - w * w);
            axis = s < 1e-6f ? Vector3.UnitX : new Vector3(n.X, n.Y, n.Z) / s;
        }
    }

    private static float Wrap360(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
            wrapped += 360f;
        // A tiny negative wraps to 360 after rounding; keep the range half-open.
        return wrapped >= 360f ? 0f : wrapped;
    }
}
