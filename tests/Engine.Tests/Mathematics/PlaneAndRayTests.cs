/*
 * Checks the Ray and Plane types, including where a ray meets a plane. Both keep their direction
 * or normal at unit length, so the distances they take and return are in world units. Exact
 * equality is used where the chosen inputs give exact float results.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class PlaneAndRayTests
{
    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        // The direction was given with length 10, yet 5 means five units along it: z goes from 3
        // to 8.
        Assert.Equal(new Vector3(1, 2, 8), ray.GetPoint(5));
        ray.direction = new Vector3(3, 0, 0);
        Assert.Equal(Vector3.UnitX, ray.direction);
    }

    [Fact]
    public void Plane_distance_side_and_closest_point()
    {
        var plane = new Plane(new Vector3(0, 2, 0), new Vector3(0, 3, 0));
        Assert.Equal(Vector3.UnitY, plane.normal);
        // The stored distance is minus the dot product of normal and point, so a plane at y = 3
        // facing up holds -3.
        Assert.Equal(-3f, plane.distance);
        Assert.Equal(2f, plane.GetDistanceToPoint(new Vector3(5, 5, 5)));
        Assert.Equal(-3f, plane.GetDistanceToPoint(Vector3.Zero));
        Assert.True(plane.GetSide(new Vector3(0, 4, 0)));
        Assert.False(plane.GetSide(Vector3.Zero));
        Assert.False(plane.SameSide(Vector3.Zero, new Vector3(0, 4, 0)));
        // The point lies 13 below the plane and moves up along the normal by that much, from y =
        // -10 to 3.
        Assert.Equal(new Vector3(7, 3, -1), plane.ClosestPointOnPlane(new Vector3(7, -10, -1)));
        var flipped = plane.flipped;
        Assert.Equal(-plane.GetDistanceToPoint(new Vector3(1, 1, 1)), flipped.GetDistanceToPoint(new Vector3(1, 1, 1)));
    }

    [Fact]
    public void Set3Points_faces_the_side_where_the_points_run_clockwise()
    {
        var plane = new Plane();
        // Seen from -Z looking along +Z (x right, y up): origin, up, right runs clockwise, so the normal faces -Z.
        plane.Set3Points(Vector3.Zero, Vector3.UnitY, Vector3.UnitX);
        Assert.Equal(-Vector3.UnitZ, plane.normal);
        Assert.Equal(0f, plane.distance);
    }

    /// <summary>
    /// The plane is y = 2. A plane behind the ray gives a negative distance and no hit, and a
    /// parallel ray gives 0 and no hit. The last ray comes from below and climbs at 45 degrees, so
    /// 6 units of height take 6 * sqrt(2) of travel; hits from the back count too.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RaycastCases => new()
    {
        { new(0, 10, 0), -Vector3.UnitY, true, 8f },
        { new(0, 10, 0), Vector3.UnitY, false, -8f },
        { new(0, 10, 0), Vector3.UnitX, false, 0f },
        { new(0, -4, 0), new(0, 1, 1), true, 6f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(RaycastCases))]
    public void Plane_Raycast(Vector3 origin, Vector3 direction, bool hit, float enter)
    {
        var plane = new Plane(Vector3.up, new Vector3(0, 2, 0));
        Assert.Equal(hit, plane.Raycast(new Ray(origin, direction), out var distance));
        MathAssert.Near(enter, distance, 1e-3f);
    }
}
