/*
 * Checks the camera's conversions between world, viewport and screen space, its rays and its
 * frustum corners, against round trips and hand-computed numbers. CameraScene supplies the cameras
 * and the tolerance check, and the expected values rest on a 200 x 100 screen, so aspect 2. With a
 * 90 degree vertical field of view the half height at distance d is d and the half width 2d, which
 * gives most perspective figures here. A new scene is built for each test case and disposed after
 * it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering.Cameras;

[Collection("Engine")]
public sealed class CameraConversionTests : IDisposable
{
    private readonly CameraScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>Camera setups: name, position, euler, orthographic, viewport rect.</summary>
    public static TheoryData<string, Vector3, Vector3, bool, Rect> Setups => new()
    {
        { "perspective at origin", Vector3.Zero, Vector3.Zero, false, new Rect(0f, 0f, 1f, 1f) },
        { "perspective moved and turned", new Vector3(3f, -2f, 7f), new Vector3(20f, 135f, 10f), false, new Rect(0f, 0f, 1f, 1f) },
        { "perspective in a sub-viewport", new Vector3(-1f, 4f, 0f), new Vector3(-30f, -60f, 0f), false, new Rect(0.25f, 0.5f, 0.5f, 0.5f) },
        { "orthographic turned", new Vector3(0f, 10f, -5f), new Vector3(90f, 0f, 0f), true, new Rect(0f, 0f, 1f, 1f) },
        { "orthographic in a sub-viewport", new Vector3(2f, 0f, 0f), new Vector3(0f, 45f, 30f), true, new Rect(0.1f, 0.1f, 0.3f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_screen_viewport_round_trips(string name, Vector3 position, Vector3 euler, bool orthographic, Rect rect)
    {
        var camera = CameraScene.Make(name, position, euler);
        camera.orthographic = orthographic;
        camera.rect = rect;
        // The points include the corner pixel, a depth of 999 and one outside the 200 x 100
        // screen, since the conversions must not clamp. In the sub-viewport setups several also
        // fall outside the camera's rect.
        Vector3[] screenPoints = [new(0f, 0f, 0.5f), new(37f, 81f, 3f), new(199f, 99f, 40f), new(100f, 50f, 999f), new(-30f, 140f, 12f)];
        foreach (var screen in screenPoints)
        {
            var world = camera.ScreenToWorldPoint(screen);
            CameraScene.AssertNear(screen, camera.WorldToScreenPoint(world), 2e-2f);
            var viewport = camera.ScreenToViewportPoint(screen);
            CameraScene.AssertNear(world, camera.ViewportToWorldPoint(viewport), 2e-2f);
            CameraScene.AssertNear(viewport, camera.WorldToViewportPoint(world), 1e-3f);
            CameraScene.AssertNear(screen, camera.ViewportToScreenPoint(viewport), 1e-3f);
            // z is the distance from the camera plane, whatever the projection.
            Assert.Equal(screen.Z, Vector3.Dot(world - position, camera.transform.forward), 2e-2f);
            // The ray through the screen point passes through that world point.
            var ray = camera.ScreenPointToRay(screen);
            // The ray need not start at the camera position, so the distance along it is found by
            // projecting the offset from its origin onto the direction. The point at that distance
            // equals the world point only if the ray really passes through it.
            var along = Vector3.Dot(world - ray.origin, ray.direction);
            CameraScene.AssertNear(world, ray.GetPoint(along), 2e-2f);
        }
    }

    [Theory]
    // Camera at the origin looking along +Z, 90 degrees vertical, 200 x 100 screen: at distance d the view is 4d x 2d.
    [InlineData(0f, 0f, 10f, 100f, 50f, 10f)]
    [InlineData(10f, 5f, 5f, 200f, 100f, 5f)]
    [InlineData(-5f, -2.5f, 5f, 50f, 25f, 5f)]
    [InlineData(-20f, 10f, 10f, 0f, 100f, 10f)]
    public void A_perspective_camera_projects_as_computed_by_hand(float x, float y, float z, float sx, float sy, float sz)
    {
        var camera = CameraScene.Make("Camera");
        camera.fieldOfView = 90f;
        // Third row as an example: at depth 5 the view is 20 x 10, so x = -5 is half of the half
        // width to the left, 100 - 50 = 50, and y = -2.5 is half of the half height down, 50 - 25
        // = 25. Depth passes through unchanged.
        CameraScene.AssertNear(new Vector3(sx, sy, sz), camera.WorldToScreenPoint(new Vector3(x, y, z)));
        CameraScene.AssertNear(new Vector3(x, y, z), camera.ScreenToWorldPoint(new Vector3(sx, sy, sz)));
    }

    [Fact]
    public void A_turned_camera_looks_along_its_forward_with_right_to_the_right()
    {
        // Euler (0, 90, 0) turns +Z into +X, so the camera looks along world +X and its right is world -Z.
        var camera = CameraScene.Make("Camera", new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        camera.fieldOfView = 90f;
        CameraScene.AssertNear(new Vector3(100f, 50f, 10f), camera.WorldToScreenPoint(new Vector3(11f, 2f, 3f)));
        // Relative to the camera this is 5 ahead and 10 to the right; the half width at depth 5 is
        // 10, so it lands on the right edge at x = 200. The next point, 5 up at the same depth,
        // lands on the top edge.
        CameraScene.AssertNear(new Vector3(200f, 50f, 5f), camera.WorldToScreenPoint(new Vector3(6f, 2f, -7f)));
        CameraScene.AssertNear(new Vector3(100f, 100f, 5f), camera.WorldToScreenPoint(new Vector3(6f, 7f, 3f)));
        // Camera space is left-handed with +Z forward: the view matrix maps the camera's forward to +Z.
        CameraScene.AssertNear(new Vector3(0f, 0f, 10f), Vector3.Transform(new Vector3(11f, 2f, 3f), camera.worldToCameraMatrix));
        CameraScene.AssertNear(new Vector3(1f, 2f, 3f), Vector3.Transform(Vector3.Zero, camera.cameraToWorldMatrix));
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var camera = CameraScene.Make("Camera", new Vector3(0f, 0f, 5f));
        var behind = camera.WorldToScreenPoint(new Vector3(1f, 1f, -5f));
        // The camera sits at z = 5 looking along +Z, so a point at z = -5 has depth -5 - 5 = -10.
        Assert.Equal(-10f, behind.Z, 1e-3f);
        Assert.True(float.IsFinite(behind.X) && float.IsFinite(behind.Y));
        // On the camera plane the answer stays finite.
        var onPlane = camera.WorldToScreenPoint(new Vector3(1f, 1f, 5f));
        Assert.Equal(0f, onPlane.Z, 1e-5f);
        Assert.True(float.IsFinite(onPlane.X) && float.IsFinite(onPlane.Y));
        // A screen point asked for behind the camera lands behind it, on the line through the camera.
        CameraScene.AssertNear(new Vector3(0f, 0f, 2f), camera.ScreenToWorldPoint(new Vector3(100f, 50f, -3f)));
    }

    [Fact]
    public void Orthographic_and_perspective_differ_off_centre_and_agree_at_the_centre()
    {
        var camera = CameraScene.Make("Camera");
        camera.fieldOfView = 90f;
        var point = new Vector3(10f, 5f, 50f);
        var perspective = camera.WorldToScreenPoint(point);
        // Perspective: at 50 units the view is 200 x 100 wide, so the point sits 1/20 and 1/20 off centre.
        CameraScene.AssertNear(new Vector3(110f, 55f, 50f), perspective);
        var perspectiveRay = camera.ScreenPointToRay(new Vector3(200f, 100f, 0f));
        // The top right corner of the view at distance 1 is (2, 1, 1), which gives the direction.
        // The ray starts on the near plane at 0.3, so its origin is that corner scaled by 0.3.
        CameraScene.AssertNear(Vector3.Normalize(new Vector3(2f, 1f, 1f)), perspectiveRay.direction);
        CameraScene.AssertNear(new Vector3(0.6f, 0.3f, 0.3f), perspectiveRay.origin);

        camera.orthographic = true;
        camera.orthographicSize = 5f;
        // Orthographic: 20 x 10 units whatever the distance.
        CameraScene.AssertNear(new Vector3(200f, 100f, 50f), camera.WorldToScreenPoint(point));
        CameraScene.AssertNear(new Vector3(-10f, -5f, 7f), camera.ScreenToWorldPoint(new Vector3(0f, 0f, 7f)));
        var orthoRay = camera.ScreenPointToRay(new Vector3(200f, 100f, 0f));
        CameraScene.AssertNear(Vector3.UnitZ, orthoRay.direction);
        // Orthographic rays are parallel, so the screen position moves the origin across the near
        // plane and leaves the direction alone.
        CameraScene.AssertNear(new Vector3(10f, 5f, 0.3f), orthoRay.origin);
        CameraScene.AssertNear(new Vector3(100f, 50f, 50f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 50f)));
    }

    [Fact]
    public void Frustum_corners_are_in_camera_space_bottom_left_first_clockwise()
    {
        // Position and turn must not matter: corners are camera-local.
        var camera = CameraScene.Make("Camera", new Vector3(5f, 6f, 7f), new Vector3(10f, 20f, 30f));
        camera.fieldOfView = 90f;
        var corners = new Vector3[4];
        camera.CalculateFrustumCorners(new Rect(0f, 0f, 1f, 1f), 10f, MonoOrStereoscopicEye.Mono, corners);
        // At distance 10 the half extents are 20 x 10. The order is bottom left, top left, top
        // right, bottom right, and code that indexes the array depends on it.
        CameraScene.AssertNear(new Vector3(-20f, -10f, 10f), corners[0]);
        CameraScene.AssertNear(new Vector3(-20f, 10f, 10f), corners[1]);
        CameraScene.AssertNear(new Vector3(20f, 10f, 10f), corners[2]);
        CameraScene.AssertNear(new Vector3(20f, -10f, 10f), corners[3]);

        camera.CalculateFrustumCorners(new Rect(0.5f, 0.5f, 0.5f, 0.5f), 1f, MonoOrStereoscopicEye.Left, corners);
        // The rect is the upper right quarter of the viewport, so its bottom left corner is the
        // view centre and its top right is the full corner (2, 1) at distance 1. Asking for the
        // left eye gives the same corners a mono camera would have.
        CameraScene.AssertNear(new Vector3(0f, 0f, 1f), corners[0]);
        CameraScene.AssertNear(new Vector3(2f, 1f, 1f), corners[2]);

        camera.orthographic = true;
        camera.CalculateFrustumCorners(new Rect(0f, 0f, 1f, 1f), 3f, MonoOrStereoscopicEye.Mono, corners);
        CameraScene.AssertNear(new Vector3(-10f, -5f, 3f), corners[0]);
        CameraScene.AssertNear(new Vector3(10f, 5f, 3f), corners[2]);

        // Four corners need four slots; a shorter array is rejected with an exception rather than
        // partly filled.
        Assert.Throws<ArgumentException>(() => camera.CalculateFrustumCorners(new Rect(0f, 0f, 1f, 1f), 1f, MonoOrStereoscopicEye.Mono, new Vector3[3]));
    }
}
