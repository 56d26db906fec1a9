/*
 * Checks where particles appear and in what order they are drawn, by rendering small scenes and
 * probing single pixels. Each test hands InScene a body that adds effects and canvases; InScene
 * boots an engine on the shared device, runs it and stores the target's bytes in the pixels field.
 * AssertPixel reads that field, so a test may probe only after InScene has returned. Engine,
 * camera and target last for one InScene call, and the bytes are what remains of the scene.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Integration.Tests.Gpu;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>
/// Particles drawn by the built-in pipeline into a 320 x 180 camera target and read back: a particle shows where it
/// is, and the transparent sort by sorting order puts effects over and under each other and between camera canvases.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ParticlePixelTests
{
    // Opaque colours are written as given; GL may round a float to 8 bits either way.
    private const int Tolerance = 2;

    private readonly WindowFixture fixture;

    public ParticlePixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        // xUnit creates a new instance of the class for each test, so this runs before every one
        // of them and none depends on the window size an earlier test left.
        fixture.Invoke(fixture.RestoreSize);
    }

    private void InScene(Action<Camera> body) => fixture.Invoke(() =>
    {
        using var gpu = GpuKit.Use(fixture);
        // Declared after gpu and so disposed before it. The target goes earlier still, in the
        // finally block, while the engine is alive.
        using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var target = GpuKit.Target("ParticleTarget", depth: 24);
        try
        {
            var cameraObject = new GameObject("Camera");
            // Ten units back from the origin: a particle at z = 0 is at distance 10, which the
            // sorting tests below build on.
            cameraObject.transform.position = new Vector3(0f, 0f, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.targetTexture = target;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.black;
            body(camera);
            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            pixels = GpuKit.Read(target);
        }
        finally
        {
            Object.DestroyImmediate(target);
        }
    });

    private byte[] pixels = [];

    /// <summary>A paused system of one particle of <paramref name="size"/> at <paramref name="position"/>, drawn at <paramref name="sortingOrder"/>.</summary>
    private static ParticleSystemRenderer Effect(string name, Vector3 position, float size, Color32 color, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var system = go.AddComponent<ParticleSystem>();
        // Clears the system and ends its emission, so that the particle set below is the only one
        // drawn.
        system.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = system.main;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        system.SetParticles([new ParticleSystem.Particle
        {
            position = position, startLifetime = 100f, remainingLifetime = 100f, startSize = size, startColor = color,
        }]);
        // Paused, the system leaves the particle as it was set. Its lifetime of 100 s is also far
        // longer than the two frames of 1/60 s.
        system.Pause(false);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.sortingOrder = sortingOrder;
        return renderer;
    }

    private static void CameraCanvas(Camera camera, string name, int sortingOrder, Color color, Vector2 anchorMin, Vector2 anchorMax)
    {
        var canvasObject = new GameObject(name);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        // From a camera at z = -10 this puts the canvas at z = -5, nearer than an effect at z = 0,
        // so distance alone would draw it over the effect.
        canvas.planeDistance = 5f;
        canvas.sortingOrder = sortingOrder;
        var imageObject = new GameObject("Image");
        var rect = imageObject.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        // Adds nothing to the span of the anchors: from (0.5, 0) to (1, 1) the image covers
        // exactly the right half.
        rect.sizeDelta = Vector2.Zero;
        imageObject.AddComponent<Image>().color = color;
    }

    private void AssertPixel(int x, int y, (int R, int G, int B) expected, string what)
    {
        var p = GpuKit.Pixel(pixels, x, y);
        // Channels are judged one by one, so 253 passes for 255 and 252 fails. Alpha is not
        // compared.
        Assert.True(Math.Abs(p.R - expected.R) <= Tolerance && Math.Abs(p.G - expected.G) <= Tolerance && Math.Abs(p.B - expected.B) <= Tolerance,
            $"{what} at ({x}, {y}): expected {expected} within {Tolerance}, got ({p.R}, {p.G}, {p.B})");
    }

    [Fact]
    public void ALargeWhiteParticleInFrontOfTheCameraLightsTheCentre()
    {
        InScene(_ => Effect("Glow", Vector3.Zero, 4f, new Color32(255, 255, 255, 255)));
        AssertPixel(GpuKit.Width / 2, GpuKit.Height / 2, (255, 255, 255), "the particle");
        AssertPixel(2, 2, (0, 0, 0), "the clear colour beyond it");
    }

    [Fact]
    public void TheHigherSortingOrderDrawsInFrontWhateverTheDistance()
    {
        InScene(_ =>
        {
            // Order 6 farther away, order 5 nearer: distance alone would put the green one in front.
            Effect("Six", new Vector3(0f, 0f, 3f), 6f, new Color32(255, 0, 0, 255), sortingOrder: 6);
            // The red particle is 13 from the camera and the green one 7. Their sizes make them
            // about equally large on screen (6 / 13 = 0.46, 3 / 7 = 0.43), and both cover the
            // probed centre.
            Effect("Five", new Vector3(0f, 0f, -3f), 3f, new Color32(0, 255, 0, 255), sortingOrder: 5);
        });
        AssertPixel(GpuKit.Width / 2, GpuKit.Height / 2, (255, 0, 0), "order 6 over order 5");
    }

    [Fact]
    public void AnEffectAtOrder101DrawsBetweenCameraCanvasesAt100And102()
    {
        InScene(camera =>
        {
            // Order 100 covers the screen in blue, order 102 the right half in green, the white effect the middle.
            CameraCanvas(camera, "Back", 100, Color.blue, Vector2.Zero, Vector2.One);
            CameraCanvas(camera, "Front", 102, Color.green, new Vector2(0.5f, 0f), Vector2.One);
            Effect("Between", Vector3.Zero, 6f, new Color32(255, 255, 255, 255), sortingOrder: 101);
        });
        AssertPixel(4, GpuKit.Height / 2, (0, 0, 255), "the back canvas alone");
        AssertPixel(GpuKit.Width / 2 - 30, GpuKit.Height / 2, (255, 255, 255), "the effect over the back canvas");
        AssertPixel(GpuKit.Width / 2 + 30, GpuKit.Height / 2, (0, 255, 0), "the front canvas over the effect");
    }
}
