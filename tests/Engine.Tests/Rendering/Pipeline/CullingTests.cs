/*
 * Checks which renderers and lights a cull returns for a camera, how custom culling parameters
 * alter that, and how long the results may be used. Each test places objects, then culls inside
 * PipelineScene.Frame, because results belong to the frame that made them. Names and lights are
 * copied out to locals that start empty, so a callback that never ran would fail the assertions
 * that expect entries. The camera stands at z = -10 and looks along +Z, which puts anything
 * further back out of view.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Rendering.Pipeline;

[Collection("Engine")]
public sealed class CullingTests : IDisposable
{
    private readonly PipelineScene scene = new();
    private readonly Material material = RendererKit.Material("Grey", Color.grey);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void OnlyRenderersInsideTheFrustumAreVisible()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        PipelineScene.Cube("Left", new Vector3(-2, 0, 0), material);
        PipelineScene.Cube("Right", new Vector3(2, 0, 0), material);
        PipelineScene.Cube("Behind", new Vector3(0, 0, -20), material);
        string[] visible = [];
        scene.Frame((context, cameras) =>
        {
            Assert.Equal([camera], cameras);
            visible = PipelineScene.VisibleNames(PipelineScene.Cull(context, camera));
        });
        Assert.Equal(["Left", "Right"], visible);
    }

    /// <summary>
    /// Every text must have a case in the switch below, as an unmatched one would leave the cube
    /// visible and fail the test.
    /// </summary>
    public static TheoryData<string> Exclusions => ["disabled", "forced off", "rendering layer 0", "layer not culled", "shadows only", "inactive object", "no mesh"];

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void ARendererThatShouldNotDrawIsNotVisible(string why)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        camera.cullingMask = ~(1 << 9);
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, material);
        // A second cube that stays visible shows that only the changed one was dropped, not the
        // whole list.
        PipelineScene.Cube("Other", new Vector3(1, 0, 0), material);
        switch (why)
        {
            case "disabled": cube.enabled = false; break;
            case "forced off": cube.forceRenderingOff = true; break;
            case "rendering layer 0": cube.renderingLayerMask = 0; break;
            case "layer not culled": cube.gameObject.layer = 9; break;
            case "shadows only": cube.shadowCastingMode = ShadowCastingMode.ShadowsOnly; break;
            case "inactive object": cube.gameObject.SetActive(false); break;
            case "no mesh": cube.GetComponent<MeshFilter>()!.sharedMesh = null; break;
        }
        string[] visible = [];
        scene.Frame((context, _) => visible = PipelineScene.VisibleNames(PipelineScene.Cull(context, camera)));
        Assert.Equal(["Other"], visible);
    }

    [Fact]
    public void CustomPlanesAndLayerDistancesReplaceTheFrustum()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        PipelineScene.Cube("Left", new Vector3(-2, 0, 0), material);
        var far = PipelineScene.Cube("Far", new Vector3(-1, 0, 40), material);
        far.gameObject.layer = 3;
        PipelineScene.Cube("Behind", new Vector3(2, 0, -20), material);
        string[] byPlane = [], byDistance = [];
        scene.Frame((context, _) =>
        {
            Assert.True(camera.TryGetCullingParameters(out var p));
            // One plane keeping x > 0: the cube behind the camera is kept, the frustum no longer applies.
            p.cullingPlaneCount = 1;
            p.SetCullingPlane(0, new Plane(Vector3.UnitX, 0f));
            byPlane = PipelineScene.VisibleNames(context.Cull(ref p));

            // Fetches fresh parameters, so the single plane set on p does not carry over and the
            // frustum applies again.
            Assert.True(camera.TryGetCullingParameters(out var q));
            // The far cube at z = 40 is about 50 from the camera, beyond the 20 allowed for layer
            // 3. The left cube is on another layer and keeps the normal range, and the one behind
            // falls to the frustum.
            q.SetLayerCullingDistance(3, 20f);
            byDistance = PipelineScene.VisibleNames(context.Cull(ref q));
        });
        Assert.Equal(["Behind"], byPlane);
        Assert.Equal(["Left"], byDistance);
    }

    [Fact]
    public void VisibleLightsListDirectionalFirstAndDropLightsOutOfView()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        // Created before the sun on purpose for the check: the expected order puts the directional
        // light first, so creation order alone would fail.
        var near = Light("Near point", LightType.Point, new Vector3(0, 0, 0));
        var sun = Light("Sun", LightType.Directional, Vector3.Zero);
        // With a range of 5 its light reaches from z = -45 to -35, well behind the camera.
        Light("Behind point", LightType.Point, new Vector3(0, 0, -40));
        VisibleLight[] lights = [], none = [];
        int[] map = [];
        scene.Frame((context, _) =>
        {
            var results = PipelineScene.Cull(context, camera);
            lights = results.visibleLights.ToArray();
            // Read before the map is replaced below; the later check for 0, 1 also shows that this
            // array is not overwritten by the new map.
            map = results.GetLightIndexMap();
            // Two lights are visible, so a map with one entry has the wrong length and is refused.
            Assert.Throws<ArgumentException>(() => results.SetLightIndexMap([0]));
            // An entry of -1 takes the first light out of the indices, and the second becomes
            // index 0, leaving a count of 1.
            results.SetLightIndexMap([-1, 0]);
            Assert.Equal([-1, 0], results.GetLightIndexMap());
            Assert.Equal(1, results.lightIndexCount);

            Assert.True(camera.TryGetCullingParameters(out var p));
            // Without this flag the cull must return no lights, although two are in view.
            p.cullingOptions &= ~CullingOptions.NeedsLighting;
            none = context.Cull(ref p).visibleLights;
        });
        Assert.Equal([sun, near], lights.Select(l => l.light));
        Assert.Equal(LightType.Directional, lights[0].lightType);
        Assert.Equal(sun.finalColor, lights[0].finalColor);
        Assert.Equal([0, 1], map);
        Assert.Empty(none);
    }

    [Fact]
    public void ResultsFromAnEarlierFrameAreRefused()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        PipelineScene.Cube("Cube", Vector3.Zero, material);
        CullingResults kept = default;
        scene.Frame((context, _) => kept = PipelineScene.Cull(context, camera));
        // The next frame has begun, so results kept from the one before must throw instead of
        // returning outdated lights.
        scene.Frame((context, _) => Assert.Throws<InvalidOperationException>(() => kept.visibleLights));
        // A default value never came from a cull and is refused in the same way.
        Assert.Throws<InvalidOperationException>(() => default(CullingResults).visibleRendererCount);
    }

    [Fact]
    public void HooksFireFromTheContextAndTheVisibleFlagIsSet()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var cube = PipelineScene.Cube("Cube", Vector3.Zero, material);
        var log = new List<string>();
        // These hooks are static and outlive the test, so the finally block clears them even when
        // an assertion fails; otherwise later tests would keep writing to this log.
        Camera.onPreCull = c => log.Add("cull " + c.name);
        Camera.onPreRender = c => log.Add("render " + c.name);
        Camera.onPostRender = c => log.Add("post " + c.name);
        try
        {
            scene.Frame((context, _) =>
            {
                PipelineScene.Cull(context, camera);
                // Makes the camera current for the rendering that follows; once the frame is over,
                // Camera.current must be null again.
                context.SetupCameraProperties(camera);
                Assert.Same(camera, Camera.current);
                context.Submit();
            });
        }
        finally
        {
            Camera.onPreCull = Camera.onPreRender = Camera.onPostRender = null;
        }
        Assert.Equal(["cull Camera", "render Camera", "post Camera"], log);
        Assert.True(cube.isVisible);
        Assert.Null(Camera.current);
    }

    /// <summary>
    /// Creates a light with a fixed range of 5, which decides whether a point light touches the
    /// view; a directional light has no use for the range or the position.
    /// </summary>
    private static Light Light(string name, LightType type, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var light = go.AddComponent<Light>();
        light.type = type;
        light.range = 5f;
        return light;
    }
}
