/*
 * Covers camera behaviour around the core projection: oblique near planes, explicit and nested
 * renders, skybox choice, culling inversion, and the messages scripts receive from cameras and
 * renderers. PipelineScene builds the objects, runs a frame with a callback standing as the
 * pipeline body, and records the device's draws. Several tests set static state such as the
 * default pipeline or the skybox and restore it in a finally block. Recorder writes the engine's
 * messages into a list shared by the test, so order across objects can be compared.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Rendering.Pipeline;

namespace Engine.Tests.Rendering.Cameras;

[Collection("Engine")]
public sealed class CameraExtrasTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Treats the point as a row vector with w = 1, as System.Numerics does, and returns it before
    /// the perspective divide. Callers divide by W to get depth or screen position.
    /// </summary>
    private static Vector4 Clip(Matrix4x4 projection, Vector3 cameraSpace) => Vector4.Transform(new Vector4(cameraSpace, 1f), projection);

    [Fact]
    public void TheObliqueProjectionPutsTheNearPlaneOnTheClipPlane()
    {
        var camera = PipelineScene.Camera();
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 100f;
        var plain = camera.projectionMatrix;
        // The plane is a camera-space normal plus offset: (0, 0, 1, -5) means z - 5 = 0, facing
        // away from the camera, so points with z above 5 are kept.
        var oblique = camera.CalculateObliqueMatrix(new Vector4(0, 0, 1, -5));

        var onPlane = Clip(oblique, new Vector3(1, 2, 5));
        // Visible depth runs from -1 at the near plane to 1, so -1 here shows that the clip plane
        // has taken the near plane's place.
        Assert.Equal(-1f, onPlane.Z / onPlane.W, 5);
        var beyond = Clip(oblique, new Vector3(-3, 1, 40));
        Assert.InRange(beyond.Z / beyond.W, -1f + 1e-4f, 1f);
        var between = Clip(oblique, new Vector3(0, 0, 2));
        Assert.True(between.Z / between.W < -1f, "a point between the camera and the plane is clipped");
        // x, y and w rows are untouched: screen positions are those of the plain projection.
        var far = new Vector3(7, -4, 90);
        var a = Clip(oblique, far);
        var b = Clip(plain, far);
        Assert.Equal(b.X / b.W, a.X / a.W, 5);
        Assert.Equal(b.Y / b.W, a.Y / a.W, 5);

        // A tilted plane keeps the same rule: depth -1 exactly on it.
        var tilted = Vector4.Normalize(new Vector4(0.3f, -0.2f, 1f, 0f)) with { W = -6f };
        var m = camera.CalculateObliqueMatrix(tilted);
        var normal = new Vector3(tilted.X, tilted.Y, tilted.Z);
        // With a unit normal and W = -6, the plane holds points whose dot product with the normal
        // is 6. The first term is the plane's nearest point to the camera; the cross product is
        // perpendicular to the normal, so adding it slides along the plane without leaving it.
        var point = normal * (6f / normal.LengthSquared()) + Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY));
        var onTilted = Clip(m, point);
        Assert.Equal(-1f, onTilted.Z / onTilted.W, 4);
    }

    [Fact]
    public void APlaneThroughTheCameraLeavesTheProjectionAndLogsOnce()
    {
        using var log = new LogCapture();
        var camera = PipelineScene.Camera();
        // An offset of 0 puts the camera itself on the plane, where no usable near plane exists,
        // so the plain projection comes back. The second plane also has offset 0, and the two
        // calls together log a single warning.
        Assert.Equal(camera.projectionMatrix, camera.CalculateObliqueMatrix(new Vector4(0, 0, 1, 0)));
        Assert.Equal(camera.projectionMatrix, camera.CalculateObliqueMatrix(new Vector4(1, 0, 0, 0)));
        Assert.Single(log.Warnings, w => w.Contains("oblique", StringComparison.Ordinal));
    }

    [Fact]
    public void RenderDrawsADisabledCameraOnceWithItsEventsAndRefusesReentry()
    {
        using var log = new LogCapture();
        var camera = PipelineScene.Camera();
        // With the camera disabled, its one recorded render comes from the explicit Render() call.
        camera.enabled = false;
        var begun = new List<Engine.Camera>();
        var ended = 0;
        RenderPipelineManager.beginCameraRendering += (_, c) => begun.Add(c);
        RenderPipelineManager.endCameraRendering += (_, _) => ended++;
        var seen = new List<int>();
        var asset = ScriptableObject.CreateInstance<PipelineScene.TestPipelineAsset>();
        asset.Body = (context, cameras) =>
        {
            seen.Add(cameras.Count);
            foreach (var c in cameras)
            {
                RenderPipelineManager.RaiseBeginCamera(context, c);
                // From inside its own render the camera refuses another.
                c.Render();
                RenderPipelineManager.RaiseEndCamera(context, c);
            }
        };
        GraphicsSettings.defaultRenderPipeline = asset;
        try
        {
            camera.Render();
        }
        finally
        {
            GraphicsSettings.defaultRenderPipeline = null;
            Object.DestroyImmediate(asset);
        }
        Assert.Equal([1], seen);
        Assert.Equal([camera], begun);
        Assert.Equal(1, ended);
        Assert.Single(log.Warnings, w => w.Contains("Render()", StringComparison.Ordinal));

        Object.DestroyImmediate(camera.gameObject);
        // Rendering through a destroyed camera must return quietly, leaving the recorded list as
        // it was.
        camera.Render();
        Assert.Equal([1], seen);
    }

    [Fact]
    public void ACameraRenderedFromInsideAFrameGivesTheOuterCameraBack()
    {
        var outer = PipelineScene.Camera();
        var mirror = PipelineScene.Camera(new Vector3(0, 5, 0));
        mirror.enabled = false;
        var order = new List<string>();
        Engine.Camera? currentAfter = null;
        scene.Frame((context, cameras) =>
        {
            foreach (var c in cameras)
            {
                context.SetupCameraProperties(c);
                order.Add("outer " + c.name);
                // The guard stops recursion, because the nested render runs this same callback
                // with the mirror as its camera. That call adds the second "outer Camera", since
                // both cameras are named Camera.
                if (c == outer && !order.Contains("mirror"))
                {
                    order.Add("mirror");
                    mirror.Render();
                    // Read after the nested render has set up the mirror, so it equals the outer
                    // camera only if Render() puts the previous one back.
                    currentAfter = Engine.Camera.current;
                }
            }
        });
        Assert.Equal(["outer Camera", "mirror", "outer Camera"], order);
        Assert.Same(outer, currentAfter);
    }

    [Fact]
    public void ASkyboxComponentDrawsItsOwnMaterialBeforeTheScenesSky()
    {
        var a = PipelineScene.Camera();
        a.clearFlags = CameraClearFlags.Skybox;
        var b = PipelineScene.Camera(new Vector3(0, 0, 1));
        b.clearFlags = CameraClearFlags.Skybox;
        b.depth = 1;
        var own = PipelineScene.Tagged("RedSky", ("Sky", null));
        var scenes = PipelineScene.Tagged("SceneSky", ("Sky", null));
        RenderSettings.skybox = scenes;
        a.gameObject.AddComponent<Skybox>().material = own;
        b.gameObject.AddComponent<FlareLayer>();
        try
        {
            scene.Frame((context, cameras) =>
            {
                // Clearing inside the frame leaves only the skybox draws that follow in the log.
                scene.Device.ClearRecording();
                foreach (var c in cameras)
                {
                    context.SetupCameraProperties(c);
                    context.DrawSkybox(c);
                }
            });
            // The first camera uses the material of its own Skybox component; the second has none
            // and falls back to the scene's. Its depth of 1 puts it second.
            Assert.Equal(["RedSky/Sky", "SceneSky/Sky"], scene.DrawLog());
        }
        finally
        {
            RenderSettings.skybox = null;
        }
    }

    [Fact]
    public void InvertCullingIsTheDeviceStateCommandBuffersSetToo()
    {
        Assert.False(GL.invertCulling);
        GL.invertCulling = true;
        // Setting the property reaches the device directly, and a command buffer changes the same
        // state, so the property reads false again after execution.
        Assert.Contains(scene.Device.Calls, c => c.Contains("InvertCulling", StringComparison.Ordinal));
        var cmd = new CommandBuffer();
        cmd.SetInvertCulling(false);
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.False(GL.invertCulling);
    }

    [Fact]
    public void ScriptsOnCamerasHearTheirRenderInDepthOrderAndDisabledOnesDoNot()
    {
        var log = new List<string>();
        var a = PipelineScene.Camera();
        a.gameObject.name = "A";
        var b = PipelineScene.Camera(new Vector3(0, 0, 1));
        b.gameObject.name = "B";
        b.depth = 1;
        a.gameObject.AddComponent<Recorder>().log = log;
        b.gameObject.AddComponent<Recorder>().log = log;
        var off = b.gameObject.AddComponent<Recorder>();
        off.log = log;
        off.enabled = false;
        scene.Host.Step();
        // All messages of camera A come before those of B because B has the higher depth. The
        // disabled recorder on B would have added a second set.
        Assert.Equal(["PreCull A", "PreRender A", "PostRender A", "PreCull B", "PreRender B", "PostRender B"], log);
        log.Clear();
        scene.Host.Step();
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void RenderersHearWhenNoCameraSeesThemAnyMoreAndWhenOneDoesAgain()
    {
        var log = new List<string>();
        var front = PipelineScene.Camera(new Vector3(0, 0, -10));
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, PipelineScene.Tagged("Lit", ("Forward", "Forward")));
        cube.gameObject.AddComponent<Recorder>().log = log;
        scene.Host.Step();
        Assert.Equal(["Visible Cube"], log);
        scene.Host.Step();
        // The front camera stands at z = -10 looking along +Z, so z = -50 is behind it and the
        // cube drops out of view.
        cube.transform.position = new Vector3(0, 0, -50);
        scene.Host.Step();
        Assert.Equal(["Visible Cube", "Invisible Cube"], log);
        cube.transform.position = Vector3.Zero;
        scene.Host.Step();
        // The third entry is the renewed visible message; the step with no change in visibility
        // added none.
        Assert.Equal(3, log.Count);

        // A second camera looking back at where the cube goes: it stays visible until neither camera sees it.
        var back = PipelineScene.Camera(new Vector3(0, 0, -40), new Vector3(0, 180, 0));
        log.Clear();
        cube.transform.position = new Vector3(0, 0, -50);
        scene.Host.Step();
        Assert.Empty(log);
        // The second camera, at z = -40 and turned 180 degrees, was the last to see the cube at z
        // = -50, so disabling it brings the message.
        back.enabled = false;
        scene.Host.Step();
        Assert.Equal(["Invisible Cube"], log);
        front.enabled = false;
    }

    private sealed class Recorder : MonoBehaviour
    {
        public List<string> log = [];

        /// <summary>
        /// The engine finds these private methods by name and calls them, so renaming one silently
        /// stops its messages.
        /// </summary>
        private void OnPreCull() => log.Add("PreCull " + name);

        private void OnPreRender() => log.Add("PreRender " + name);

        private void OnPostRender() => log.Add("PostRender " + name);

        private void OnBecameVisible() => log.Add("Visible " + name);

        private void OnBecameInvisible() => log.Add("Invisible " + name);
    }
}
