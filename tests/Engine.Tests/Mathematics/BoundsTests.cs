/*
 * Checks the Bounds box type: how its center, size, min and max stay consistent, how it grows, and
 * its point, box and ray queries. Most query tests use the same box of side 2 around the origin,
 * so its faces lie at -1 and 1 and expected results can be read off directly. Touching the surface
 * counts as inside or as a hit throughout.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class BoundsTests
{
    /// <summary>
    /// Bounds takes the full size, so a size of 2 reaches 1 from the center on each axis.
    /// </summary>
    private static Bounds UnitBoxAt(Vector3 center) => new(center, Vector3.One * 2f);

    [Fact]
    public void Min_max_size_and_SetMinMax_agree()
    {
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 6, 8));
        Assert.Equal(new Vector3(2, 3, 4), b.extents);
        Assert.Equal(new Vector3(-1, -1, -1), b.min);
        Assert.Equal(new Vector3(3, 5, 7), b.max);
        b.SetMinMax(new Vector3(0, 0, 0), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.center);
        Assert.Equal(new Vector3(2, 4, 6), b.size);
        // Setting max keeps min in place and recomputes the rest; it does not shift the box.
        b.max = new Vector3(4, 4, 6);
        Assert.Equal(new Vector3(0, 0, 0), b.min);
        Assert.Equal(new Vector3(4, 4, 6), b.size);
    }

    [Fact]
    public void Encapsulate_and_Expand_grow_the_box()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // This box spans -4 to -2 in x and -1 to 1 in y and z. The zero-size start still counts as
        // a point at the origin.
        b.Encapsulate(new Bounds(new Vector3(-3, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-4, -1, -1), b.min);
        Assert.Equal(new Vector3(2, 1, 1), b.max);
        // The amount is added to the whole size, so each face moves by half of it: min.x goes from
        // -4 to -5.
        b.Expand(2f);
        Assert.Equal(new Vector3(-5, -2, -2), b.min);
        b.Expand(new Vector3(0, 2, 0));
        Assert.Equal(new Vector3(-5, -3, -2), b.min);
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 1, 1, true)]
    [InlineData(1.01f, 0, 0, false)]
    [InlineData(0, -1.5f, 0, false)]
    public void Contains_includes_the_surface(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, UnitBoxAt(Vector3.Zero).Contains(new Vector3(x, y, z)));

    /// <summary>
    /// Two boxes of half-size 1 touch when their centers are exactly 2 apart.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, 0, true)]
    [InlineData(2f, 0, 0, true)]
    [InlineData(2.1f, 0, 0, false)]
    [InlineData(0, 0, -2.5f, false)]
    public void Intersects_touching_counts(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, UnitBoxAt(Vector3.Zero).Intersects(UnitBoxAt(new Vector3(x, y, z))));

    /// <summary>
    /// A miss reports 0, and so does a ray starting inside. The diagonal ray enters at (-1, -1,
    /// -1), 4 away on each axis, so the distance is √48 in world units, not 4 steps of the
    /// unnormalized direction. The last ray slides along the face x = 1 and still hits.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        { new(0, 0, -5), Vector3.UnitZ, true, 4f },
        { new(0, 0, -5), -Vector3.UnitZ, false, 0f },
        { new(0, 0, 0), Vector3.UnitX, true, 0f },
        { new(0, 2, -5), Vector3.UnitZ, false, 0f },
        { new(-5, -5, -5), Vector3.One, true, MathF.Sqrt(48f) },
        { new(1, 0, -5), Vector3.UnitZ, true, 4f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void IntersectRay_reports_the_entry_distance(Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var box = UnitBoxAt(Vector3.Zero);
        Assert.Equal(hits, box.IntersectRay(new Ray(origin, direction), out var d));
        MathAssert.Near(distance, d, 1e-3f);
    }

    [Fact]
    public void ClosestPoint_and_SqrDistance()
    {
        var box = UnitBoxAt(Vector3.Zero);
        // Each axis is clamped on its own: 3 becomes 1, 0.5 stays, -4 becomes -1. The offsets 2
        // and 3 give the squared distance 4 + 9 below.
        Assert.Equal(new Vector3(1, 0.5f, -1), box.ClosestPoint(new Vector3(3, 0.5f, -4)));
        Assert.Equal(new Vector3(0.5f, 0, 0), box.ClosestPoint(new Vector3(0.5f, 0, 0)));
        Assert.Equal(4f + 9f, box.SqrDistance(new Vector3(3, 0.5f, -4)));
        Assert.Equal(0f, box.SqrDistance(Vector3.Zero));
    }
}
