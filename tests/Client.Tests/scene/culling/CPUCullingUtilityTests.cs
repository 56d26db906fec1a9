/*
 * Checks the CPU box culling maths in three ways: against hand-computed cases, against the
 * engine's own plane test, and against a slow reference projection kept here. Boxes are passed as
 * a centre and half extents, and planes as a Vector4 holding the inward normal in xyz and the
 * distance in w. The random tests use fixed seeds, so a failing box comes back on the next run.
 * Matrices follow the row-vector order, view before projection and scale before rotation before
 * translation.
 */
using System.Numerics;
using Engine;
using Engine.Collections;
using Tev.Rendering.SRP.Culling;
using Random = System.Random;

namespace Client.Tests.Scene.Culling;

/// <summary>The box tests that culling jobs call, against hand-computed cases and the engine's own plane test.</summary>
public sealed class CPUCullingUtilityTests
{
    // The unit cube's six faces, normals inwards: left, right, bottom, top, near, far.
    private static readonly Vector4[] CubePlanes =
    [
        new(1, 0, 0, 1), new(-1, 0, 0, 1), new(0, 1, 0, 1), new(0, -1, 0, 1), new(0, 0, 1, 1), new(0, 0, -1, 1),
    ];

    /// <summary>
    /// A box is behind a plane when dot(normal, centre) + distance + projected extent is below
    /// zero. For the right face (-1, 0, 0, 1), x = 1.5 with extent 0.5 gives -1.5 + 1 + 0.5 = 0,
    /// which still counts as inside. At x = 1.6 the sum is -0.1, and one negative plane is enough
    /// to reject the box.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, true)]
    [InlineData(1.5f, 0f, 0f, 0.5f, true)] // touches the right face exactly
    [InlineData(1.6f, 0f, 0f, 0.5f, false)] // behind the right face only, inside the other five
    [InlineData(0f, 0f, -1.6f, 0.5f, false)] // behind the near face
    [InlineData(3f, 3f, 0f, 0.5f, false)]
    [InlineData(0f, 5f, 0f, 4.5f, true)] // crosses the top face
    public void A_box_is_outside_only_when_wholly_behind_one_plane(float x, float y, float z, float extent, bool inside)
    {
        var center = new Vector3(x, y, z);
        var e = new Vector3(extent);
        Assert.Equal(inside, CPUCullingUtility.TestPlanesAABB(CubePlanes, center, e));
    }

