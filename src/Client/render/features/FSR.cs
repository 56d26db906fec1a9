using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Upscales the main camera's picture to the UI camera's render size: an anti-aliasing pass at the main camera's size,
/// edge-adaptive upsampling, then contrast-adaptive sharpening into "_FSRResultTexture", which the UI camera's
/// intermediate target starts from. Its settings are the quality manager's. Main thread, render time.
/// </summary>
public sealed class FSR : IFeature
{
    public FSR()
    {
        FSRConstantBuffer.supportUNormPack32 = RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010);
    }

    /// <summary>Set when "_FSRResultTexture" was made this frame and no camera has started from it yet.</summary>
    internal static bool isResultPending;

    /// <summary>The upscaler's point-filtered intermediate format: packed 10-10-10-2 where the device has it, else 8-bit RGBA.</summary>
    public static RenderTextureFormat MakeUnormRenderTextureGraphicsFormat() =>
        FSRConstantBuffer.supportUNormPack32 ? RenderTextureFormat.ARGB2101010 : RenderTextureFormat.ARGB32;

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var settings = SRPQualityManager.Instance.GetFSRSettings(pipelineContext);
        if (settings is not { enabled: true })
            return;
        var shaders = pipelineContext.resources?.postShaders;
        var target = RenderTarget.Instance!;
        if (target.GetIntermediateColorRT() is not { } source || !Engine.Object.IsAlive(shaders?.antiAliasing)
            || !Engine.Object.IsAlive(shaders.easu) || !Engine.Object.IsAlive(shaders.rcas))
            return;
        var cmd = CommandBufferPool.Get("FSR");
        var fxaa = pipelineContext.TryGetSharedMaterial(shaders.antiAliasing);
        fxaa.SetKeyword(AntiAliasingPost.QualityLowKeyword, settings.antiAliasingQuality == AntiAliasingQuality.Low);
        fxaa.SetKeyword(AntiAliasingPost.QualityMediumKeyword, settings.antiAliasingQuality == AntiAliasingQuality.Medium);
        fxaa.SetVector(AntiAliasingConstantBuffer.fxaaParams, new Vector4(settings.fixedThreshold, settings.relativeThreshold, settings.subpixelBlending, 0f));
        fxaa.SetTexture(AntiAliasingConstantBuffer.antiAliasingTex, source);
        var format = MakeUnormRenderTextureGraphicsFormat();
        cmd.GetTemporaryRT(FSRConstantBuffer.ScalingSetupTexture, new RenderTextureDescriptor(source.width, source.height, format, 0), FilterMode.Point);
        cmd.Blit(source, FSRConstantBuffer.ScalingSetupTexture, fxaa, 0);

        int u = Cameras.s_uiCameraWidth, v = Cameras.s_uiCameraHeight;
        var input = new Vector2(Cameras.s_cameraWidth, Cameras.s_cameraHeight);
        cmd.GetTemporaryRT(FSRConstantBuffer.UpscaledTexture, new RenderTextureDescriptor(u, v, format, 0), FilterMode.Point);
        FSRUtility.SetEasuConstants(cmd, input, input, new Vector2(u, v));
        cmd.SetGlobalTexture(FSRConstantBuffer.SourceTex, FSRConstantBuffer.ScalingSetupTexture);
        cmd.Blit(FSRConstantBuffer.ScalingSetupTexture, FSRConstantBuffer.UpscaledTexture, pipelineContext.TryGetSharedMaterial(shaders.easu));
        cmd.ReleaseTemporaryRT(FSRConstantBuffer.ScalingSetupTexture);

        // Without sharpness the sharpening pass keeps the constants last set.
        if (settings.sharpness > 0f)
            FSRUtility.SetRcasConstantsLinear(cmd, settings.sharpness);
        cmd.SetGlobalTexture(FSRConstantBuffer.SourceTex, FSRConstantBuffer.UpscaledTexture);
        cmd.SetGlobalVector(FSRConstantBuffer.SourceSize, new Vector4(u, v, 1f / u, 1f / v));
        cmd.GetTemporaryRT(FSRConstantBuffer.FSRResultTexture, new RenderTextureDescriptor(u, v, source.format, 0), FilterMode.Bilinear);
        cmd.Blit(FSRConstantBuffer.UpscaledTexture, FSRConstantBuffer.FSRResultTexture, pipelineContext.TryGetSharedMaterial(shaders.rcas));
        cmd.ReleaseTemporaryRT(FSRConstantBuffer.UpscaledTexture);
        // The buffer runs before the camera's target is bound again, so that later draws land in the camera's picture.
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        target.RevertRenderTarget(pipelineContext);
        isResultPending = true;
    }
}
