/*
 * Checks frustum planes, box culling and the projection handed to the device against a camera
 * simple enough to work out by hand. HandCamera supplies that camera; the tests extract its six
 * planes, compare them or pass them to the box test, and one test measures that the whole
 * per-frame path allocates nothing. Plane order is part of the contract, since callers index the
 * array: left, right, bottom, top, near, far.
 */
using System.Numerics;
using Plane = Engine.Plane;

namespace Engine.Tests.Rendering.Cameras;

[Collection("Engine")]
public sealed class GeometryUtilityTests : IDisposable
{
    private readonly CameraScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>At the origin looking along +Z, 90 degrees vertical over a 2:1 screen, clip planes 1 and 100.</summary>
    private static Camera HandCamera()
    {
        var camera = CameraScene.Make("Camera");
        // Half of 90 degrees has a tangent of 1, so at distance z the view reaches z up and down
        // and, at 2:1, 2z to each side. The expected planes and boxes rest on these numbers.
        camera.fieldOfView = 90f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 100f;
        return camera;
    }

    [Fact]
    public void Planes_of_a_hand_computed_camera_come_left_right_bottom_top_near_far_facing_in()
    {
        var planes = GeometryUtility.CalculateFrustumPlanes(HandCamera());
        // The sides run through the camera: x = -2z and x = 2z, y = -z and y = z.
        var s5 = 1f / MathF.Sqrt(5f);
        // These scale the normals to length 1: (1, 0, 2) has length sqrt(5) and (0, 1, 1) has
        // length sqrt(2).
        var s2 = 1f / MathF.Sqrt(2f);
        (Vector3 normal, float distance)[] expected =
        [
            (new Vector3(s5, 0f, 2f * s5), 0f),
            (new Vector3(-s5, 0f, 2f * s5), 0f),
            (new Vector3(0f, s2, s2), 0f),
            (new Vector3(0f, -s2, s2), 0f),
            (Vector3.UnitZ, -1f),
            (-Vector3.UnitZ, 100f),
        ];
        Assert.Equal(6, planes.Length);
        // A point p is inside when dot(normal, p) + distance is positive. The near plane is z - 1,
        // zero at z = 1; the far plane is 100 - z, zero at z = 100.
        for (var i = 0; i < 6; i++)
        {
            CameraScene.AssertNear(expected[i].normal, planes[i].normal, 1e-4f);
            Assert.Equal(expected[i].distance, planes[i].distance, 1e-2f);
        }
    }

    [Fact]
    public void Planes_follow_the_camera_and_the_culling_matrix()
    {
        var camera = HandCamera();
        camera.transform.position = new Vector3(0f, 0f, 10f);
        camera.transform.eulerAngles = new Vector3(0f, 180f, 0f);
        var planes = new Plane[6];
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        // Turned round at z = 10: the near plane faces -Z and sits at z = 9.
        CameraScene.AssertNear(-Vector3.UnitZ, planes[4].normal, 1e-4f);
        Assert.Equal(0f, planes[4].GetDistanceToPoint(new Vector3(0f, 0f, 9f)), 1e-3f);
        // The world origin is now 10 in front of the turned camera, so it lies on the inner side
        // of the left plane.
        Assert.True(planes[0].GetDistanceToPoint(new Vector3(0f, 0f, 0f)) > 0f);

        // An overridden culling matrix is what the planes come from; reset follows the camera again.
        camera.cullingMatrix = Matrix4x4.Identity;
        // With an identity matrix the left clip condition x >= -w becomes x + 1 >= 0: normal +X,
        // distance 1.
        var unit = GeometryUtility.CalculateFrustumPlanes(camera);
        CameraScene.AssertNear(Vector3.UnitX, unit[0].normal, 1e-5f);
        Assert.Equal(1f, unit[0].distance, 1e-5f);
        camera.ResetCullingMatrix();
        Assert.Equal(camera.worldToCameraMatrix * camera.projectionMatrix, camera.cullingMatrix);
        // Five slots cannot hold six planes, and the call must throw rather than fill part of the
        // array.
        Assert.Throws<ArgumentException>(() => GeometryUtility.CalculateFrustumPlanes(Matrix4x4.Identity, new Plane[5]));
    }

    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "in the middle", new Vector3(0f, 0f, 50f), new Vector3(1f, 1f, 1f), true },
        { "behind the camera", new Vector3(0f, 0f, -5f), new Vector3(2f, 2f, 2f), false },
        { "between camera and near plane", new Vector3(0f, 0f, 0.4f), new Vector3(0.2f, 0.2f, 0.2f), false },
        { "across the near plane", new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0.5f, 0.5f), true },
        { "beyond the far plane", new Vector3(0f, 0f, 110f), new Vector3(10f, 10f, 10f), false },
        { "across the far plane", new Vector3(0f, 0f, 100f), new Vector3(10f, 10f, 10f), true },
        { "left of the view", new Vector3(-30f, 0f, 10f), new Vector3(4f, 4f, 4f), false },
        { "across the left side", new Vector3(-21f, 0f, 10f), new Vector3(4f, 4f, 4f), true },
        { "above the view", new Vector3(0f, 15f, 10f), new Vector3(4f, 4f, 4f), false },
        { "enclosing the whole frustum", new Vector3(0f, 0f, 50f), new Vector3(500f, 500f, 500f), true },
    };

    /// <summary>
    /// Sizes are full widths, so a box reaches half its size from the centre. At x = -30 and size 4
    /// it spans -32..-28 in x and 8..12 in z, where the view reaches at most -24, so it is culled.
    /// At x = -21 it spans -23..-19 and crosses the edge at -20. A box around the whole frustum
    /// counts as visible because it is not entirely behind any one plane.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_are_tested_against_the_planes(string name, Vector3 center, Vector3 size, bool visible)
    {
        var planes = GeometryUtility.CalculateFrustumPlanes(HandCamera());
        Assert.True(visible == GeometryUtility.TestPlanesAABB(planes, new Bounds(center, size)), name);
    }

    [Fact]
    public void Per_frame_camera_queries_do_not_allocate()
    {
        var camera = HandCamera();
        camera.transform.tag = "MainCamera";
        var planes = new Plane[6];
        var cameras = new Camera[4];
        var box = new Bounds(new Vector3(0f, 0f, 10f), Vector3.One);
        // Summing the results into a value that is asserted at the end gives the queries an
        // observable effect.
        var visible = 0;
        void Query()
        {
            GeometryUtility.CalculateFrustumPlanes(camera, planes);
            visible += GeometryUtility.TestPlanesAABB(planes, box) ? 1 : 0;
            visible += Camera.GetAllCameras(cameras);
            visible += Camera.main == camera ? 1 : 0;
            visible += (int)camera.WorldToScreenPoint(box.center).X;
            visible += (int)camera.ScreenPointToRay(new Vector3(10f, 10f, 0f)).direction.Z;
        }
        // One unmeasured call takes the first-use costs, such as lazily built caches, out of the
        // count.
        Query();
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Query();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(visible > 0);
    }

    [Fact]
    public void The_gpu_projection_on_this_device_is_the_projection_itself()
    {
        var projection = HandCamera().projectionMatrix;
        // The flag must make no difference on this device: both values give the input matrix back
        // unchanged.
        Assert.Equal(projection, Engine.Rendering.GL.GetGPUProjectionMatrix(projection, false));
        Assert.Equal(projection, Engine.Rendering.GL.GetGPUProjectionMatrix(projection, true));
    }
}
