namespace Tev.Rendering.SRP;

/// <summary>The draw-pass item (opaques, sky, transparents); filled by the draw passes.</summary>
public sealed class DrawPass : IExecute
{
    public DrawPass(DepthMap depthMap)
    {
        this.depthMap = depthMap;
    }

    /// <summary>The depth-map item the draw pass hands its depth work to.</summary>
    public DepthMap depthMap { get; }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
}
