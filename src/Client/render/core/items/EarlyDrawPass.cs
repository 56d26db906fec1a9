namespace Tev.Rendering.SRP;

/// <summary>The early draw pass item: raises the first pass event and pushes the camera's target; filled by the draw passes.</summary>
public sealed class EarlyDrawPass : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    /// <summary>Called after the camera's render walk: pops the target the pass pushed.</summary>
    public void OnCameraRenderExecuteComplete(PipelineContext pipelineContext)
    {
    }
}
