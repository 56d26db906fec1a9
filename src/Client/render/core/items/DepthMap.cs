namespace Tev.Rendering.SRP;

/// <summary>The depth-map item; filled by the depth-map code.</summary>
public sealed class DepthMap : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>Chooses how this camera's depth map is drawn.</summary>
    public void CalcDepthDrawMode(PipelineContext pipelineContext)
    {
    }
}
