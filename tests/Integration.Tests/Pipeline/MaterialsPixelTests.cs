/*
 * Checks rendered pixels, and the state left behind after a frame, for custom-bounds culling,
 * per-camera ambient light, batch materials and wrapped renderers. Each test builds its scene
 * inside Run, which supplies a fresh ClientPipelineKit, then calls Frame and samples the cube at
 * the world origin. Tests that need a second view call SecondCamera before the frame and read its
 * target afterwards through PixelIn. Comparing the two views shows whether an effect stays with
 * the camera that owns it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Vorlune;

namespace Integration.Tests.Pipeline;

/// <summary>
/// Custom-bounds culling, a camera's own environment lighting and the batch material through the client pipeline on
/// the real window: camera A is the window's main camera, camera B (drawn after it) looks the same way into a target.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MaterialsPixelTests
{
    private readonly WindowFixture fixture;

    public MaterialsPixelTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// The box sets given to the wrapper. The last one uses the same boxes as AllOutside but starts
    /// with the renderer disabled, which separates hiding by culling from hiding by the game.
    /// </summary>
    public enum Boxes
    {
        OneInView,
        AllOutside,
        Empty,
        OutsideButSwitchedOffByTheGame,
    }

    /// <summary>
    /// The flag is what camera A should show. One visible box among several is enough to draw, and
    /// an empty list counts as no restriction rather than as nothing visible.
    /// </summary>
    [Theory]
    [InlineData(Boxes.OneInView, true)]
    [InlineData(Boxes.AllOutside, false)]
    [InlineData(Boxes.Empty, true)]
    [InlineData(Boxes.OutsideButSwitchedOffByTheGame, false)]
    public void A_culling_camera_hides_a_renderer_whose_boxes_it_does_not_see_for_its_own_pass_only(Boxes boxes, bool drawnInA)
    {
        Run(kit =>
        {
            // Only camera A gets the culling component, so camera B must go on drawing the cube
            // even when its boxes are out of A's view.
            kit.Camera.gameObject.AddComponent<CullingCamera>();
            var (b, target) = SecondCamera(kit);
            var cube = kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Add(new Material(kit.Unlit) { color = Color.red }));
            var wrapper = cube.gameObject.AddComponent<VorluneRenderer>();
            var behind = new Bounds(new Vector3(0f, 2f, -20f), Vector3.One);
            // The boxes deliberately disagree with the cube, which stays at the origin: with
            // AllOutside it would be in plain view if its own bounds were used. In OneInView the
            // matching box comes second, so looking at the first box alone would wrongly hide the
            // cube.
            wrapper.SetCustomBounds(boxes switch
            {
                Boxes.OneInView => [behind, new Bounds(Vector3.Zero, Vector3.One)],
                Boxes.Empty => [],
                _ => [behind, new Bounds(new Vector3(200f, 0f, 0f), Vector3.One)],
            });
            var switchedOff = boxes == Boxes.OutsideButSwitchedOffByTheGame;
            cube.enabled = !switchedOff;

            var a = kit.Frame();
            var inA = kit.At(a, Vector3.Zero);
            // Read only after Frame has returned, because that call is what fills the target.
            var inB = PixelIn(b, GpuKit.Read(target), Vector3.Zero);

            // Unlit red on black: over 200 where drawn, under 10 where not, whatever the filtering of the final blit.
            Assert.True(drawnInA ? inA.R > 200 : inA.R < 10, $"camera A shows {inA}");
            Assert.True(switchedOff ? inB.R < 10 : inB.R > 200, $"camera B shows {inB}");
            // Culling must leave the enabled flag as the game set it: still true after A hid the
            // cube, and still false when the game had switched it off.
            Assert.Equal(!switchedOff, cube.enabled);
            Assert.Equal(0, CullingManager.Instance.HiddenCount);
            wrapper.ClearCustomBounds();
        });
    }

    [Fact]
    public void The_camera_with_its_own_ambient_light_tints_a_probe_lit_cube_and_the_other_camera_sees_the_scenes()
    {
        Run(kit =>
        {
            var lighting = kit.Camera.gameObject.AddComponent<CameraEnvLighting>();
            lighting.AmbientMode = AmbientMode.Flat;
            // Pure red, against the scene's grey, makes the source of the light readable from the
            // channels: red well above green means the camera's own ambient, equal channels mean
            // the scene's.
            lighting.AmbientLight = lighting.AmbientSkyColor = new Color(1f, 0f, 0f, 1f);
            lighting.AmbientIntensity = 1f;
            var (b, target) = SecondCamera(kit);
            // The kit's scene ambient is a flat grey.
            RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f, 1f);
            kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.white));

            var a = kit.Frame();
            var inA = kit.At(a, Vector3.Zero);
            var inB = PixelIn(b, GpuKit.Read(target), Vector3.Zero);

            // 40 levels: red ambient gives the white cube no green at all, far beyond the specular and filtering.
            Assert.True(inA.R - inA.G >= 40, $"camera A shows {inA}");
            // Within 3 of grey: the same grey ambient on every channel, rounded apart by 8-bit targets only.
            Assert.True(Math.Abs(inB.R - inB.G) <= 3 && inB.G > 20, $"camera B shows {inB}");
            // Camera A's red must not remain in the global settings after the frame. The grey was
            // assigned through ambientLight and is read back here as the sky colour, so the two
            // properties have to agree.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), RenderSettings.ambientSkyColor);
        });
    }

    [Fact]
    public void The_batch_material_draws_its_texture_through_the_wrapper()
    {
        Run(kit =>
        {
            var texture = kit.Add(new Texture2D(2, 2) { name = "tex" });
            texture.SetPixels(Enumerable.Repeat(Color.green, 4).ToArray());
            texture.Apply();
            var template = kit.Add(new Material(kit.Unlit) { name = "template", color = Color.white });
            var go = kit.Add(new GameObject("Batch"));
            // Kept inactive while it is put together, so that the batch component first becomes
            // active with its template and texture already assigned.
            go.SetActive(false);
            go.AddComponent<MeshFilter>().sharedMesh = kit.Add(PipelineKit.Box(Vector3.One));
            go.AddComponent<MeshRenderer>();
            go.AddComponent<VorluneRenderer>();
            var batch = go.AddComponent<BatchRenderer>();
            batch.TemplateMaterial = template;
            batch.MainTexture = texture;
            go.SetActive(true);

            var pixels = kit.Frame();

            // The batch material's name joins the template's name and the texture's text form,
            // here "template" and "tex (Texture2D)", with a colon. A missing batch material fails
            // the test at this line too.
            Assert.Equal("template:tex (Texture2D)", batch.BatchMaterial!.name);
            var centre = kit.At(pixels, Vector3.Zero);
            // The texture's green times a white tint: green over 200, red under 10.
            Assert.True(centre.G > 200 && centre.R < 10, $"the batch cube shows {centre}");
        });
    }

    /// <summary>
    /// Covers both settings alone and together. Only queue -1 without rim keeps the origin
    /// material; queue 2450, rim, or both must give the renderer a different material object.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(2450, false)]
    [InlineData(-1, true)]
    [InlineData(2450, true)]
    public void A_wrapped_renderer_draws_with_the_origin_or_its_shared_variant(int queue, bool rim)
    {
        Run(kit =>
        {
            // Has to come before the EnableRim keyword is used further down.
            ShaderKeywordExtensions.Initialize();
            var origin = kit.Add(new Material(kit.Unlit) { color = Color.green });
            var go = kit.Add(new GameObject("Wrapped"));
            go.SetActive(false);
            go.AddComponent<MeshFilter>().sharedMesh = kit.Add(PipelineKit.Box(Vector3.One));
            var renderer = go.AddComponent<MeshRenderer>();
            var wrapper = go.AddComponent<VorluneRenderer>();
            wrapper.Materials = [origin];
            wrapper.RenderQueue = queue;
            if (rim)
                wrapper.SetKeyword(ShaderKeywordExtensions.EnableRim);
            go.SetActive(true);

            var pixels = kit.Frame();

            // Compares identity, not content: for (-1, false) both sides are true, while for
            // (2450, false) both are false because a variant has taken the origin's place.
            Assert.Equal(queue == -1 && !rim, ReferenceEquals(origin, renderer.sharedMaterial));
            Assert.Equal(rim, renderer.sharedMaterial!.IsKeywordEnabled("ENABLE_RIM"));
            var centre = kit.At(pixels, Vector3.Zero);
            // Unlit green on black.
            Assert.True(centre.G > 200 && centre.R < 10, $"the wrapped cube shows {centre}");
        });
    }

    /// <summary>Camera B where camera A is, drawn after it into a target of the window's size.</summary>
    private static (Camera Camera, RenderTexture Target) SecondCamera(ClientPipelineKit kit)
    {
        var target = kit.Add(GpuKit.Target("B", depth: 24));
        var go = kit.Add(new GameObject("Camera B"));
        go.transform.position = kit.Camera.transform.position;
        go.transform.rotation = kit.Camera.transform.rotation;
        var camera = go.AddComponent<Camera>();
        // Cameras render in ascending depth order, so this value puts B after a main camera of
        // lower depth.
        camera.depth = 1f;
        camera.fieldOfView = kit.Camera.fieldOfView;
        // A solid black clear gives the pixel thresholds a known background wherever the cube is
        // not drawn.
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = target;
        return (camera, target);
    }

    /// <summary>
    /// Projects the point with the given camera and truncates to whole pixels, dropping alpha. The
    /// pixels must come from that camera's own target and the point must lie within its view, or
    /// the coordinates do not belong to the image.
    /// </summary>
    private static (int R, int G, int B) PixelIn(Camera camera, byte[] pixels, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var (r, g, b, _) = GpuKit.Pixel(pixels, (int)p.X, (int)p.Y);
        return (r, g, b);
    }

    /// <summary>
    /// Runs the test through the fixture with its own kit, which is disposed even when an assert
    /// throws, before the next test starts.
    /// </summary>
    private void Run(Action<ClientPipelineKit> test) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        test(kit);
    });
}
