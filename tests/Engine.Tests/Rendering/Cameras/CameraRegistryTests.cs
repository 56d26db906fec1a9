/*
 * Checks which cameras the static registry behind Camera reports, in what order, and what the
 * static render hooks do when a handler throws. xUnit builds a new instance for each test, so the
 * scene field resets the registry before the test body and Dispose resets it after. Sharing one
 * collection keeps these tests from running beside others in it, which matters because the
 * registry and the screen size are static.
 */
namespace Engine.Tests.Rendering.Cameras;

[Collection("Engine")]
public sealed class CameraRegistryTests : IDisposable
{
    private readonly CameraScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Main_is_the_lowest_depth_enabled_camera_tagged_main_on_an_active_object()
    {
        var far = CameraScene.Make("Far", tag: "MainCamera");
        far.depth = 5f;
        var near = CameraScene.Make("Near", tag: "MainCamera");
        near.depth = 1f;
        var untagged = CameraScene.Make("Untagged");
        untagged.depth = -1f;

        // Untagged has the lowest depth, -1, but lacks the tag, so Near at 1 beats Far at 5.
        Assert.Same(near, Camera.main);
        near.enabled = false;
        Assert.Same(far, Camera.main);
        far.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        near.enabled = true;
        near.gameObject.tag = "Untagged";
        Assert.Null(Camera.main);
        far.gameObject.SetActive(true);
        Assert.Same(far, Camera.main);
        Object.DestroyImmediate(far.gameObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void All_cameras_are_ordered_by_depth_then_creation_and_follow_depth_changes()
    {
        var a = CameraScene.Make("A");
        var b = CameraScene.Make("B");
        var c = CameraScene.Make("C");
        c.depth = -2f;
        // A and B tie at the default depth, so creation order decides between them.
        Assert.Equal([c, a, b], Camera.allCameras);
        Assert.Equal(3, Camera.allCamerasCount);

        a.depth = 3f;
        Assert.Equal([c, b, a], Camera.allCameras);

        var two = new Camera[2];
        // An array shorter than the registry takes the first cameras in order; the result is the
        // number written, not the total of 3.
        Assert.Equal(2, Camera.GetAllCameras(two));
        Assert.Equal([c, b], two);

        b.enabled = false;
        Object.DestroyImmediate(c);
        Assert.Equal([a], Camera.allCameras);
        Assert.Equal(1, Camera.allCamerasCount);
        // A camera re-enabled keeps its place by depth and creation, not by when it came back.
        b.enabled = true;
        b.depth = 3f;
        Assert.Equal([a, b], Camera.allCameras);
    }

    [Fact]
    public void Hooks_run_every_handler_even_when_one_throws()
    {
        var camera = CameraScene.Make("Camera");
        var seen = new List<string>();
        // Added first, so an entry from the later handler proves that the exception did not stop
        // the calls.
        Camera.onPreCull += _ => throw new InvalidOperationException("boom");
        Camera.onPreCull += cam => seen.Add("cull " + cam.name);
        Camera.onPostRender += cam => seen.Add("post " + cam.name);
        Camera.RaisePreCull(camera);
        Camera.RaisePreRender(camera);
        Camera.RaisePostRender(camera);
        Assert.Equal(["cull Camera", "post Camera"], seen);
    }
}
