using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Blurs the active colour target with the pipeline's blur material, down and then across, back into itself or into
/// a target its owner gives. Main thread, render time.
/// </summary>
public sealed class Blur : IFeature
{
    public float blurFactor = 3f;

    private RenderTargetHandle rtHandle;
    private readonly int offsetsID = Shader.PropertyToID("_Offsets");
    private RenderTargetIdentifier overrideDestRt = BuiltinRenderTextureType.None;

    public Blur()
    {
        rtHandle.Init("_BlurTexture");
    }

    public void SetOverrideDestRt(RenderTargetIdentifier destRt) => overrideDestRt = destRt;

    private bool HasOverride => overrideDestRt.type != BuiltinRenderTextureType.None;

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) =>
        HasOverride ? AttributeFlag.Intermediate : AttributeFlag.Intermediate | AttributeFlag.SingleInPassEvent;

    /// <summary>The step of the first (down) pass in texture coordinates.</summary>
    public static Vector4 VerticalOffsets(float blurFactor) => new(0f, blurFactor / 512f, 0f, 0f);

    /// <summary>The step of the second (across) pass: the first one's corrected by the camera's aspect ratio.</summary>
    public static Vector4 HorizontalOffsets(float blurFactor, int width, int height) => new(blurFactor / ((float)width / height) / 512f, 0f, 0f, 0f);

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        if (pipelineContext.resources?.featureMaterials.blur is not { } material || !Engine.Object.IsAlive(material))
            return;
        var target = RenderTarget.Instance!;
        var cmd = CommandBufferPool.Get("BlurFeature");
        var source = target.GetActiveColorRT();
        var destination = HasOverride ? overrideDestRt : source;
        cmd.SetGlobalVector(offsetsID, VerticalOffsets(blurFactor));
        cmd.GetTemporaryRT(rtHandle.id, RenderTextures.GetColorRtDescriptor(pipelineContext, RtDimensionSize.Full, needAlpha: false), FilterMode.Bilinear);
        cmd.Blit(source, rtHandle.Identifier(), material);
        cmd.SetGlobalVector(offsetsID, HorizontalOffsets(blurFactor, Cameras.s_cameraWidth, Cameras.s_cameraHeight));
        cmd.Blit(rtHandle.Identifier(), destination, material);
        cmd.ReleaseTemporaryRT(rtHandle.id);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        if (HasOverride)
            target.RevertRenderTarget(pipelineContext);
    }
}
