namespace Tev.Rendering.SRP;

/// <summary>The depth-map item; filled by the depth-map code.</summary>
public sealed class DepthMap : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    /// <summary>Copies the camera's depth into the depth map after the opaque objects, when the camera has one.</summary>
    public void CopyDepthMap(PipelineContext pipelineContext)
    {
    }

    /// <summary>Chooses how this camera's depth map is drawn.</summary>
    public void CalcDepthDrawMode(PipelineContext pipelineContext)
    {
    }
}