    [Fact]
    public void The_three_overloads_agree_with_each_other_and_the_engine_on_random_boxes()
    {
        var camera = Matrix4x4.CreateLookAtLeftHanded(new Vector3(3, 4, -20), new Vector3(0, 0, 10), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3, 16f / 9, 0.3f, 200f);
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);
        // Packs each engine plane in the layout of CubePlanes, so the engine and the utility judge
        // the same six planes.
        var vectors = planes.Select(p => new Vector4(p.normal, p.distance)).ToArray();
        // The native copy lies outside the garbage-collected heap, so it has to be disposed, here
        // at the end of the test.
        using var native = new NativeArray<Vector4>(vectors, Allocator.Persistent);
        var random = new Random(35);
        int inside = 0, outside = 0;
        for (var i = 0; i < 1000; i++)
        {
            // The ranges reach past the frustum on purpose: the camera stands at z = -20 with a
            // far plane 200 away, so z from -40 to 220 puts boxes behind it and beyond its far
            // plane too.
            var center = new Vector3(Next(random, -120, 120), Next(random, -60, 60), Next(random, -40, 220));
            var extent = new Vector3(Next(random, 0, 8), Next(random, 0, 8), Next(random, 0, 8));
            // Bounds takes the full size while the utility takes half extents, hence the doubling;
            // without it the engine would judge a box half as large on each axis.
            var expected = GeometryUtility.TestPlanesAABB(planes, new Bounds(center, extent * 2));
            Assert.Equal(expected, CPUCullingUtility.TestPlanesAABB(vectors, center, extent));
            Assert.Equal(expected, CPUCullingUtility.TestPlanesAABB(vectors.AsSpan(), center, extent));
            Assert.Equal(expected, CPUCullingUtility.TestPlanesAABB(native, center, extent));
            if (expected)
                inside++;
            else
                outside++;
        }
        // The boxes must exercise both answers for the comparison to mean anything.
        Assert.True(inside > 100 && outside > 100, $"{inside} inside, {outside} outside");
    }

    /// <summary>
    /// The two minimums bracket 0.0866, the value for the largest extent, 2. Taking the x extent 1
    /// instead would give 0.0433 and fail the 0.05 row, so the data also pins which extent is used.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.05f, true)]
    public void The_estimate_compares_the_largest_extent_over_distance(float minimum, bool passes)
    {
        // s = 2 / (40 * tan 30°) = 0.0866
        var pass = CPUCullingUtility.SizeTestInEvalute(Vector3.Zero, 60f, new Vector3(0, 0, 40), new Vector3(1, 2, 0.5f), minimum);
        Assert.Equal(passes, pass);
    }

    /// <summary>
    /// The distance is zero here, so the ratio is infinity for extent 1 and NaN for extent 0. An
    /// ordered comparison with NaN is false, so a plain "ratio &gt;= minimum" would cull the second
    /// box; the estimate has to let both through.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // 0 / 0 at the centre
    public void The_estimate_passes_a_camera_at_the_box_centre(float extent)
    {
        var at = new Vector3(3, 4, 5);
        Assert.True(CPUCullingUtility.SizeTestInEvalute(at, 60f, at, new Vector3(extent), 0.5f));
    }

    [Fact]
    public void A_box_ten_metres_ahead_of_a_square_camera_covers_a_ninth_of_the_screen()
    {
        // The near face at 9 m spans ±1 / 9 in NDC, so 1 / 9 of the screen on each axis.
        var size = CPUCullingUtility.CalcBoundsScreenSizePercent(new Vector3(0, 0, 10), Vector3.One, SquareCamera());
        // The NDC span of 2 / 9 is halved when mapped to the 0..1 screen, which gives 1 / 9 =
        // 0.111. The far face at 11 m spans only ±1 / 11 and so lies within the near one.
        Assert.Equal(0.111f, size.X, 1e-3f);
        Assert.Equal(0.111f, size.Y, 1e-3f);
    }

    [Fact]
    public void The_sizes_are_those_of_the_eight_corners_projected_one_by_one_bit_for_bit()
    {
        var random = new Random(71);
        var vp = Matrix4x4.CreateLookAtLeftHanded(new Vector3(3, 8, -20), new Vector3(0, 0, 40), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 16f / 9f, 0.3f, 500f);
        for (var i = 0; i < 5000; i++)
        {
            // Boxes ahead, beside, behind and around the camera, some flat on an axis.
            var center = new Vector3(Next(random, -200, 200), Next(random, -30, 60), Next(random, -60, 300));
            // About one box in eight gets a zero y extent, so pairs of corners coincide.
            var extent = new Vector3(Next(random, 0, 20), random.Next(8) == 0 ? 0f : Next(random, 0, 20), Next(random, 0, 20));
            // Vector2 equality has no tolerance, so the utility must round exactly as
            // CornerByCorner does; a change to the arithmetic of either can fail this.
            Assert.Equal(CornerByCorner(center, extent, vp), CPUCullingUtility.CalcBoundsScreenSizePercent(center, extent, vp));
        }
    }

    /// <summary>Each corner transformed on its own, divided by its w, the bounds kept by compare and select.</summary>
    private static Vector2 CornerByCorner(Vector3 center, Vector3 extent, Matrix4x4 vp)
    {
        // The bounds start inverted at the opposite screen edges. A box wholly to the right, with
        // x from 2 to 3, leaves minX at 1 and sets maxX to 3; both map to 1 after clamping, so its
        // width is 0.
        float minX = 1f, maxX = -1f, minY = 1f, maxY = -1f;
        var c = Vector4.Transform(new Vector4(center, 1f), vp);
        // Projection before the divide is linear, so moving along a box axis adds a scaled matrix
        // row to the clip position. The eight corners are then c ± sx ± sy ± sz, with a single
        // full transform for the centre.
        var sx = new Vector4(vp.M11, vp.M12, vp.M13, vp.M14) * extent.X;
        var sy = new Vector4(vp.M21, vp.M22, vp.M23, vp.M24) * extent.Y;
        var sz = new Vector4(vp.M31, vp.M32, vp.M33, vp.M34) * extent.Z;
        for (var i = 0; i < 8; i++)
        {
            // The bits of i choose the signs: 4 for x, 2 for y, 1 for z. The order of the
            // additions matters, because floating-point sums are not associative and the result is
            // compared exactly.
            var clip = c + ((i & 4) == 0 ? sx : -sx) + ((i & 2) == 0 ? sy : -sy) + ((i & 1) == 0 ? sz : -sz);
            // A corner at or behind the camera plane has no usable projection, so the whole box
            // counts as covering the full screen.
            if (clip.W <= 1e-5f)
                return Vector2.One;
            // Multiplying by the reciprocal can round differently from dividing each coordinate by
            // w, so this form is part of the exact comparison.
            var invW = 1f / clip.W;
            var x = clip.X * invW;
            var y = clip.Y * invW;
            minX = x < minX ? x : minX;
            maxX = x > maxX ? x : maxX;
            minY = y < minY ? y : minY;
            maxY = y > maxY ? y : maxY;
        }
        // Maps NDC -1..1 to 0..1 and cuts off what lies beyond the screen edges, so each size
        // stays within 0..1.
        static float Screen(float v) => Math.Clamp(v * 0.5f + 0.5f, 0f, 1f);
        return new Vector2(Screen(maxX) - Screen(minX), Screen(maxY) - Screen(minY));
    }

    [Fact]
    public void A_box_around_the_camera_covers_the_whole_screen()
    {
        Assert.Equal(Vector2.One, CPUCullingUtility.CalcBoundsScreenSizePercent(Vector3.Zero, Vector3.One, SquareCamera()));
        // This box is centred in front of the camera but runs from z = -0.5 to 1.5, so its rear
        // corners have a negative w and force the full-screen answer.
        Assert.Equal(Vector2.One, CPUCullingUtility.CalcBoundsScreenSizePercent(new Vector3(0, 0, 0.5f), new Vector3(5, 5, 1), SquareCamera()));
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1f, false)]
    public void A_full_screen_box_passes_every_minimum_below_one(float minimum, bool passes)
    {
        // The near face at z = 4 spans ±50 / 4 = ±12.5 in NDC, which clamps to a size of exactly
        // 1. It passes 0.99 but not 1, so the size must be strictly greater than the minimum.
        Assert.Equal(passes, CPUCullingUtility.SizeTest(new Vector3(0, 0, 5), new Vector3(50, 50, 1), SquareCamera(), minimum));
    }

    [Fact]
    public void World_bounds_of_a_turned_box_hold_all_its_corners()
    {
        // Turning a unit-extent cube by 45° about y makes its x and z half extents cos 45° + sin
        // 45° = 1.414, while y stays 1. Only the position takes up the translation.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        CPUCullingUtility.CalcBoundsWS(Vector3.Zero, Vector3.One, m, out var pos, out var extents);
        Assert.Equal(new Vector3(10, 0, 0), pos);
        Assert.Equal(1.414f, extents.X, 1e-3f);
        Assert.Equal(1f, extents.Y, 1e-5f);
        Assert.Equal(1.414f, extents.Z, 1e-3f);

        // An uneven scale, a turn on three axes and an off-centre box make every matrix entry
        // count. Here the corners only have to fall within the bounds; the exact size is checked
        // by the simpler case above.
        var scaled = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.7f, 1.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var center = new Vector3(0.5f, -1, 2);
        var half = new Vector3(1, 0.5f, 2);
        CPUCullingUtility.CalcBoundsWS(center, half, scaled, out pos, out extents);
        for (var i = 0; i < 8; i++)
        {
            // The low three bits of i pick the sign of each half extent, which visits all eight
            // corners.
            var corner = center + half * new Vector3((i & 1) == 0 ? 1 : -1, (i & 2) == 0 ? 1 : -1, (i & 4) == 0 ? 1 : -1);
            var world = Vector3.Transform(corner, scaled);
            Assert.True(Vector3.Abs(world - pos).X <= extents.X + 1e-4f && Vector3.Abs(world - pos).Y <= extents.Y + 1e-4f
                && Vector3.Abs(world - pos).Z <= extents.Z + 1e-4f, $"corner {world} outside {pos} ± {extents}");
        }
    }

    /// <summary>
    /// With a 90° field of view and a square aspect, tan 45° = 1, so NDC x is simply x / z. There
    /// is no view matrix: the camera sits at the origin looking down +z, and the hand-computed
    /// cases rely on that.
    /// </summary>
    private static Matrix4x4 SquareCamera() => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2, 1f, 0.3f, 100f);

    /// <summary>
    /// Each call advances the generator once, so adding or reordering calls changes all later boxes
    /// of a seeded run.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
