/*
 * Checks byte swapping, sphere overlap and frustum plane extraction against values that can be
 * worked out by hand. The plane tests go from a bare projection, through an orthographic box that
 * fixes the order, to a placed camera compared with the engine's own result. Planes are written
 * into an array the caller supplies, with unit normals pointing into the frustum.
 */
using System.Numerics;
using Engine;
using Vorlune;
using Plane = Engine.Plane;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class GeometryHelpersTests
{
    [Fact]
    public void ReverseBytes()
    {
        Assert.Equal(0x44332211u, Endian.ReverseBytes(0x11223344u));
        // The cast selects the 16-bit overload; a plain literal would be an int.
        Assert.Equal((ushort)0x2211, Endian.ReverseBytes((ushort)0x1122));
        Assert.Equal(0x8877665544332211ul, Endian.ReverseBytes(0x1122334455667788ul));
    }

    [Fact]
    public void SphereTests()
    {
        // Touching counts as overlap: radii 1 and 2 meet at distance 3, and 3.01 is just too far.
        var unit = new SphereBounds(Vector3.Zero, 1f);
        Assert.True(unit.Intersects(new SphereBounds(new Vector3(3f, 0f, 0f), 2f)));
        Assert.False(unit.Intersects(new SphereBounds(new Vector3(3.01f, 0f, 0f), 2f)));

        // The size is the full edge length, so the faces lie 5 from the centre.
        var box = new Bounds(Vector3.Zero, new Vector3(10f, 10f, 10f));
        Assert.True(new SphereBounds(new Vector3(1f, 2f, 3f), 0f).Intersects(box));
        Assert.True(new SphereBounds(new Vector3(6f, 0f, 0f), 1f).Intersects(box));
        // The nearest point of the box is the corner (5, 5, 0), about 1.414 away, so radius 1.4
        // misses and 1.5 reaches it.
        Assert.False(new SphereBounds(new Vector3(6f, 6f, 0f), 1.4f).Intersects(box));
        Assert.True(new SphereBounds(new Vector3(6f, 6f, 0f), 1.5f).Intersects(box));
    }

    /// <summary>
    /// At 90 degrees the half width equals the depth, so at z = 5 a point with x = 20 or y = 6 is
    /// outside and (2, 1) is inside. The other cases lie before near, past far and behind the
    /// camera.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, 0.5f, false)]
    [InlineData(0f, 0f, 150f, false)]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(20f, 0f, 5f, false)]
    [InlineData(0f, 6f, 5f, false)]
    [InlineData(2f, 1f, 5f, true)]
    public void FrustumPlanesContainExactlyThePointsInside(float x, float y, float z, bool inside)
    {
        // A camera at the origin looking down +Z: 90 degrees vertical, square, near 1, far 100.
        var projection = Matrix4x4.Perspective(90f, 1f, 1f, 100f);
        var planes = new Plane[6];
        GeometryUtilityHelper.ExtractPlanes(planes, projection);

        Assert.All(planes, p => Assert.Equal(1f, p.normal.Length(), 3));
        // Inside means strictly in front of all six planes.
        Assert.Equal(inside, planes.All(p => p.GetDistanceToPoint(new Vector3(x, y, z)) > 0f));
    }

    /// <summary>
    /// Callers may pick planes by index, so the order is fixed here. Normals point inward: the left
    /// plane faces +X and the near plane +Z.
    /// </summary>
    [Fact]
    public void PlaneOrderIsLeftRightBottomTopNearFar()
    {
        var planes = new Plane[6];
        GeometryUtilityHelper.ExtractPlanes(planes, Matrix4x4.Ortho(-1f, 1f, -1f, 1f, 1f, 10f));

        Assert.Equal(Vector3.UnitX, planes[0].normal);
        Assert.Equal(-Vector3.UnitX, planes[1].normal);
        Assert.Equal(Vector3.UnitY, planes[2].normal);
        Assert.Equal(-Vector3.UnitY, planes[3].normal);
        Assert.Equal(Vector3.UnitZ, planes[4].normal);
        Assert.Equal(-Vector3.UnitZ, planes[5].normal);
        // An array too short for six planes is refused.
        Assert.Throws<ArgumentException>(() => GeometryUtilityHelper.ExtractPlanes(new Plane[5], Matrix4x4.Identity));
    }

    [Fact]
    public void CameraPlanesAreThoseOfItsViewProjection()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        // Moved and turned, so that leaving out the view matrix would change the planes.
        camera.transform.position = new Vector3(3f, 1f, -2f);
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f);
        var planes = new Plane[6];

        GeometryUtilityHelper.ExtractPlanes(planes, camera);

        var expected = GeometryUtility.CalculateFrustumPlanes(camera);
        for (var i = 0; i < 6; i++)
        {
            Assert.True(Vector3.Distance(expected[i].normal, planes[i].normal) < 1e-4f, $"plane {i}");
            Assert.Equal(expected[i].distance, planes[i].distance, 3);
        }
        // Removes the camera at once, so that later tests do not find it in the scene.
        Engine.Object.DestroyImmediate(camera.gameObject);
    }
}
