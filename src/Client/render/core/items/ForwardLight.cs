namespace Tev.Rendering.SRP;

/// <summary>Sets up the camera's lights; filled by the forward-lights code.</summary>
public sealed class ForwardLight : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }
}
