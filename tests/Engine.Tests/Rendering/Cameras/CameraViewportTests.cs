/*
 * Checks how a camera turns its normalised rect, target and lens settings into pixels and
 * matrices, and that those settings survive a scene file and a clone. Each test places a camera
 * through CameraScene, changes one input and reads the derived values back, so a value cached past
 * its input's change would show. The expected numbers rest on the 200 x 100 screen that the scene
 * sets up, unless a test resizes it or assigns a texture. Matrices use the row-vector order of
 * System.Numerics: view times projection.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering.Cameras;

[Collection("Engine")]
public sealed class CameraViewportTests : IDisposable
{
    private readonly CameraScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The rect is clamped to 0..1 first: x = -0.5 with width 1 spans -0.5..0.5 and keeps 0..0.5,
    /// which is 100 of 200 pixels. Then the edges are rounded, not the width: 0.333 * 200 = 66.6
    /// gives 67, the right edge 0.667 * 200 = 133.4 gives 133, and the width is 66, although 0.334
    /// * 200 alone would round to 67. A rect starting at 2 collapses onto the right edge with no
    /// width.
    /// </summary>
    [Theory]
    // rect, target size (0 = the 200 x 100 screen), expected pixel rect
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 0f, 0f, 200f, 100f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0, 0, 100f, 0f, 100f, 100f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 256, 128, 128f, 0f, 128f, 128f)]
    [InlineData(-0.5f, 0.5f, 1f, 1f, 0, 0, 0f, 50f, 100f, 50f)]
    [InlineData(0.333f, 0f, 0.334f, 1f, 0, 0, 67f, 0f, 66f, 100f)]
    [InlineData(2f, 0f, 1f, 1f, 0, 0, 200f, 0f, 0f, 100f)]
    public void Pixel_rect_is_the_clamped_rect_over_the_target(float x, float y, float w, float h, int texWidth, int texHeight,
        float px, float py, float pw, float ph)
    {
        var camera = CameraScene.Make("Camera");
        // A zero width leaves the target unset, so the screen is measured instead.
        if (texWidth > 0)
            camera.targetTexture = new RenderTexture(texWidth, texHeight, 24);
        camera.rect = new Rect(x, y, w, h);
        Assert.Equal(new Rect(px, py, pw, ph), camera.pixelRect);
        Assert.Equal((int)pw, camera.pixelWidth);
        Assert.Equal((int)ph, camera.pixelHeight);
        // An empty pixel rect has no ratio, so the aspect must fall back to 1 rather than 0 or
        // NaN.
        Assert.Equal(ph > 0f && pw > 0f ? pw / ph : 1f, camera.aspect, 1e-5f);
    }

    [Fact]
    public void Pixel_rect_follows_the_screen_and_the_target_and_sets_the_rect()
    {
        var camera = CameraScene.Make("Camera");
        // Divided by the 200 x 100 screen: 50 / 200 and 25 / 100 give 0.25, 100 / 200 and 50 / 100
        // give 0.5.
        camera.pixelRect = new Rect(50f, 25f, 100f, 50f);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), camera.rect);
        // The normalised rect is what the camera keeps, so the pixels scale with the screen: 0.25
        // * 400 = 100.
        Screen.SetSize(400, 200);
        Assert.Equal(new Rect(100f, 50f, 200f, 100f), camera.pixelRect);

        var target = new RenderTexture(64, 64, 0);
        camera.targetTexture = target;
        Assert.Equal(new Rect(16f, 16f, 32f, 32f), camera.pixelRect);
        Assert.Equal(1f, camera.aspect);
        // Screen points of a texture camera are the texture's pixels.
        CameraScene.AssertNear(new Vector3(32f, 32f, 10f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f)));
        // A destroyed target must read as null and hand the camera back to the screen, which is
        // still 400 x 200 here.
        Object.DestroyImmediate(target);
        Assert.Null(camera.targetTexture);
        Assert.Equal(new Rect(100f, 50f, 200f, 100f), camera.pixelRect);
    }

    [Fact]
    public void Aspect_and_matrices_can_be_fixed_and_reset()
    {
        var camera = CameraScene.Make("Camera", new Vector3(1f, 2f, 3f));
        Assert.Equal(2f, camera.aspect);
        camera.aspect = 0.5f;
        Assert.Equal(0.5f, camera.aspect);
        Assert.Equal(Matrix4x4.Perspective(60f, 0.5f, 0.3f, 1000f), camera.projectionMatrix);
        camera.ResetAspect();
        Assert.Equal(Matrix4x4.Perspective(60f, 2f, 0.3f, 1000f), camera.projectionMatrix);

        var custom = Matrix4x4.Ortho(-1f, 1f, -1f, 1f, 0f, 10f);
        camera.projectionMatrix = custom;
        // The custom matrix hides the new field of view, but the setting is still stored: it
        // appears as 30 degrees once the projection is reset.
        camera.fieldOfView = 30f;
        Assert.Equal(custom, camera.projectionMatrix);
        Assert.Equal(custom, camera.nonJitteredProjectionMatrix);
        Assert.True(camera.hasCustomProjectionMatrix);
        // Until it is set itself, the non-jittered matrix follows the custom projection. Setting
        // it here shows that one reset drops both overrides.
        camera.nonJitteredProjectionMatrix = Matrix4x4.Identity;
        camera.ResetProjectionMatrix();
        Assert.Equal(Matrix4x4.Perspective(30f, 2f, 0.3f, 1000f), camera.projectionMatrix);
        Assert.Equal(camera.projectionMatrix, camera.nonJitteredProjectionMatrix);

        camera.worldToCameraMatrix = Matrix4x4.Identity;
        // With an overridden view, moving the camera changes nothing until the reset; after it,
        // the camera's own position maps to the view origin.
        camera.transform.position = new Vector3(9f, 9f, 9f);
        Assert.Equal(Matrix4x4.Identity, camera.worldToCameraMatrix);
        camera.ResetWorldToCameraMatrix();
        CameraScene.AssertNear(Vector3.Zero, Vector3.Transform(new Vector3(9f, 9f, 9f), camera.worldToCameraMatrix));

        // Before a render the previous view-projection is the current one; the render context then sets it.
        Assert.Equal(camera.worldToCameraMatrix * camera.nonJitteredProjectionMatrix, camera.previousViewProjectionMatrix);
        camera.previousViewProjectionMatrix = Matrix4x4.Identity;
        // Once set, the previous matrix must hold still while the camera moves, or it could not
        // describe an earlier frame.
        camera.transform.position = Vector3.Zero;
        Assert.Equal(Matrix4x4.Identity, camera.previousViewProjectionMatrix);
    }

    [Fact]
    public void The_view_ignores_the_transform_scale()
    {
        var camera = CameraScene.Make("Camera", new Vector3(0f, 1f, 0f), new Vector3(0f, 90f, 0f));
        var unscaled = camera.worldToCameraMatrix;
        // A negative, uneven scale would mirror and stretch the view if it leaked into the matrix.
        camera.transform.localScale = new Vector3(2f, -3f, 0.5f);
        Assert.Equal(unscaled, camera.worldToCameraMatrix);
        // Turned 90 degrees about Y the camera looks along +X, so a point 4 along X at the
        // camera's height lies 4 straight ahead, on +Z in view space.
        CameraScene.AssertNear(new Vector3(0f, 0f, 4f), Vector3.Transform(new Vector3(4f, 1f, 0f), camera.worldToCameraMatrix));
    }

    [Fact]
    public void Bad_clip_planes_still_give_a_finite_projection()
    {
        var camera = CameraScene.Make("Camera");
        camera.nearClipPlane = 0f;
        camera.farClipPlane = -5f;
        var m = camera.projectionMatrix;
        // Only finiteness is required for a far plane behind the near one; the planes used in
        // their place are left open.
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
        camera.orthographic = true;
        camera.nearClipPlane = 2f;
        // Equal planes leave a depth range of zero, and dividing by it would give infinity. The
        // matrix must also stay invertible, which going back from screen to world needs.
        camera.farClipPlane = 2f;
        m = camera.projectionMatrix;
        Assert.True(float.IsFinite(m.M33) && float.IsFinite(m.M43));
        Assert.True(Matrix4x4.Invert(m, out _));
    }

    [Fact]
    public void A_scene_file_holds_a_camera_with_its_settings()
    {
        // The empty runtime has to go before one can start from the scene text. Dispose on the
        // scene later disposes this host a second time, so that call must be repeatable.
        scene.Host.Dispose();
        const string json = """
            { "format": 1, "objects": [ { "name": "Main Camera", "tag": "MainCamera",
              "transform": { "position": [0, 1, -10] },
              "components": [ { "type": "Engine.Camera", "fields": {
                "clearFlags": "SolidColor", "backgroundColor": [1, 0, 0, 1], "rect": [0, 0, 0.5, 1], "depth": -1,
                "fieldOfView": 45, "nearClipPlane": 0.1, "farClipPlane": 500, "orthographic": true,
                "orthographicSize": 3, "cullingMask": 5, "targetDisplay": 0, "allowHDR": false, "allowMSAA": false,
                "useOcclusionCulling": false, "depthTextureMode": "Depth, MotionVectors" } } ] } ] }
            """;
        using var host = new HeadlessHost(json);
        // The pixel rect checked below needs this size: 0.5 * 200 = 100 wide.
        Screen.SetSize(200, 100);
        var camera = Camera.main;
        Assert.NotNull(camera);
        Assert.Equal(CameraClearFlags.SolidColor, camera.clearFlags);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), camera.backgroundColor);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), camera.rect);
        Assert.Equal(-1f, camera.depth);
        Assert.Equal(45f, camera.fieldOfView);
        Assert.Equal(0.1f, camera.nearClipPlane);
        Assert.Equal(500f, camera.farClipPlane);
        Assert.True(camera.orthographic);
        Assert.Equal(3f, camera.orthographicSize);
        Assert.Equal(5, camera.cullingMask);
        Assert.False(camera.allowHDR || camera.allowMSAA || camera.useOcclusionCulling);
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.MotionVectors, camera.depthTextureMode);
        Assert.Equal(new Rect(0f, 0f, 100f, 100f), camera.pixelRect);

        // The clone carries the loaded field values and registers itself, which brings the count
        // to 2.
        var copy = Object.Instantiate(camera.gameObject).GetComponent<Camera>()!;
        Assert.Equal(3f, copy.orthographicSize);
        Assert.Equal(2, Camera.allCamerasCount);
    }

    [Fact]
    public void Defaults_match_a_new_camera()
    {
        var camera = CameraScene.Make("Camera");
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), camera.rect);
        Assert.Equal(60f, camera.fieldOfView);
        Assert.Equal(0.3f, camera.nearClipPlane);
        Assert.Equal(1000f, camera.farClipPlane);
        Assert.Equal(5f, camera.orthographicSize);
        Assert.Equal(CameraClearFlags.Skybox, camera.clearFlags);
        Assert.Equal(CameraType.Game, camera.cameraType);
        // As a bit mask, -1 has each bit set, so no layer is left out.
        Assert.Equal(-1, camera.cullingMask);
        Assert.False(camera.orthographic);
        IUICamera ui = camera;
        Assert.Equal(new Rect(0f, 0f, 200f, 100f), ui.pixelRect);
        Assert.True(ui.isActiveAndEnabled);
    }
}
