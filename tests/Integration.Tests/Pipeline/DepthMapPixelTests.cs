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
            if (targetWidth > 0)
                kit.Camera.targetTexture = kit.Add(new RenderTexture(targetWidth, targetHeight, 24) { name = "Big target" });
            int w = kit.Camera.pixelWidth, h = kit.Camera.pixelHeight;
            kit.Asset.depthmap = TevRenderPipelineAsset.DepthMapOption.DelayBlit;
            var resources = kit.Asset.builtinResources!;
            resources.builtinShaders.copyDepthCS = ComputeShader.FromSource(
                File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "render", "shaders", "copy_depth.compute")));
            kit.Object3D("Cube", PipelineKit.Box(Vector3.One), Vector3.Zero, kit.Lit(Color.white));
            kit.Light("Sun", LightType.Directional, Color.white, 1f);
            var reader = new DepthReader(readback, w, h);
            Features.Instance.AddFeature(reader, CameraTagFlag.MainCamera, PassEvent.AfterRenderingTransparents);
            try
            {
                kit.Frame();
                var blitted = reader.depth!;
                Assert.True(SystemInfos.IsSupportGPUDriven(), "the window's device runs compute with vertex-stage buffers");
                kit.Asset.gpuDrivenFlag = GPUDrivenFlag.GenDepthMap;
                kit.Frame();
                var pipeline = (TevRenderPipeline)RenderPipelineManager.currentPipeline!;
                var gpu = pipeline.forwardRender!.depthMap.gpuDepthMapTexture!;
                Assert.Equal((w, h), (gpu.width, gpu.height));
                var computed = DepthReadback.ReadFloats(gpu);

                // The cube at the centre, about 6 m away, is nearer than the cleared far plane.
                Assert.InRange(blitted[h / 2 * w + w / 2], 0f, 0.999f);
                Assert.Equal(1f, blitted[0], 3);
                var worst = 0f;
                for (var i = 0; i < blitted.Length; i++)
                    worst = Math.Max(worst, Math.Abs(blitted[i] - computed[i]));
                // Within 1e-3: the blit copy is 16-bit depth (steps of 1.5e-5); the bottom-right texel is included.
                Assert.InRange(worst, 0f, 1e-3f);
                Assert.Equal(blitted[^1], computed[^1], 3);
            }
            finally
            {
                Features.Instance.RemoveFeature(reader);
            }
        });
    }

    /// <summary>Reads "_CameraDepthTexture" after the transparent objects, then binds the camera's target again.</summary>
    private sealed class DepthReader(DepthReadback readback, int width, int height) : IFeature
    {
        public float[]? depth;

        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
            if (pipelineContext.curCameraAtrributeFlag.HasFlag(AttributeFlag.DepthMap) && pipelineContext.gpuDrivenFlag == 0)
            {
                depth = readback.Read(new RenderTargetIdentifier("_CameraDepthTexture"), width, height, pipelineContext.context);
                RenderTarget.Instance!.RevertRenderTarget(pipelineContext);
            }
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
    }
}
