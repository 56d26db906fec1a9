using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// The last step of the post chain: bloom, the colour lookup table and the wave distortion in one full-screen pass,
/// into the next intermediate target when later cameras draw over this one, else straight to the camera target as
/// the camera stack's final blit. Main thread, render time.
/// </summary>
public sealed class UberPost : IExecute, IBlit
{
    public const string BloomKeyword = "_BLOOM";
    public const string ColorLutKeyword = "_COLOR_LUT";
    public const string UserColorLutKeyword = "_USER_COLOR_LUT";
    public const string DistortionWaveKeyword = "_DISTORTION_WAVE";

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly UberData uberData;

    public UberPost(UberData uberData)
    {
        this.uberData = uberData;
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRender || !uberData.IsActive())
            return;
        if ((pipelineContext.nextCamerasAttributeFlag & AttributeFlag.Intermediate) != 0)
        {
            BlitToNextImtermediate(pipelineContext);
            return;
        }
        var target = RenderTarget.Instance!;
        target.SetFinalBlit(this);
        target.TryFinalBlit(pipelineContext);
    }

    public void BlitToNextImtermediate(PipelineContext pipelineContext)
    {
        var target = RenderTarget.Instance!;
        if (target.GetIntermediateColorRT() is not { } source || Material(pipelineContext) is not { } material)
            return;
        var cmd = CommandBufferPool.Get("UberPost");
        var destination = target.NextIntermediateColorRT(pipelineContext, RenderBufferAction.ColorOnlyStore);
        SetupRender(pipelineContext, cmd, material);
        cmd.SetGlobalTexture(MainTexId, source);
        cmd.Blit(source, destination, material);
        ForgetMainTex(cmd);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public void BlitToBackBuffer(PipelineContext pipelineContext, RenderTargetIdentifier colorRT)
    {
        if (Material(pipelineContext) is not { } material)
            return;
        var cmd = CommandBufferPool.Get("UberPost");
        SetupRender(pipelineContext, cmd, material);
        RenderPipelineUtil.BlitToBackBuffer(pipelineContext, cmd, colorRT, material);
        cmd.Clear();
        ForgetMainTex(cmd);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>The uber material's keywords and vectors for what the posts of this camera produced.</summary>
    public void SetupRender(PipelineContext pipelineContext, CommandBuffer commandBuffer, Material material)
    {
        material.DisableKeyword(BloomKeyword);
        material.DisableKeyword(ColorLutKeyword);
        material.DisableKeyword(UserColorLutKeyword);
        material.DisableKeyword(DistortionWaveKeyword);
        if (uberData.bloomIsActed)
        {
            material.EnableKeyword(BloomKeyword);
            material.SetVector(UberConstantBuffer.bloomParams, uberData.bloomParams);
            commandBuffer.SetGlobalTexture(UberConstantBuffer.bloomTexture, new RenderTargetIdentifier(uberData.bloomTexture));
        }
        if (uberData.colorLutIsActed)
        {
            material.EnableKeyword(uberData.isUserColorLut ? UserColorLutKeyword : ColorLutKeyword);
            material.SetVector(UberConstantBuffer.lutParams, uberData.lutParams);
        }
        if (uberData.distortionIsActed && uberData.distortionMode == DistortionMode.Wave)
        {
            material.EnableKeyword(DistortionWaveKeyword);
            material.SetVector(UberConstantBuffer.distortionParams, uberData.distortionParams);
        }
    }

    // A "_MainTex" left global would be sampled by every later material without one of its own: a later camera's
    // objects would read the picture they draw into.
    private static void ForgetMainTex(CommandBuffer cmd) =>
        cmd.SetGlobalTexture(MainTexId, new RenderTargetIdentifier(BuiltinRenderTextureType.None));

    private static Material? Material(PipelineContext pipelineContext) => PostProcessing.SharedMaterial(pipelineContext, pipelineContext.resources?.postShaders.uber, "uber");
}
