/*
 * Runs single frames of a small pipeline whose per-camera body is supplied by each test, then
 * compares pixels read from the window or from intermediate targets with known colours and depths.
 * Run prepares the device, window size and runtime, and hands the test a Kit that owns the camera,
 * shapes, materials and pipeline asset. Inside a frame body the order is push a target, draw,
 * optionally set the final blit, and pop; targets are inspected between push and pop. Results
 * leave the body through captured locals, and assertions on them follow the frame.
 */
using System.Numerics;
using Client.Tests.Render.Targets;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Integration.Tests.Gpu;
using TestSupport;
using Tev.Rendering.SRP;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The render-target stack on the real window at 320 × 180: a camera draws an unlit shape straight into the window or
/// through the intermediate targets, and the final blit with the shipped shaders brings the picture to the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTargetPixelTests
{
    /// <summary>
    /// Both sizes halve without a remainder, which the 160 × 90 expectations below rely on.
    /// </summary>
    private const int W = 320;
    private const int H = 180;
    /// <summary>
    /// As bytes this is (51, 102, 153) and the shape is (255, 128, 64). The red channels lie far
    /// apart, which lets the multisampling test recognise blended edge pixels by red alone.
    /// </summary>
    private static readonly Color Background = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color Shape = new(1f, 0.5f, 0.25f, 1f);

    private readonly WindowFixture fixture;

    public RenderTargetPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Drawing_through_a_full_size_intermediate_target_gives_the_straight_picture()
    {
        Run(kit =>
        {
            var straight = kit.Frame((c, rt, camera) =>
            {
                // With the camera's own target pushed there is no intermediate picture to bring
                // over, so the final blit set below must stay unused; the count of 0 checks that.
                rt.PushCamera(c, camera);
                kit.DrawShape(c);
                rt.SetFinalBlit(kit.blit);
                rt.Pop(c);
            });
            Assert.Equal(0, kit.blit.count);
            var intermediate = kit.Frame((c, rt, camera) =>
            {
                rt.PushIntermediate(c);
                kit.DrawShape(c);
                rt.SetFinalBlit(kit.blit);
                rt.Pop(c);
            });
            Assert.Equal(1, kit.blit.count);
            // Within 2: the copy samples texel centres exactly, so only the 8-bit intermediate rounding can differ.
            var worst = 0;
            for (var i = 0; i < straight.Length; i++)
                worst = Math.Max(worst, Math.Abs(straight[i] - intermediate[i]));
            Assert.InRange(worst, 0, 2);
            // The shape ends at x = 160, so 80 and 240 are the middles of the two halves. These
            // checks keep two equally wrong pictures from passing the comparison above.
            AssertNear(Pixel(straight, 80, 90), Shape, 1);
            AssertNear(Pixel(straight, 240, 90), Background, 1);
        });
    }

    [Fact]
    public void A_half_size_intermediate_picture_fills_the_window_through_one_final_blit_per_frame()
    {
        Run(kit =>
        {
            kit.camera.gameObject.tag = "MainCamera";
            kit.settings.quality.mainCameraResolution = RtDimensionSize.Percent50;
            (int, int) size = default;
            // Two frames show that the blit happens again each time: the counter runs on for the
            // kit's lifetime, so it must read 1 and then 2.
            for (var frame = 1; frame <= 2; frame++)
            {
                fixture.Device.Clear(Color.red);
                var pixels = kit.Frame((c, rt, camera) =>
                {
                    rt.PushIntermediate(c);
                    // Read between push and pop, while the stack's intermediate target is current,
                    // and checked once the frame is over.
                    size = (rt.GetIntermediateColorRT()!.width, rt.GetIntermediateColorRT()!.height);
                    kit.DrawShape(c);
                    rt.SetFinalBlit(kit.blit);
                    rt.Pop(c);
                });
                Assert.Equal((160, 90), size);
                Assert.Equal(frame, kit.blit.count);
                // The window was red: only the blit of the whole picture turns the corners into the background.
                foreach (var (x, y) in new[] { (W - 1, 0), (W - 1, H - 1), (W / 2 + 2, H / 2) })
                    AssertNear(Pixel(pixels, x, y), Background, 1);
                // The left edge, bottom and top, and the middle of the left half. Together with
                // the background probes, one of them at x = 162 just past the shape's edge, they
                // show the half-size picture was stretched to the full window and not placed in a
                // corner.
                foreach (var (x, y) in new[] { (0, 0), (0, H - 1), (W / 4, H / 2) })
                    AssertNear(Pixel(pixels, x, y), Shape, 1);
            }
        });
    }

    [Fact]
    public void A_smaller_second_camera_that_clears_depth_draws_over_the_first_picture_scaled_into_the_other_target()
    {
        Run(kit =>
        {
            var second = new GameObject("Second").AddComponent<Camera>();
            kit.made.Add(second.gameObject);
            second.depth = 1f;
            second.clearFlags = CameraClearFlags.Depth;
            // Half the window each way, which gives this camera a 160 × 90 target, a different
            // size from the first camera's. The body tells the cameras apart by cameraRenderIndex,
            // so this one must render second.
            second.rect = new Rect(0f, 0f, 0.5f, 0.5f);
            byte[]? carried = null;
            string? carriedName = null;
            (int, int, int) depth = default;
            kit.Frame((c, rt, camera) =>
            {
                rt.PushIntermediate(c);
                if (c.cameraRenderIndex == 0)
                {
                    kit.DrawShape(c);
                }
                else
                {
                    // Read straight after the push and before this camera draws anything, so
                    // whatever the target holds was carried over from the first camera.
                    var color = rt.GetIntermediateColorRT()!;
                    carriedName = color.name;
                    carried = GpuKit.Read(color);
                    var d = rt.GetIntermediateDepthRT()!;
                    depth = (d.width, d.height, d.antiAliasing);
                }
                rt.Pop(c);
            });
            // Checked first: if the body never ran for a second camera the name is still null and
            // the test stops here, before the unread pixels are used.
            Assert.Equal("IntermediateColor2", carriedName);
            Assert.Equal((160, 90, 1), depth);
            // The first camera's picture, scaled by half: shape on the left, background on the right.
            AssertNear(Pixel(carried!, 40, 45, 160), Shape, 1);
            AssertNear(Pixel(carried!, 120, 45, 160), Background, 1);
        });
    }

    [Fact]
    public void A_multisampled_intermediate_target_resolves_soft_edges_and_its_depth_copies_like_a_single_sample_one()
    {
        Run(kit =>
        {
            kit.camera.gameObject.tag = "MainCamera";
            // Multisampled first: the single-sample frame clears and redraws its depth, so a texture left in the
            // temporary pool cannot pass for a copy.
            kit.settings.quality.mainCameraMsaa = MsaaQuality._4x;
            byte[]? resolved = null;
            float[]? copiedDepth = null;
            var samples = 0;
            kit.Frame((c, rt, camera) =>
            {
                rt.PushIntermediate(c);
                // Recorded so that the test can prove multisampling was really on; otherwise the
                // comparisons below would set one single-sample frame against another.
                samples = rt.GetIntermediateColorRT()!.antiAliasing;
                kit.DrawTriangle(c);
                // Moving on to the next colour target yields the single-sample picture that is
                // read here. Its depth is read in the same state, and the target is reverted
                // before the pop so that the stack unwinds in order.
                var single = rt.NextIntermediateColorRT(c, RenderBufferAction.ColorOnlyStore)!;
                resolved = GpuKit.Read(single);
                copiedDepth = kit.ReadDepth(rt.GetIntermediateDepthRT()!);
                rt.RevertRenderTarget(c);
                rt.Pop(c);
            });
            Assert.Equal(4, samples);

            kit.settings.quality.mainCameraMsaa = MsaaQuality.Disabled;
            float[]? singleDepth = null;
            kit.Frame((c, rt, camera) =>
            {
                rt.PushIntermediate(c);
                kit.DrawTriangle(c);
                singleDepth = kit.ReadDepth(rt.GetIntermediateDepthRT()!);
                rt.Pop(c);
            });

            // Along the diagonal edge some pixels are only partly covered: after the resolve they lie between the colours.
            var between = 0;
            for (var y = 10; y < H - 10; y++)
            {
                // The column where the triangle's diagonal crosses this row: row 90 gives 160. The
                // edge moves about 1.8 pixels per row, so two pixels to either side are enough to
                // meet it, and the skipped outer rows keep x + dx inside the picture.
                var x = (int)((float)y / H * W);
                for (var dx = -2; dx <= 2; dx++)
                {
                    var r = Pixel(resolved!, x + dx, y).R;
                    // A pixel counts only if its red lies between 71 and 235, well away from both
                    // 51 and 255, so rounding of a plain colour is not taken for blending.
                    if (r > Byte(Background.r) + 20 && r < Byte(Shape.r) - 20)
                        between++;
                }
            }
            Assert.True(between > 20, $"only {between} edge pixels between the colours");

            // Away from the edge the copied depth of the resolved target equals the single-sample depth.
            var worst = 0f;
            for (var y = 5; y < H - 5; y += 5)
            {
                for (var x = 5; x < W - 5; x += 5)
                {
                    var edge = (float)y / H * W;
                    // Near the diagonal a pixel may be covered in one frame and not in the other,
                    // so its depths may differ widely without any fault in the copy.
                    if (Math.Abs(x - edge) < 4f)
                        continue;
                    worst = Math.Max(worst, Math.Abs(singleDepth![y * W + x] - copiedDepth![y * W + x]));
                }
            }
            Assert.InRange(worst, 0f, 1e-3f);
            // The probes covered the drawn depth, not only the cleared far plane.
            Assert.InRange(singleDepth![10 * W + 300], 0.05f, 0.95f);
        });
    }

    [Fact]
    public void The_final_blit_shader_converts_to_srgb_only_with_its_keyword()
    {
        Run(kit =>
        {
            var grey = new RenderTexture(W, H, 0) { name = "Grey" };
            kit.made.Add(grey);
            var cmd = new CommandBuffer { name = "Grey" };
            cmd.SetRenderTarget(grey);
            cmd.ClearRenderTarget(false, true, new Color(0.5f, 0.5f, 0.5f, 1f));
            // Executed at once, so the texture is already filled with grey when the frames below
            // sample it.
            Graphics.ExecuteCommandBuffer(cmd);

            // A material of its own, because the keyword is set per material: enabling it on the
            // kit's blit material would convert in the first case too.
            var converting = new Material(kit.finalBlit);
            kit.made.Add(converting);
            converting.EnableKeyword(ShaderKeywordStrings.LinearToSRGBConversion);
            foreach (var (material, expected) in new[] { (kit.blit.material, 128), (converting, 188) })
            {
                var pixels = kit.Frame((c, rt, camera) =>
                {
                    var blit = CommandBufferPool.Get("FinalBlit");
                    RenderTarget.WrapperTarget(blit, BuiltinRenderTextureType.CameraTarget, RenderBufferAction.ColorOnlyStore);
                    RenderPipelineUtil.BlitInDrawMesh(c, blit, grey, material);
                    CommandBufferPool.Release(blit);
                });
                // 128/255 is 0.502, whose sRGB encoding is 0.737 (188); within 2 for the shader's pow.
                Assert.InRange(Pixel(pixels, W / 2, H / 2).R, expected - 2, expected + 2);
            }
        });
    }

    /// <summary>
    /// Offset of a four-byte pixel in tightly packed rows; alpha is dropped. For (240, 90) at width
    /// 320 it is (90 × 320 + 240) × 4 = 116160. The width must be that of the picture that was
    /// read, not always the window's.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y, int width = W)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Rounds to the nearest byte step and a tie to the even number, so 0.5 gives 127.5 and then
    /// 128. There is no clamping, so pass values from 0 to 1.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(v * 255f);

    /// <summary>
    /// The tolerance applies to each channel separately, in steps of 1/255.
    /// </summary>
    private static void AssertNear((int R, int G, int B) p, Color c, int tolerance) =>
        Assert.True(Math.Abs(p.R - Byte(c.r)) <= tolerance && Math.Abs(p.G - Byte(c.g)) <= tolerance && Math.Abs(p.B - Byte(c.b)) <= tolerance,
            $"expected {c} within {tolerance}, got {p}");

    /// <summary>
    /// Executes the whole test inside the fixture's Invoke. The window is resized before the
    /// runtime starts. On the way out the kit is disposed first, while the runtime still exists to
    /// run its last frame; the window size is restored next, and the runtime and the device scope
    /// are released last, in that order.
    /// </summary>
    private void Run(Action<Kit> test) => fixture.Invoke(() =>
    {
        using var scope = GpuKit.Use(fixture);
        fixture.Window.SetSize(W, H);
        using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var kit = new Kit(fixture, runtime);
        try
        {
            // Pixel indices and the length of every read assume this exact back buffer, so a
            // window that did not take the size fails here and not as a confusing colour mismatch.
            Assert.Equal((W, H), (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight));
            test(kit);
        }
        finally
        {
            kit.Dispose();
            fixture.RestoreSize();
        }
    });

    /// <summary>One camera over the window, the stack pipeline with the shipped pipeline shaders, and the shapes.</summary>
    private sealed class Kit : IDisposable
    {
        private readonly WindowFixture fixture;
        private readonly EngineRuntime runtime;
        private readonly TargetStackPipelineAsset asset = ScriptableObject.CreateInstance<TargetStackPipelineAsset>();
        private readonly Material shapeMaterial;
        private readonly DepthReadback depthReadback = new();
        /// <summary>
        /// Covers x from -1 to 0 over the full height in clip space, which is the left half of
        /// whatever target is bound.
        /// </summary>
        private readonly Mesh quad = GpuKit.Quad(-1f, -1f, 0f, 1f);
        private readonly Mesh triangle;

        public Kit(WindowFixture fixture, EngineRuntime runtime)
        {
            this.fixture = fixture;
            this.runtime = runtime;
            // The override is static and outlives a kit, so it is reset here and again in Dispose
            // to keep one test's sample count out of the next.
            MsaaControl.ResetCamerasOverrideMsaaSamples();
            var resources = ScriptableObject.CreateInstance<PipelineResources>();
            resources.builtinShaders.blit = ShippedShader("blit.shader");
            resources.builtinShaders.copyDepth = ShippedShader("copy_depth.shader");
            finalBlit = ShippedShader("final_blit.shader");
            settings.builtinResources = resources;
            blit = new BackBufferBlit(new Material(finalBlit));
            shapeMaterial = new Material(GpuKit.TintShader("Test/TargetShape", "#state ZWrite On"));
            shapeMaterial.SetColor("_Tint", Shape);
            // Lower-right half of the window, its depth running from 0.25 at the left to 0.75 at the right.
            triangle = new Mesh { name = "Triangle" };
            // Depth is half of x at each corner, so it varies only from left to right. The
            // diagonal from bottom left to top right is the slanted edge that the multisampling
            // test samples.
            triangle.vertices = [new Vector3(-1f, -1f, -0.5f), new Vector3(1f, 1f, 0.5f), new Vector3(1f, -1f, 0.5f)];
            triangle.triangles = [0, 1, 2];
            made.AddRange([resources, blit.material, shapeMaterial, quad, triangle]);
            var go = new GameObject("Camera");
            made.Add(go);
            camera = go.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Background;
        }

        /// <summary>
        /// Objects destroyed with the kit, in the order added. Tests add the ones they create
        /// themselves.
        /// </summary>
        public List<Object> made { get; } = [];

        public Camera camera { get; }

        public TevRenderPipelineAsset settings => asset.settings;

        public Shader finalBlit { get; }

        public BackBufferBlit blit { get; }

        /// <summary>Runs one frame with the body for each camera and reads the window.</summary>
        public byte[] Frame(Action<PipelineContext, RenderTarget, Camera> body)
        {
            // The body runs once per camera, so a local it assigns keeps the last camera's value.
            // The pixels are read after the frame has finished, four bytes each.
            asset.perCamera = body;
            GraphicsSettings.defaultRenderPipeline = asset;
            runtime.RunFrame(1f / 60f);
            return fixture.Device.ReadPixels(0, 0, W, H);
        }

        /// <summary>The shape (the left half of the target) into whatever is bound.</summary>
        public void DrawShape(PipelineContext c) => Draw(c, quad);

        public void DrawTriangle(PipelineContext c) => Draw(c, triangle);

        /// <summary>The depth texture's values, one float per pixel, rows bottom first.</summary>
        public float[] ReadDepth(RenderTexture depth) => depthReadback.Read(depth, depth.width, depth.height);

        public void Dispose()
        {
            // The asset stops being the current pipeline and one frame runs without it before its
            // materials, shaders and settings are destroyed.
            GraphicsSettings.defaultRenderPipeline = null;
            runtime.RunFrame(1f / 60f);
            depthReadback.Dispose();
            foreach (var o in made)
                Object.DestroyImmediate(o);
            // Destroyed before the asset, through which it is reached.
            Object.DestroyImmediate(asset.settings);
            Object.DestroyImmediate(asset);
            MsaaControl.ResetCamerasOverrideMsaaSamples();
        }

        private void Draw(PipelineContext c, Mesh mesh)
        {
            var cmd = CommandBufferPool.Get("Shape");
            // Identity matrices make the vertices clip-space positions, so the shape covers the
            // same share of a target of any size and does not depend on the camera.
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            cmd.DrawMesh(mesh, Matrix4x4.Identity, shapeMaterial);
            c.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        private static Shader ShippedShader(string file) =>
            Shader.FromSource(File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "render", "shaders", file)));
    }

    /// <summary>The final blit as the draw pass does it, counted.</summary>
    private sealed class BackBufferBlit(Material material) : IBlit
    {
        public Material material { get; } = material;

        public int count { get; private set; }

        public void BlitToBackBuffer(PipelineContext pipelineContext, RenderTargetIdentifier colorRT)
        {
            // Counts every call and is never reset, so tests compare it with the total since the
            // kit was made.
            count++;
            var cmd = CommandBufferPool.Get("FinalBlit");
            RenderPipelineUtil.BlitToBackBuffer(pipelineContext, cmd, colorRT, material);
            CommandBufferPool.Release(cmd);
        }
    }
}
