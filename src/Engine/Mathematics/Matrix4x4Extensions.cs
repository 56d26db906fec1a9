using System.Numerics;

namespace Engine;

/// <summary>
/// Engine helpers on <see cref="Matrix4x4"/>.
/// <para>
/// .NET stores matrices for row vectors (<c>v' = v * M</c>, translation in M41..M43). Written out in memory that is
/// exactly the column-major layout of the same transform for column vectors (<c>v' = M * v</c>), so a matrix uploads
/// to a GLSL <c>mat4</c> as it is, without transposing, and the shader multiplies <c>M * v</c>.
/// </para>
/// <para>
/// The catch is composition: in .NET terms <c>a * b</c> applies <c>a</c> first, then <c>b</c>. A local-to-world matrix is
/// <c>local * parentLocalToWorld</c>; a model-view-projection is <c>model * view * projection</c>.
/// </para>
/// Projections here map a left-handed view space looking down +Z to OpenGL clip space (depth -1 at near, +1 at far).
/// Pure; any thread.
/// </summary>
public static class Matrix4x4Extensions
{
    extension(Matrix4x4)
    {
        public static Matrix4x4 identity => Matrix4x4.Identity;

        public static Matrix4x4 zero => default;

        /// <summary>Scales, then rotates, then translates.</summary>
        public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            m.M11 *= scale.X;
            m.M12 *= scale.X;
            m.M13 *= scale.X;
            m.M21 *= scale.Y;
            m.M22 *= scale.Y;
            m.M23 *= scale.Y;
            m.M31 *= scale.Z;
            m.M32 *= scale.Z;
            m.M33 *= scale.Z;
            m.M41 = position.X;
            m.M42 = position.Y;
            m.M43 = position.Z;
            return m;
        }

        public static Matrix4x4 Translate(Vector3 position) => Matrix4x4.CreateTranslation(position);

        public static Matrix4x4 Rotate(Quaternion rotation) => Matrix4x4.CreateFromQuaternion(rotation);

        public static Matrix4x4 Scale(Vector3 scale) => Matrix4x4.CreateScale(scale);

        /// <summary>
        /// Perspective projection: vertical field of view in degrees, width/height aspect, near and far plane distances (both positive).
        /// View-space +Z is forward; depth maps to -1 at near and +1 at far.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">near is not positive or far is not beyond near.</exception>
        public static Matrix4x4 Perspective(float fieldOfView, float aspect, float zNear, float zFar)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(zNear);
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(zFar, zNear);
            var cot = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            var depth = zFar - zNear;
            // Column-vector rows: [cot/aspect 0 0 0], [0 cot 0 0], [0 0 (f+n)/(f-n) -2fn/(f-n)], [0 0 1 0]; stored transposed.
            return new Matrix4x4(
                cot / aspect, 0f, 0f, 0f,
                0f, cot, 0f, 0f,
                0f, 0f, (zFar + zNear) / depth, 1f,
                0f, 0f, -2f * zFar * zNear / depth, 0f);
        }

        /// <summary>
        /// Orthographic projection of the view-space box left..right, bottom..top, near..far (+Z forward) onto clip space,
        /// depth -1 at near and +1 at far.
        /// </summary>
        public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
        {
            var width = right - left;
            var height = top - bottom;
            var depth = zFar - zNear;
            return new Matrix4x4(
                2f / width, 0f, 0f, 0f,
                0f, 2f / height, 0f, 0f,
                0f, 0f, 2f / depth, 0f,
                -(right + left) / width, -(top + bottom) / height, -(zFar + zNear) / depth, 1f);
        }

        /// <summary>The inverse matrix; a matrix of NaN when it has none (check with <see cref="Matrix4x4.Invert"/> if that can happen).</summary>
        public static Matrix4x4 Inverse(Matrix4x4 m)
        {
            Matrix4x4.Invert(m, out var result);
            return result;
        }
    }

    extension(Matrix4x4 m)
    {
        /// <inheritdoc cref="Inverse(Matrix4x4)"/>
        public Matrix4x4 inverse => Matrix4x4.Inverse(m);

        public Matrix4x4 transpose => Matrix4x4.Transpose(m);

        /// <summary>Transforms a point with the full projective matrix, dividing by w.</summary>
        public Vector3 MultiplyPoint(Vector3 point)
        {
            var v = Vector4.Transform(new Vector4(point, 1f), m);
            return new Vector3(v.X, v.Y, v.Z) / v.W;
        }

        /// <summary>Transforms a point by an affine matrix (rotation, scale, translation; no projection). Faster than <see cref="MultiplyPoint"/>.</summary>
        public Vector3 MultiplyPoint3x4(Vector3 point) => Vector3.Transform(point, m);

        /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
        public Vector3 MultiplyVector(Vector3 vector) => Vector3.TransformNormal(vector, m);

        /// <summary>
        /// Column <paramref name="index"/> of the column-vector matrix: where basis axis <paramref name="index"/> goes
        /// (3: the translation). The same as the .NET <c>GetRow(index)</c>, which names the storage row.
        /// </summary>
        public Vector4 GetColumn(int index) => index switch
        {
            0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
            1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
            2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
            3 => new Vector4(m.M41, m.M42, m.M43, m.M44),
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Column index is 0 to 3"),
        };

        /// <summary>The translation part.</summary>
        public Vector3 GetPosition() => new(m.M41, m.M42, m.M43);

        /// <summary>
        /// Transforms a plane by this (invertible, affine) matrix: the result contains the transformed points of the input plane.
        /// </summary>
        public Plane TransformPlane(Plane plane)
        {
            var normalMatrix = Matrix4x4.Transpose(Matrix4x4.Inverse(m));
            var normal = Vector3.TransformNormal(plane.normal, normalMatrix).normalized;
            var point = Vector3.Transform(-plane.normal * plane.distance, m);
            return new Plane(normal, point);
        }
    }
}
