using System.Numerics;

namespace Engine;

/// <summary>Engine helpers on <see cref="Vector4"/>. Pure; any thread.</summary>
public static class Vector4Extensions
{
    extension(Vector4)
    {
        public static Vector4 zero => Vector4.Zero;
        public static Vector4 one => Vector4.One;

        /// <summary>Component-wise product.</summary>
        public static Vector4 Scale(Vector4 a, Vector4 b) => a * b;

        public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    }

    extension(Vector4 v)
    {
        public float magnitude => v.Length();

        public float sqrMagnitude => v.LengthSquared();

        /// <summary>Unit vector in the same direction, or zero when the vector is (nearly) zero.</summary>
        public Vector4 normalized
        {
            get
            {
                var length = v.Length();
                return length > 1e-5f ? v / length : Vector4.Zero;
            }
        }
    }
}
