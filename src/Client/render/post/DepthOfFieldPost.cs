/*
 * Runs the depth-of-field effect for one camera. IsOpening must come first, because it fetches the
 * blended settings that Execute then uses to pick the Gaussian or the lens path. Both paths start
 * with TryBegin, copy the camera colour, compute a circle-of-confusion map, blur at half
 * resolution, composite back into the source and finish through End. The shader passes are chosen
 * by index, and parameters travel either on the shared material or as globals recorded in the
 * command buffer.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// Blurs the current intermediate target by distance from the camera, reading the camera depth map: a Gaussian far
/// blur between two distances, or a lens model with a bokeh kernel. Writes the composite back into the same target.
/// Main thread.
/// </summary>
public sealed class DepthOfFieldPost : IPost
{
    /// <summary>
    /// The values are cast to int and given to Blit as shader pass indices, so they must match the
    /// order of passes in the depth-of-field shader.
    /// </summary>
    public enum Pass
    {
        CoCCalculation = 0,
        FragPrefilter = 1,
        FragBlurH = 2,
        FragBlurV = 3,
        FragComposite = 4,
        FragCoCNew = 5,
        FragPrefilterNew = 6,
        FragCombineNew = 7,
        /// <summary>
        /// The four kernel passes must stay consecutive and in the order of KernelSize, because the
        /// lens path adds the kernel size to this value.
        /// </summary>
        BokehSmallKernel = 8,
        BokehMediumKernel = 9,
        BokehLargeKernel = 10,
        BokehVeryLargeKernel = 11,
        PostFilter = 12,
        AfterAOBlur = 13,
    }

    /// <summary>Height of the film frame the lens model assumes, metres.</summary>
    public const float k_FilmHeight = 0.024f;

    public readonly bool supportR16;
    /// <summary>
    /// Stays null until IsOpening first gets past the flag check; when that check fails, the
    /// component from an earlier call is kept.
    /// </summary>
    public DepthOfField? depthOfField;

    public DepthOfFieldPost()
    {
        supportR16 = RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.R16);
    }

    /// <summary>
    /// Without R16 support the circle of confusion falls back to 8 bits, which leaves 256 steps
    /// instead of 65536.
    /// </summary>
    private RenderTextureFormat CocFormat => supportR16 ? RenderTextureFormat.R16 : RenderTextureFormat.R8;

    /// <summary>"_CoCParams" of the Gaussian mode for a camera <paramref name="width"/> pixels wide.</summary>
    public static Vector4 GaussianCoCParams(DepthOfField settings, int width) => new(
        settings.gaussianStart.value,
        MathF.Max(settings.gaussianStart.value, settings.gaussianEnd.value),
        MathF.Min((width >> 1) / 1080f * settings.gaussianMaxRadius.value, 2f),
        0f);

    /// <summary>
    /// "_NewCoCParams" of the lens mode: (focus distance, circle-of-confusion coefficient, largest circle as a fraction
    /// of the height, 1 / aspect).
    /// </summary>
    public static Vector4 LensCoCParams(DepthOfField settings, int width, int height)
    {
        // Millimetres become metres, the unit of the focus distance and of k_FilmHeight.
        var f = settings.focalLength.value / 1000f;
        // The sharp plane can't lie nearer than the focal length: 300 mm with a focus distance of
        // 0.1 gives 0.3, not 0.1.
        var p = MathF.Max(settings.focusDistance.value, f);
        var a = settings.aperture.value;
        // Focused at the focal length itself the lens would need an infinite coefficient: keep the distance apart.
        var c = f * f / (height / 1080f * k_FilmHeight * (MathF.Max(p - f, 1e-4f) * a) * 2f);
        // Each kernel size adds 4 pixels to a base of 6, so Medium at height 1080 gives 10 / 1080,
        // about 0.0093. The cap of 0.05 takes over for VeryLarge (18 pixels) below 360 lines.
        var m = MathF.Min(((int)settings.kernelSize.value * 4 + 6) / (float)height, 0.05f);
        return new Vector4(p, c, m, height / (float)width);
    }

    public bool IsOpening(PipelineContext pipelineContext)
    {
        if (!PostProcessing.IsOpenPostComponent(pipelineContext, PostProcessingFlag.DepthOfField))
            return false;
        // Reads the shared stack, so the volumes must already be blended for this camera;
        // PostProcessing does that before it asks.
        depthOfField = VolumeManager.instance.stack.GetComponent<DepthOfField>();
        return depthOfField is not null && depthOfField.mode.value != DepthOfFieldMode.Off;
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRender)
            return;
        // Two separate comparisons, so a null component or the Off mode falls through and draws
        // nothing.
        if (depthOfField?.mode.value == DepthOfFieldMode.Gaussian)
            Render(pipelineContext);
        else if (depthOfField?.mode.value == DepthOfFieldMode.Kernels)
            RenderNewCOC(pipelineContext);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.IncludeTransparentDepthMap;

    public PostProcessingFlag GetPostProcessingFlag() => PostProcessingFlag.DepthOfField;

    /// <summary>The Gaussian far blur, at half resolution.</summary>
    public void Render(PipelineContext pipelineContext)
    {
        if (!TryBegin(pipelineContext, out var source, out var material))
            return;
        int w = Cameras.s_cameraWidth, h = Cameras.s_cameraHeight;
        // At width 1920 with radius 1 the third component is 960 / 1080, about 0.89; with radius
        // 1.5 it reaches the cap of 2 at width 2880. An end distance below the start is raised to
        // the start.
        material.SetVector(DepthOfFieldConstantBuffer.cocParams, GaussianCoCParams(depthOfField!, w));
        var packed = RenderTextures.GetRenderTextureFormat(RenderTextureFormat.RGB111110Float, needAlpha: false);
        var cmd = CommandBufferPool.Get("PostPosing DepthOfField");
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.colorTexture, w, h, 0, FilterMode.Bilinear, packed);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.fullCoCTexture, w, h, 0, FilterMode.Bilinear, CocFormat);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.halfCoCTexture, w >> 1, h >> 1, 0, FilterMode.Bilinear, CocFormat);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.pingTexture, w >> 1, h >> 1, 0, FilterMode.Bilinear, packed);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.pongTexture, w >> 1, h >> 1, 0, FilterMode.Bilinear, packed);
        // The composite writes into the source, so the passes read this copy rather than sampling
        // the target being drawn to.
        cmd.Blit(source, DepthOfFieldConstantBuffer.colorTexture);
        cmd.Blit(DepthOfFieldConstantBuffer.colorTexture, DepthOfFieldConstantBuffer.fullCoCTexture, material, (int)Pass.CoCCalculation);
        // No material here: a plain bilinear copy shrinks the map to half size.
        cmd.Blit(DepthOfFieldConstantBuffer.fullCoCTexture, DepthOfFieldConstantBuffer.halfCoCTexture);
        cmd.Blit(DepthOfFieldConstantBuffer.colorTexture, DepthOfFieldConstantBuffer.pingTexture, material, (int)Pass.FragPrefilter);
        // The separable blur goes ping to pong horizontally, then back vertically, so the result
        // ends in ping.
        cmd.Blit(DepthOfFieldConstantBuffer.pingTexture, DepthOfFieldConstantBuffer.pongTexture, material, (int)Pass.FragBlurH);
        cmd.Blit(DepthOfFieldConstantBuffer.pongTexture, DepthOfFieldConstantBuffer.pingTexture, material, (int)Pass.FragBlurV);
        // The composite's main input is the sharp copy, so the blurred image has to reach it as a
        // global texture.
        cmd.SetGlobalTexture(DepthOfFieldConstantBuffer.blurTexture, DepthOfFieldConstantBuffer.pingTexture);
        cmd.Blit(DepthOfFieldConstantBuffer.colorTexture, source, material, (int)Pass.FragComposite);
        // The releases are recorded after the composite, the last pass that needs these targets;
        // every id allocated above needs its release here.
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.colorTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.fullCoCTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.halfCoCTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.pingTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.pongTexture);
        End(pipelineContext, cmd);
    }

    /// <summary>The lens model: confusion circles from the focus distance, a bokeh kernel at half resolution, a separable blur.</summary>
    public void RenderNewCOC(PipelineContext pipelineContext)
    {
        if (!TryBegin(pipelineContext, out var source, out var material))
            return;
        int w = Cameras.s_cameraWidth, h = Cameras.s_cameraHeight;
        var settings = depthOfField!;
        material.SetVector(DepthOfFieldConstantBuffer.newCoCParams, LensCoCParams(settings, w, h));
        var blur = settings.blurFactor.value;
        var cmd = CommandBufferPool.Get("PostPosing DepthOfField");
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.colorTexture, w, h, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.fullCoCTexture, w, h, 0, FilterMode.Bilinear, CocFormat);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.blurTexture, w >> 1, h >> 1, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.pongTexture, w >> 1, h >> 1, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
        cmd.GetTemporaryRT(DepthOfFieldConstantBuffer.pingTexture, w >> 1, h >> 1, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
        cmd.Blit(source, DepthOfFieldConstantBuffer.colorTexture);
        cmd.Blit(DepthOfFieldConstantBuffer.colorTexture, DepthOfFieldConstantBuffer.fullCoCTexture, material, (int)Pass.FragCoCNew);
        cmd.Blit(DepthOfFieldConstantBuffer.colorTexture, DepthOfFieldConstantBuffer.blurTexture, material, (int)Pass.FragPrefilterNew);
        // Kernel size selects the pass by offset: Medium is 8 + 1 = 9, BokehMediumKernel.
        cmd.Blit(DepthOfFieldConstantBuffer.blurTexture, DepthOfFieldConstantBuffer.pongTexture, material, (int)Pass.BokehSmallKernel + (int)settings.kernelSize.value);
        // Recorded in the command buffer rather than set on the material, so that each of the two
        // blur passes sees its own offset when the buffer executes.
        cmd.SetGlobalVector(DepthOfFieldConstantBuffer.offsets, new Vector4(0f, blur / 512f, 0f, 0f));
        cmd.Blit(DepthOfFieldConstantBuffer.pongTexture, DepthOfFieldConstantBuffer.pingTexture, material, (int)Pass.AfterAOBlur);
        // Dividing by the aspect keeps both directions equal in pixels: at 1920x1080 with blur 1
        // the horizontal offset is about 0.0011, or 2.1 pixels of 1920, and the vertical 1 / 512
        // is also 2.1 pixels of 1080. The float cast prevents integer division.
        cmd.SetGlobalVector(DepthOfFieldConstantBuffer.offsets, new Vector4(blur / (w / (float)h) / 512f, 0f, 0f, 0f));
        cmd.Blit(DepthOfFieldConstantBuffer.pingTexture, DepthOfFieldConstantBuffer.pongTexture, material, (int)Pass.AfterAOBlur);
        // The blur ends in pong, so it is copied back to the target whose id is "_BlurTexture"
        // before the combine.
        cmd.Blit(DepthOfFieldConstantBuffer.pongTexture, DepthOfFieldConstantBuffer.blurTexture);
        cmd.Blit(DepthOfFieldConstantBuffer.colorTexture, source, material, (int)Pass.FragCombineNew);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.colorTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.fullCoCTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.blurTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.pongTexture);
        cmd.ReleaseTemporaryRT(DepthOfFieldConstantBuffer.pingTexture);
        End(pipelineContext, cmd);
    }

    /// <summary>
    /// Gathers what both paths need before any command buffer is taken from the pool, so a false
    /// result leaves nothing to release. The out values may be null then and must be used only
    /// after true.
    /// </summary>
    private bool TryBegin(PipelineContext pipelineContext, out RenderTexture source, out Material material)
    {
        source = RenderTarget.Instance?.GetIntermediateColorRT()!;
        material = PostProcessing.SharedMaterial(pipelineContext, pipelineContext.resources?.postShaders.depthOfField, "depth-of-field")!;
        return depthOfField is not null && source is not null && material is not null;
    }

    /// <summary>
    /// The buffer must be executed before it returns to the pool, where another user may take it.
    /// The render target is restored last, since the blits changed it. RenderTarget.Instance is
    /// non-null here because TryBegin got the source from it.
    /// </summary>
    internal static void End(PipelineContext pipelineContext, CommandBuffer cmd)
    {
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        RenderTarget.Instance!.RevertRenderTarget(pipelineContext);
    }
}
