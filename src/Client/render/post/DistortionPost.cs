/*
 * Copies the blended wave settings into the UberData it shares with the uber pass. PostProcessing
 * clears that data for each camera, then calls IsOpening and Execute here before the uber pass,
 * which is last in the chain.
 */
using System.Numerics;
using Engine.Rendering;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>Hands the wave distortion's parameters to the uber pass; draws nothing itself.</summary>
public sealed class DistortionPost : IPost
{
    private readonly UberData uberData;
    private Distortion? distortion;

    public DistortionPost(UberData uberData)
    {
        this.uberData = uberData;
    }

    public bool IsOpening(PipelineContext pipelineContext)
    {
        if (!PostProcessing.IsOpenPostComponent(pipelineContext, PostProcessingFlag.Distortion))
            return false;
        // Kept for Execute, which reads the settings from this field and not from the stack.
        distortion = VolumeManager.instance.stack.GetComponent<Distortion>();
        return distortion is not null && distortion.IsActive();
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRender || distortion is not { } d)
            return;
        // Clear resets this flag but not the parameters, so the values below count only while it
        // is true.
        uberData.distortionIsActed = true;
        uberData.distortionMode = d.mode.value;
        uberData.distortionParams = new Vector4(d.waveStrength.value, d.totalFactor.value, d.waveWith.value, 0f);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.Intermediate;

    public PostProcessingFlag GetPostProcessingFlag() => PostProcessingFlag.Distortion;
}
