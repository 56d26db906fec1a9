/*
 * Compares the pipeline's camera depth made in different ways: blit against compute copy, with and
 * without transparents, and single-sample copy against multisampled pre-pass. A FeatureProbe
 * registered after the transparents runs a callback inside the frame, where DepthReadback copies
 * the depth texture into a float array captured by the test. The assertions run after kit.Frame()
 * returns. Arrays are row by row, so texel (x, y) is at y * w + x. The feature registry is a
 * shared instance, so each test removes its probe in a finally block before the kit and the
 * readback are disposed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using TestSupport;
using Tev.Rendering.SRP;

namespace Integration.Tests.Pipeline;

/// <summary>The camera depth map of the client pipeline on the real window: the blit copy and the compute copy.</summary>
[Collection(WindowCollection.Name)]
public sealed class DepthMapPixelTests
{
    private readonly WindowFixture fixture;

    public DepthMapPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1334, 750)]
    public void The_compute_copy_equals_the_blit_copy_at_every_texel(int targetWidth, int targetHeight)
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            using var readback = new DepthReadback();
            // A width of 0 leaves the camera without a target texture of its own; the other case
            // gives it one of 1334 × 750.
            if (targetWidth > 0)
                kit.Camera.targetTexture = kit.Add(new RenderTexture(targetWidth, targetHeight, 24) { name = "Big target" });
            // Read after the target is assigned, because the camera's pixel size follows its
            // target.
            int w = kit.Camera.pixelWidth, h = kit.Camera.pixelHeight;
            kit.Asset.depthmap = TevRenderPipelineAsset.DepthMapOption.DelayBlit;
            var resources = kit.Asset.builtinResources!;
            resources.builtinShaders.copyDepthCS = ComputeShader.FromSource(
                File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "render", "shaders", "copy_depth.compute")));
            kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.white));
            kit.Light("Sun", LightType.Directional, Color.white, 1f);
            float[]? blitted = null;
            var reader = new FeatureProbe(AttributeFlag.None, context =>
            {
                // Only the first frame passes the second condition. The compute frame later sets
                // gpuDrivenFlag, so it cannot overwrite the blitted reference.
                if (context.curCameraAtrributeFlag.HasFlag(AttributeFlag.DepthMap) && context.gpuDrivenFlag == 0)
                    blitted = readback.Read(new RenderTargetIdentifier("_CameraDepthTexture"), w, h, context.context);
            });
            Features.Instance.AddFeature(reader, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);
            try
            {
                kit.Frame();
                Assert.NotNull(blitted);
                // Checked before the switch below, so a device without support fails with this
                // message and not with a missing texture later.
                Assert.True(SystemInfos.IsSupportGPUDriven(), "the window's device runs compute with vertex-stage buffers");
                kit.Asset.gpuDrivenFlag = GPUDrivenFlag.GenDepthMap;
                kit.Frame();
                var pipeline = (TevRenderPipeline)RenderPipelineManager.currentPipeline!;
                var gpu = pipeline.forwardRender!.depthMap.gpuDepthMapTexture!;
                // Both arrays are walked with one index, which means the same texel only if the
                // sizes are equal.
                Assert.Equal((w, h), (gpu.width, gpu.height));
                var computed = DepthReadback.ReadFloats(gpu);

                // The cube at the centre, about 6 m away, is nearer than the cleared far plane.
                Assert.InRange(blitted[h / 2 * w + w / 2], 0f, 0.999f);
                // Index 0 is a corner texel that the cube does not cover, so it holds the cleared
                // far depth of 1.
                Assert.Equal(1f, blitted[0], 3);
                var worst = 0f;
                for (var i = 0; i < blitted.Length; i++)
                    worst = Math.Max(worst, Math.Abs(blitted[i] - computed[i]));
                // Within 1e-3: the blit copy is 16-bit depth (steps of 1.5e-5); the bottom-right texel is included.
                Assert.InRange(worst, 0f, 1e-3f);
                // Compute work is dispatched in whole groups, so a group count rounded down would
                // leave the last row or column unwritten. In the 1334 × 750 case this is texel
                // (1333, 749).
                Assert.Equal(blitted[^1], computed[^1], 3);
            }
            finally
            {
                Features.Instance.RemoveFeature(reader);
            }
        });
    }

    [Fact]
    public void The_transparent_depth_map_holds_a_transparent_quad_the_depth_map_lacks()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            using var readback = new DepthReadback();
            int w = kit.Camera.pixelWidth, h = kit.Camera.pixelHeight;
            kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.white));
            var glass = kit.Lit(new Color(0.2f, 0.4f, 1f, 0.5f));
            // The transparent queue together with the depth write turned off below keeps the glass
            // out of the ordinary depth map.
            glass.renderQueue = 3000;
            glass.SetFloat("_SrcBlend", (float)BlendMode.SrcAlpha);
            glass.SetFloat("_DstBlend", (float)BlendMode.OneMinusSrcAlpha);
            glass.SetFloat("_ZWrite", 0f);
            // The box spans x from -3 to -2, beside the cube, which ends at -0.5, so behind it
            // there is only the cleared far plane.
            var quad = new Vector3(-2.5f, 0.5f, 0f);
            kit.Object3D("Glass", PipelineKit.Box(new Vector3(1f, 1f, 0.05f)), quad, glass);
            kit.Light("Sun", LightType.Directional, Color.white, 1f);
            float[]? opaque = null, transparent = null;
            // The flag asks the pipeline for the transparent depth map. The order inside matters:
            // the opaque depth is read first, then the camera's render target is put back after
            // that readback, and only then are the transparents drawn into the second texture.
            var probe = new FeatureProbe(AttributeFlag.IncludeTransparentDepthMap, context =>
            {
                var forward = ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!;
                opaque = readback.Read(new RenderTargetIdentifier("_CameraDepthTexture"), w, h, context.context);
                RenderTarget.Instance!.RevertRenderTarget(context);
                forward.depthMap.DrawTransparentDepth(context);
                transparent = readback.Read(new RenderTargetIdentifier("_CameraDepthTexture2"), w, h, context.context);
            });
            Features.Instance.AddFeature(probe, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);
            try
            {
                kit.Frame();
                Assert.NotNull(opaque);
                Assert.NotNull(transparent);
                var p = kit.Camera.WorldToScreenPoint(quad);
                // The screen position is cut to whole pixels and turned into an index: with w =
                // 1334, (300.6, 400.2) becomes 400 * 1334 + 300 = 533900.
                var q = (int)p.Y * w + (int)p.X;
                var c = h / 2 * w + w / 2;
                // The quad's texel: far plane without transparents, near with them; the cube's texel is in both.
                Assert.Equal(1f, opaque[q], 3);
                Assert.InRange(transparent[q], 0f, 0.999f);
                Assert.InRange(opaque[c], 0f, 0.999f);
                Assert.Equal(opaque[c], transparent[c], 3);
            }
            finally
            {
                Features.Instance.RemoveFeature(probe);
            }
        });
    }

    [Fact]
    public void The_multisampled_pre_pass_depth_matches_the_single_sample_copy_away_from_edges()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            using var readback = new DepthReadback();
            int w = kit.Camera.pixelWidth, h = kit.Camera.pixelHeight;
            kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.white));
            kit.Object3D("Floor", PipelineKit.Box(new Vector3(8f, 0.1f, 8f)), new Vector3(0f, -0.6f, 0f), kit.Lit(Color.gray));
            kit.Light("Sun", LightType.Directional, Color.white, 1f);
            float[]? depth = null;
            // Runs in both frames and replaces the captured array each time, so the first result
            // has to be kept in another variable before the second frame.
            var probe = new FeatureProbe(AttributeFlag.DepthMap, context =>
                depth = readback.Read(new RenderTargetIdentifier("_CameraDepthTexture"), w, h, context.context));
            Features.Instance.AddFeature(probe, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);
            try
            {
                kit.Frame();
                var copied = depth!;
                var forward = ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!;
                Assert.Equal(DepthMap.DrawMode.DelayBlit, forward.depthMap.drawMode);
                // Multisampling moves the pipeline from copying the depth to drawing it in a pass
                // beforehand, which the two drawMode checks confirm.
                kit.Asset.quality.mainCameraMsaa = MsaaQuality._4x;
                kit.Frame();
                Assert.Equal(DepthMap.DrawMode.PreDraw, forward.depthMap.drawMode);
                var drawn = depth!;
                // A different array shows that the probe ran again; otherwise the first frame
                // would be compared with itself.
                Assert.NotSame(copied, drawn);

                var compared = 0;
                var worst = 0f;
                // The outermost rows and columns are left out so that all four neighbours of a
                // texel exist.
                for (var y = 1; y < h - 1; y++)
                {
                    for (var x = 1; x < w - 1; x++)
                    {
                        var i = y * w + x;
                        // An edge: a neighbour more than 0.01 away (the two differ there by which sample lands).
                        var edge = false;
                        foreach (var n in new[] { i - 1, i + 1, i - w, i + w })
                            edge |= Math.Abs(copied[n] - copied[i]) > 0.01f;
                        if (edge)
                            continue;
                        compared++;
                        worst = Math.Max(worst, Math.Abs(copied[i] - drawn[i]));
                    }
                }
                // Guards the result: if nearly every texel counted as an edge, worst would stay 0
                // and prove nothing.
                Assert.True(compared > w * h / 2, $"{compared} texels compared");
                // Within 1e-3: both are 16-bit depth of the same geometry; only the rasterisation of edges differs.
                Assert.InRange(worst, 0f, 1e-3f);
                Assert.InRange(drawn[h / 2 * w + w / 2], 0f, 0.999f);
            }
            finally
            {
                Features.Instance.RemoveFeature(probe);
                // This setting is changed through a static call, so multisampling is turned off
                // here for the tests that follow.
                MsaaControl.UpdateCamerasMsaaSamplesSetting(MsaaQuality.Disabled, MsaaQuality.Disabled);
            }
        });
    }
}
