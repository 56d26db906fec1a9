/*
 * Checks transform, projection and plane operations on Matrix4x4. The matrices multiply row
 * vectors, so in a product the left factor acts first, yet GetColumn and the memory layout present
 * the matrix as a column-vector one. The projection tests fix the clip convention: +Z is forward,
 * and depth runs from -1 at the near plane to 1 at the far plane.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class Matrix4x4Tests
{
    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var m = Matrix4x4.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 90, 0), new Vector3(2, 3, 4));
        // (0,0,1) scaled to (0,0,4), yawed to (4,0,0), moved to (14,0,0).
        MathAssert.Near(new Vector3(14, 0, 0), m.MultiplyPoint3x4(Vector3.UnitZ));
        MathAssert.Near(new Vector3(14, 0, 0), m.MultiplyPoint(Vector3.UnitZ));
        // A direction is scaled and rotated but not moved, so the 10 from the translation is
        // missing.
        MathAssert.Near(new Vector3(4, 0, 0), m.MultiplyVector(Vector3.UnitZ));
        MathAssert.Near(new Vector3(10, 0, 0), m.GetPosition());
        MathAssert.Near(new Vector4(10, 0, 0, 1), m.GetColumn(3));
        // Column 2 is the image of the forward axis; its last element is 0 because an axis is a
        // direction.
        MathAssert.Near(new Vector4(4, 0, 0, 0), m.GetColumn(2));
    }

    [Fact]
    public void TRS_matches_the_product_of_its_parts_in_row_vector_order()
    {
        var position = new Vector3(1, -2, 3);
        var rotation = Quaternion.Euler(15, 40, -70);
        var scale = new Vector3(0.5f, 2, 1.5f);
        // Scale comes first because the left factor acts first on a row vector. In the reverse
        // order the rotation and scale would also change the translation.
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        MathAssert.Near(expected, Matrix4x4.TRS(position, rotation, scale));
    }

    [Fact]
    public void Inverse_round_trips_points()
    {
        var m = Matrix4x4.TRS(new Vector3(5, 6, -7), Quaternion.Euler(33, 120, 10), new Vector3(2, 0.5f, 3));
        var inverse = m.inverse;
        MathAssert.Near(Matrix4x4.Identity, m * inverse);
        var p = new Vector3(0.25f, -8, 4);
        // Uses a wider tolerance because rounding errors build up over two matrix products.
        MathAssert.Near(p, inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)), 1e-3f);
        // A zero matrix has no inverse. The result is filled with NaN and no exception is thrown,
        // so callers must check for it.
        Assert.True(float.IsNaN(Matrix4x4.Inverse(Matrix4x4.zero).M11));
    }

    [Theory]
    [InlineData(60, 16f / 9f, 0.3f, 1000f)]
    [InlineData(90, 1f, 1f, 10f)]
    [InlineData(30, 0.5f, 0.01f, 50f)]
    public void Perspective_maps_near_and_far_to_minus_one_and_one(float fov, float aspect, float near, float far)
    {
        var p = Matrix4x4.Perspective(fov, aspect, near, far);
        // MultiplyPoint divides by w, which a perspective matrix needs to reach the -1 to 1 range.
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0, 0, near)).Z, 1e-3f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, 0, far)).Z, 1e-3f);
        // The top edge of the view frustum at distance d maps to y = 1, the right edge to x = 1.
        var d = (near + far) * 0.5f;
        // The field of view is vertical and in degrees. For 90 degrees with planes 1 and 10, d =
        // 5.5 and tan(45) = 1, so the half height is 5.5; the aspect ratio then widens it for the
        // right edge.
        var halfHeight = d * MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, halfHeight, d)).Y, 1e-3f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(halfHeight * aspect, 0, d)).X, 1e-3f);
        // Clip w is the view depth, as a GLSL shader computing P * v expects.
        MathAssert.Near(d, Vector4.Transform(new Vector4(0, 0, d, 1), p).W, 1e-3f);
    }

    [Fact]
    public void Perspective_rejects_bad_planes()
    {
        // A near plane at 0 and two equal planes are both refused, since the depth mapping needs a
        // positive near distance and a span between the planes.
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.Perspective(60, 1, 0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => Matrix4x4.Perspective(60, 1, 5, 5));
    }

    [Fact]
    public void Ortho_maps_the_box_to_the_clip_cube()
    {
        var o = Matrix4x4.Ortho(-4, 6, -1, 3, 0.5f, 20);
        MathAssert.Near(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(-4, -1, 0.5f)));
        MathAssert.Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(6, 3, 20)));
        // The middle of the box maps to the origin: (-4 + 6) / 2 = 1, (-1 + 3) / 2 = 1 and (0.5 +
        // 20) / 2 = 10.25.
        MathAssert.Near(Vector3.Zero, o.MultiplyPoint(new Vector3(1, 1, 10.25f)));
    }

    [Fact]
    public void Storage_is_the_column_major_layout_of_the_column_vector_matrix()
    {
        // A GL upload reads 16 floats as columns; the fourth column must hold the translation.
        var m = Matrix4x4.TRS(new Vector3(7, 8, 9), Quaternion.Identity, Vector3.One);
        var floats = new float[16];
        // Copies the raw 64 bytes of the struct, so the check covers field order in memory and not
        // what an indexer reports.
        System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(floats.AsSpan()), in m);
        Assert.Equal([7f, 8f, 9f, 1f], floats[12..16]);
    }

    [Fact]
    public void TransformPlane_keeps_transformed_points_on_the_plane()
    {
        var plane = new Plane(Vector3.up, new Vector3(0, 2, 0));
        // The uneven scale matters: a normal cannot simply be transformed like a direction then.
        // The point (0, 2, 0) becomes (0, 6, 0), rolls to (-6, 0, 0) and moves to (-5, 1, 1), so
        // the plane ends up at x = -5.
        var m = Matrix4x4.TRS(new Vector3(1, 1, 1), Quaternion.Euler(0, 0, 90), new Vector3(1, 3, 1));
        var moved = m.TransformPlane(plane);
        foreach (var p in new[] { new Vector3(0, 2, 0), new Vector3(5, 2, -3), new Vector3(-1, 2, 4) })
            MathAssert.Near(0f, moved.GetDistanceToPoint(m.MultiplyPoint3x4(p)), 1e-3f);
        // The side the normal faces stays the same side.
        Assert.True(moved.GetSide(m.MultiplyPoint3x4(new Vector3(0, 10, 0))));
    }
}
