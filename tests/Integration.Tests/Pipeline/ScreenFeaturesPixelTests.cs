/*
 * Renders small scenes of boxes through the client pipeline and checks what its features leave in
 * the window and in global textures. Each test builds a ClientPipelineKit inside fixture.Invoke,
 * renders with kit.Frame and compares pixels with known colours, a baseline frame or another point
 * of the picture. Results from inside a frame are read by a FeatureProbe, whose callback stores
 * the bytes in a captured local. Features reach the pipeline by two routes: the asset's
 * renderFeatures list, or the shared Features.Instance through Register, whose result must be
 * disposed so that later tests do not see the feature.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The configurable and screen features of the client pipeline on the real window at 320 × 180 with the shipped
/// shaders: unlit boxes in front of the main camera, which looks along +z from 2 m up unless a test says otherwise.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenFeaturesPixelTests
{
    /// <summary>
    /// The size comes from the kit, but the upscaling test also writes 320, 213, 120 and rows 60
    /// and 90 as literals, and the distortion test counts on a 32-pixel shift. A change of window
    /// size has to reach those numbers too.
    /// </summary>
    private const int W = ClientPipelineKit.W;
    private const int H = ClientPipelineKit.H;

    /// <summary>
    /// xUnit makes a new instance of the class for each test but passes in the collection's one
    /// fixture, and runs the tests of a collection one after another. The tests rely on that, since
    /// they change singletons such as Features.Instance.
    /// </summary>
    private readonly WindowFixture fixture;

    public ScreenFeaturesPixelTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// From height 2 without rotation, a point at (0, 2, z) in front of the camera lands in the
    /// middle of the window, which is why boxes stand at y = 2 and are read at (W / 2, H / 2).
    /// </summary>
    private static void LookAhead(ClientPipelineKit kit)
    {
        kit.Camera.transform.position = new Vector3(0f, 2f, 0f);
        kit.Camera.transform.rotation = Quaternion.Identity;
    }

    private static Material Unlit(ClientPipelineKit kit, Color color) => kit.Add(new Material(kit.Unlit) { color = color });

    private static MeshRenderer Box(ClientPipelineKit kit, string name, Vector3 position, Vector3 size, Material material) =>
        kit.Object3D(name, PipelineKit.Box(size), position, material);

    /// <summary>A one-pass full-screen shader whose fragment body writes fragColor from uv (and "_MainTex").</summary>
    private static Material FullScreen(ClientPipelineKit kit, string name, string declarations, string body) =>
        kit.Add(new Material(kit.Add(Shader.FromSource($$"""
            #shader Test/{{name}}
            #pass Forward
            #state Cull Off
            #state ZWrite Off
            #state ZTest Always
            #vertex
            layout(location = 0) in vec3 inPosition;
            layout(location = 4) in vec2 inTexCoord0;
            out vec2 uv;
            void main() { uv = inTexCoord0; gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
            #fragment
            uniform sampler2D _MainTex;
            {{declarations}}
            in vec2 uv;
            out vec4 fragColor;
            void main() { {{body}} }
            """))));

    /// <summary>Registers a feature for the test's length; removed even when the test fails.</summary>
    private static IDisposable Register(IFeature feature, CameraTagFlag cameras, PassEvent passEvent, string? name = null)
    {
        // The probes are registered without a name; Grab, FSR and DistortionEffect go under their
        // FeaturesName constant.
        if (name is null)
            Features.Instance.AddFeature(feature, cameras, passEvent);
        else
            Features.Instance.AddFeature(feature, cameras, passEvent, name);
        return new Registration(feature);
    }

    /// <summary>
    /// Removes the very instance it was made for. Declared with using after the kit, it is disposed
    /// before the kit, also when an assertion throws.
    /// </summary>
    private sealed class Registration(IFeature feature) : IDisposable
    {
        public void Dispose() => Features.Instance.RemoveFeature(feature);
    }

    /// <summary>The window pixel (y up) of a read taken with <see cref="ClientPipelineKit.Frame"/>.</summary>
    private static (int R, int G, int B) Window(byte[] window, int x, int y) => ClientPipelineKit.Pixel(window, x, y);

    /// <summary>
    /// Each colour channel is checked by itself and the bound is inclusive. With (64, 128, 191)
    /// expected and tolerance 1, (65, 127, 191) passes and (66, 128, 191) fails.
    /// </summary>
    private static void Near((int R, int G, int B) actual, (int R, int G, int B) expected, int tolerance, string what) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: expected {expected} within {tolerance}, got {actual}");

    [Fact]
    public void A_generated_target_after_the_opaques_is_sampled_by_a_later_feature_of_the_camera()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            LookAhead(kit);
            Box(kit, "Red", new Vector3(0f, 2f, 6f), new Vector3(2f, 2f, 0.1f), Unlit(kit, Color.red));
            // This feature keeps its default renderType and passEvent, so the test depends on
            // those defaults filling ScriptableRenderFeatureRT before the second feature samples
            // it.
            var generate = kit.Add(ScriptableObject.CreateInstance<ScriptableRenderFeature>());
            generate.material = FullScreen(kit, "Invert", "", "fragColor = vec4(1.0 - texture(_MainTex, uv).rgb, 1.0);");
            var show = kit.Add(ScriptableObject.CreateInstance<ScriptableRenderFeature>());
            show.renderType = ScriptableRenderFeature.RenderType.ProcessIRT;
            show.passEvent = PassEvent.AfterRenderingTransparents;
            show.material = FullScreen(kit, "Show", "uniform sampler2D ScriptableRenderFeatureRT;", "fragColor = texture(ScriptableRenderFeatureRT, uv);");
            kit.Asset.renderFeatures.AddRange([generate, show]);

            var pixels = kit.Frame();

            // Exact but for the 8-bit round trip of the two blits: the inverted black clear and the inverted red box.
            Near(Window(pixels, 5, 5), (255, 255, 255), 1, "corner");
            Near(Window(pixels, W / 2, H / 2), (0, 255, 255), 1, "box");
        });
    }

    [Fact]
    public void Redrawn_objects_with_a_red_override_land_in_their_named_target_and_leave_the_camera_picture_alone()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            LookAhead(kit);
            Box(kit, "Grey", new Vector3(-1.5f, 2f, 6f), Vector3.One, Unlit(kit, new Color(0.5f, 0.5f, 0.5f, 1f)));
            // Apart from its place, the layer is the only difference from the first box, so
            // nothing else can keep it out of the redraw.
            Box(kit, "Other layer", new Vector3(1.5f, 2f, 6f), Vector3.One, Unlit(kit, new Color(0.5f, 0.5f, 0.5f, 1f))).gameObject.layer = 3;
            // Baseline from before the feature joins the asset. The last assertion compares whole
            // frames byte for byte, so a redraw leaking into the camera's picture would fail it.
            var plain = kit.Frame();
            var redraw = kit.Add(ScriptableObject.CreateInstance<ScriptableRenderObjects>());
            redraw.isRenderToRT = true;
            redraw.overrideOpaqueMaterial = Unlit(kit, Color.red);
            redraw.overrideOpaquePassName = "UnlitForward";
            redraw.overrideTransparentPassName = "UnlitForward";
            kit.Asset.renderFeatures.Add(redraw);
            byte[]? named = null;
            using var probe = Register(new FeatureProbe(AttributeFlag.None, _ => named = GpuKit.Read(Shader.GetGlobalTexture("ScriptableRenderFeatureRT")!)),
                CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);

            var pixels = kit.Frame();

            Assert.NotNull(named);
            // The boxes are 1 deep around z = 6, so 5.5 is the face turned to the camera.
            var grey = kit.Camera.WorldToScreenPoint(new Vector3(-1.5f, 2f, 5.5f));
            var other = kit.Camera.WorldToScreenPoint(new Vector3(1.5f, 2f, 5.5f));
            // The named target is in the tier's 16-bit colour format: red is exact, the cleared rest is black.
            Near(Pixel(named!, (int)grey.X, (int)grey.Y), (255, 0, 0), 4, "the Default-layer box in the named target");
            Near(Pixel(named!, (int)other.X, (int)other.Y), (0, 0, 0), 4, "the box of another layer in the named target");
            Assert.Equal(plain, pixels);
        });
    }

    /// <summary>
    /// Takes only reads that are W pixels wide, because the width sets the row stride. Target reads
    /// start with the bottom row and window reads with the top one, so Pixel and Window are not
    /// interchangeable, though both take y counted upwards.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] read, int x, int y)
    {
        var p = GpuKit.Pixel(read, x, y, W);
        return (p.R, p.G, p.B);
    }

    [Fact]
    public void A_grab_after_the_opaques_holds_the_picture_without_the_transparent_objects()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            LookAhead(kit);
            Box(kit, "Red", new Vector3(0f, 2f, 6f), new Vector3(3f, 2f, 0.1f), Unlit(kit, Color.red));
            var glass = Unlit(kit, Color.blue);
            glass.renderQueue = 3000;
            var pane = Box(kit, "Pane", new Vector3(0.5f, 2f, 4f), new Vector3(1f, 1f, 0.1f), glass);
            // Hiding the pane for one frame gives the reference for the grab: the same scene with
            // only the opaque box drawn.
            pane.enabled = false;
            var opaquesOnly = kit.Frame();
            pane.enabled = true;
            var switches = kit.Add(ScriptableObject.CreateInstance<QZFeaturesSettings>());
            switches.grab.enable = true;
            kit.Asset.featuresSetting = switches;
            byte[]? grabbed = null;
            using var grab = Register(new Grab(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques, FeaturesName.Grab);
            // The probe reads the grab after post processing, when the pane has been drawn. A
            // _GrabTexture that merely aliased the live camera target would show blue there.
            using var probe = Register(new FeatureProbe(AttributeFlag.None, _ => grabbed = GpuKit.Read(Shader.GetGlobalTexture("_GrabTexture")!)),
                CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing);

            var pixels = kit.Frame();

            Assert.NotNull(grabbed);
            var paneAt = kit.Camera.WorldToScreenPoint(new Vector3(0.5f, 2f, 3.9f));
            Near(Window(pixels, (int)paneAt.X, (int)paneAt.Y), (0, 0, 255), 1, "the pane in the camera's picture");
            // Within 2: the grab is an 8-bit copy of the 8-bit picture the window shows.
            for (var y = 5; y < H; y += 20)
                for (var x = 5; x < W; x += 20)
                    Near(Pixel(grabbed!, x, y), Window(opaquesOnly, x, y), 2, $"grab at ({x}, {y})");
        });
    }

    [Fact]
    public void The_upscaled_main_camera_picture_is_what_the_ui_camera_starts_from()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            LookAhead(kit);
            var post = kit.Asset.builtinResources!.postShaders;
            post.antiAliasing = kit.Add(PipelineShaders.Load("post_anti_aliasing.shader"));
            post.easu = kit.Add(PipelineShaders.Load("easu.shader"));
            post.rcas = kit.Add(PipelineShaders.Load("rcas.shader"));
            var switches = kit.Add(ScriptableObject.CreateInstance<QZFeaturesSettings>());
            switches.fsrSettings.enable = true;
            kit.Asset.featuresSetting = switches;
            Box(kit, "Red", new Vector3(0f, 2f, 6f), new Vector3(1.5f, 1.5f, 0.1f), Unlit(kit, Color.red));
            var ui = kit.Add(new GameObject("UI Camera"));
            ui.tag = "UICamera";
            var uiCamera = ui.AddComponent<Camera>();
            // The UI camera adds nothing of its own: it clears only depth and its culling mask is
            // empty. What the window shows after it is therefore the picture it started from.
            uiCamera.clearFlags = CameraClearFlags.Depth;
            uiCamera.cullingMask = 0;
            uiCamera.depth = 10f;
            // The quality manager is a singleton that outlives the kit, so the finally block
            // resets both settings; otherwise later tests would render at the reduced size.
            var quality = SRPQualityManager.Instance;
            // Two thirds of 320 × 180 (a hair above, as the size is truncated): 213 × 120.
            quality.SetMainCameraResolutionScale(66.67f);
            quality.SetFSREnabled(true);
            byte[]? main = null;
            byte[]? result = null;
            try
            {
                // The callback is empty: this probe is registered only for its Intermediate flag,
                // on both cameras, and mainProbe then reads the intermediate colour target.
                using var intermediate = Register(new FeatureProbe(AttributeFlag.Intermediate, _ => { }),
                    CameraTagFlag.MainCamera | CameraTagFlag.UICamera, PassEvent.AfterRenderingTransparents);
                using var mainProbe = Register(new FeatureProbe(AttributeFlag.None, _ => main = GpuKit.Read(RenderTarget.Instance!.GetIntermediateColorRT()!)),
                    CameraTagFlag.MainCamera, PassEvent.BeforeRenderingPostProcessing);
                using var fsr = Register(new FSR(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.FSR);
                // The probe shares its pass event with FSR and is registered after it, because it
                // needs the upscaled texture already written. Keep this order.
                using var resultProbe = Register(new FeatureProbe(AttributeFlag.None, _ => result = GpuKit.Read(Shader.GetGlobalTexture("_FSRResultTexture")!)),
                    CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing);
                // The output size is the UI camera's as last computed: from the second frame on.
                kit.Frame();
                // The callbacks run in both frames and overwrite main and result, so the
                // assertions see the second frame.
                var pixels = kit.Frame();
                PipelineKit.SaveArtefact(Flip(pixels), "feature-fsr");

                Assert.NotNull(main);
                Assert.NotNull(result);
                // At four bytes a pixel these are 102240 and 230400 bytes. The lengths prove that
                // the camera rendered small and FSR enlarged, before rows are read with those
                // widths.
                Assert.Equal(213 * 120 * 4, main!.Length);
                Assert.Equal(W * H * 4, result!.Length);
                // Row 60 of 120 and row 90 of 180 are both the middle of the picture, so both cut
                // the square at the same height.
                var small = RedRun(main, 213, 60);
                var large = RedRun(result, W, 90);
                // 1.5 within two pixels of the large picture: the square's edges fall between texels at both sizes.
                Assert.True(Math.Abs(large - small * 320.0 / 213.0) <= 2.0, $"red across {small} px at 213 wide, {large} px at 320 wide");
                // Every pixel of the middle row, the square's edges included, where a plain scaled copy would differ.
                for (var x = 0; x < W; x++)
                    Near(Window(pixels, x, 90), Pixel(result, x, 90), 2, $"window against the upscaled result at ({x}, 90)");
            }
            finally
            {
                quality.SetFSREnabled(false);
                quality.SetMainCameraResolutionScale(0f);
            }
        });
    }

    /// <summary>How many pixels of a row (y up) of a bottom-first read are mostly red.</summary>
    private static int RedRun(byte[] read, int width, int y)
    {
        // Counts red pixels anywhere in the row, not one unbroken stretch; it gives the square's
        // width because nothing else in that scene is red. An edge pixel blended to R = 128 is not
        // counted. The width is also the row stride, so it must be the read's own.
        var count = 0;
        for (var x = 0; x < width; x++)
        {
            var p = GpuKit.Pixel(read, x, y, width);
            if (p.R > 128 && p.G < 128)
                count++;
        }
        return count;
    }

    [Fact]
    public void A_distortion_quad_shifts_the_picture_behind_it_and_nowhere_else()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            LookAhead(kit);
            // The two boxes meet at x = 0, which is column 160, so a sideways shift shows as a
            // change of colour near that seam.
            Box(kit, "Red", new Vector3(-2f, 2f, 6f), new Vector3(4f, 4f, 0.1f), Unlit(kit, Color.red));
            Box(kit, "Green", new Vector3(2f, 2f, 6f), new Vector3(4f, 4f, 0.1f), Unlit(kit, Color.green));
            var heat = kit.Add(new Material(kit.Add(PipelineShaders.Load("distortion_object.shader"))));
            Box(kit, "Heat", new Vector3(0f, 2f, 4f), new Vector3(2f, 1.2f, 0.01f), heat);
            var switches = kit.Add(ScriptableObject.CreateInstance<QZFeaturesSettings>());
            switches.distortion.enable = true;
            var warp = kit.Add(new Material(kit.Add(PipelineShaders.Load("feature_distortion_blit.shader"))));
            warp.SetVector("_DistortionScale", new Vector4(0.1f, 0f, 0f, 0f));
            switches.distortion.blitMaterial = warp;
            kit.Asset.featuresSetting = switches;
            // The switch, the blit material and the heat quad are already in place here; only the
            // registered feature is missing. A difference between the two frames is thus the work
            // of DistortionEffect.
            var plain = kit.Frame();
            byte[] warped;
            using (Register(new DistortionEffect(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents, FeaturesName.Distortion))
                warped = kit.Frame();
            PipelineKit.SaveArtefact(Flip(warped), "feature-distortion");

            // The quad covers about 96 × 58 px around the centre; the warp reads 0.1 × 320 = 32 px to the right.
            var centre = (x: W / 2, y: H / 2);
            // Column 144 is red by itself; with the warp it takes column 176, which lies in the
            // green box.
            Near(Window(plain, centre.x - 16, centre.y), (255, 0, 0), 1, "red left of the seam without the warp");
            Near(Window(warped, centre.x - 16, centre.y), (0, 255, 0), 1, "green pulled in from the right by the warp");
            // Columns 120 to 170 lie inside the quad, which spans about 112 to 208. At -40 the
            // source is column 152, still red; from -30 on it is 162 or more, in the green.
            for (var dx = -40; dx <= 10; dx += 10)
                Near(Window(warped, centre.x + dx, centre.y), Window(plain, centre.x + dx + 32, centre.y), 2, $"shifted by 32 px at {dx}");
            // The quad covers about rows 61 to 119, so rows 10 and 170 pass below and above it,
            // and columns 30 and 290 lie to its sides.
            foreach (var (x, y) in new[] { (5, 5), (W - 5, 5), (centre.x - 16, H - 10), (centre.x - 16, 10), (30, centre.y), (W - 30, centre.y) })
                Near(Window(warped, x, y), Window(plain, x, y), 1, $"outside the quad at ({x}, {y})");
        });
    }

    private static SSAO Occlusion(ClientPipelineKit kit, Material material)
    {
        // The material goes into the built-in ssao slot, so a test can pass the shipped shader or
        // a debug one and keep the same scene. The feature is returned so that a test can switch
        // useSSAO later.
        kit.Asset.builtinResources!.featureMaterials.ssao = material;
        var ssao = kit.Add(ScriptableObject.CreateInstance<SSAO>());
        ssao.useSSAO = true;
        ssao.intensity = 1f;
        ssao.samleRadius = 0.5f;
        ssao.sampleCount = 12;
        kit.Asset.renderFeatures.Add(ssao);
        // Boxes on a ground slab: the inner corners where they stand are occluded, the open ground is not.
        var lit = kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f));
        // The slab's top is at y = 0, where the boxes stand. Being 1 wide at x = -0.6 and 0.6,
        // they leave a gap of 0.2.
        Box(kit, "Ground", new Vector3(0f, -0.05f, 0f), new Vector3(8f, 0.1f, 8f), lit);
        Box(kit, "Left", new Vector3(-0.6f, 0.5f, 0f), Vector3.One, lit);
        Box(kit, "Right", new Vector3(0.6f, 0.5f, 0f), Vector3.One, lit);
        // The lit test looks this light up by its name, so a new name must be changed there too.
        kit.Light("Sun", LightType.Directional, Color.white, 1f);
        return ssao;
    }

    [Fact]
    public void Occlusion_darkens_the_inner_corner_of_two_boxes()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            Occlusion(kit, kit.Add(new Material(kit.Add(PipelineShaders.Load("feature_ssao.shader")))));
            byte[]? occlusion = null;
            var keyword = false;
            // The probe runs inside the camera, after the feature: what the camera's later shaders see.
            using var probe = Register(new FeatureProbe(AttributeFlag.None, _ =>
                {
                    // Both values must be captured in the callback: once the camera is done the
                    // global texture is white again, and a read after kit.Frame would find no
                    // occlusion.
                    occlusion = GpuKit.Read(Shader.GetGlobalTexture("_ScreenSpaceOcclusionTexture")!);
                    keyword = Shader.IsKeywordEnabled(SSAO.Keyword);
                }),
                CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);

            kit.Frame();

            Assert.NotNull(occlusion);
            Assert.True(keyword);
            // Other cameras read no occlusion: white once the camera it serves is done.
            Assert.Same(Texture2D.whiteTexture, Shader.GetGlobalTexture("_ScreenSpaceOcclusionTexture"));
            // The first point is 0.05 in front of the left box's face and 0.03 above the ground,
            // in the crease between them. The second is on the slab, 1.4 to the left of that box
            // and so well beyond the sample radius of 0.5.
            var (cx, cy) = ScreenOf(kit, new Vector3(-0.6f, 0.03f, -0.55f));
            var (ox, oy) = ScreenOf(kit, new Vector3(-2.5f, 0f, -2f));
            int corner = Pixel(occlusion!, cx, cy).R, open = Pixel(occlusion!, ox, oy).R;
            Assert.True(corner <= open - 10, $"occlusion at the inner corner {corner}, on the open ground {open}");
        });
    }

    [Fact]
    public void The_lit_shader_darkens_the_ambient_light_of_the_inner_corner_and_leaves_the_open_ground()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            var ssao = Occlusion(kit, kit.Add(new Material(kit.Add(PipelineShaders.Load("feature_ssao.shader")))));
            // Mostly ambient light, so that what the occlusion takes from it shows.
            RenderSettings.ambientLight = new Color(0.7f, 0.7f, 0.7f, 1f);
            GameObject.Find("Sun")!.GetComponent<Light>()!.intensity = 0.2f;
            var corner = ScreenOf(kit, new Vector3(-0.6f, 0.03f, -0.55f));
            var open = ScreenOf(kit, new Vector3(-2.5f, 0f, -2f));

            // The lit objects are drawn before the occlusion of their frame: they read the one their camera kept last frame.
            ssao.useSSAO = false;
            kit.Frame();
            var off = kit.Frame();
            ssao.useSSAO = true;
            kit.Frame();
            var on = kit.Frame();
            PipelineKit.SaveArtefact(PostProcessingPixelTests.Flip(on), "feature-ssao-lit");

            int Luma(byte[] p, (int X, int Y) at) => Luma3(ClientPipelineKit.Pixel(p, at.X, at.Y));
            Assert.True(Luma(on, corner) <= Luma(off, corner) - 8, $"the inner corner: {Luma(off, corner)} without occlusion, {Luma(on, corner)} with it");
            // Within 4 levels: the open ground is unoccluded but for the noise of a few of the ten samples.
            Assert.InRange(Luma(on, open) - Luma(off, open), -4, 4);
        });
    }

    /// <summary>
    /// The Rec. 709 luminance weights times 10000. They sum to 10000, so a grey keeps its value,
    /// (200, 200, 200) giving 200; the division truncates.
    /// </summary>
    private static int Luma3((int R, int G, int B) p) => (p.R * 2126 + p.G * 7152 + p.B * 722) / 10000;

    [Fact]
    public void The_last_blur_reads_what_the_one_before_wrote()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            // Passes 0 and 1 write white and pass it on; 2 writes a debug grey; 3 passes on what it reads.
            var debug = kit.Add(new Material(kit.Add(Shader.FromSource("""
                #shader Test/OcclusionDebug
                #common
                #include "shaderlib/post.glsl"
                #pass Occlusion
                #state Cull Off
                #state ZWrite Off
                #state ZTest Always
                #vertex
                void main() { PostVertex(); }
                #fragment
                void main() { fragColor = vec4(1.0); }
                #pass Pass1
                #state Cull Off
                #state ZWrite Off
                #state ZTest Always
                #vertex
                void main() { PostVertex(); }
                #fragment
                void main() { fragColor = texture(_MainTex, uv); }
                #pass Debug
                #state Cull Off
                #state ZWrite Off
                #state ZTest Always
                #vertex
                void main() { PostVertex(); }
                #fragment
                void main() { fragColor = vec4(0.25, 0.5, 0.75, 1.0); }
                #pass Pass3
                #state Cull Off
                #state ZWrite Off
                #state ZTest Always
                #vertex
                void main() { PostVertex(); }
                #fragment
                void main() { fragColor = texture(_MainTex, uv); }
                """, "occlusion-debug", path => File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), path))))));
            // Pass 2 ignores its input and writes 0.25, 0.5 and 0.75, which are 64, 128 and 191 of
            // 255. White in the final texture would mean that pass 3 had read an older target
            // instead of pass 2's.
            Occlusion(kit, debug);
            byte[]? occlusion = null;
            using var probe = Register(new FeatureProbe(AttributeFlag.None, _ => occlusion = GpuKit.Read(Shader.GetGlobalTexture("_ScreenSpaceOcclusionTexture")!)),
                CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);

            kit.Frame();

            Assert.NotNull(occlusion);
            // Within 1: the grey goes through two 8-bit targets.
            Near(Pixel(occlusion!, W / 2, H / 2), (64, 128, 191), 1, "pass 2's colour after pass 3");
        });
    }

    /// <summary>
    /// Truncates to the pixel that holds the point, y counted from the bottom. The result fits the
    /// camera as it stands at the call, so place the camera first.
    /// </summary>
    private static (int X, int Y) ScreenOf(ClientPipelineKit kit, Vector3 world)
    {
        var p = kit.Camera.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>A window read (top row first) as a target read (bottom row first), for the artefact writer.</summary>
    private static byte[] Flip(byte[] window)
    {
        // Row y goes to row H - 1 - y of a new array: with 1280 bytes a row, the first row lands
        // at byte 229120. The input stays as it was, because the upscaling test goes on comparing
        // it after the artefact is saved.
        var rows = new byte[window.Length];
        var stride = W * 4;
        for (var y = 0; y < H; y++)
            Array.Copy(window, y * stride, rows, (H - 1 - y) * stride, stride);
        return rows;
    }
}
