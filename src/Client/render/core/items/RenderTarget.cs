namespace Tev.Rendering.SRP;

/// <summary>The render-target stack item of the frame driver; the stack itself comes with the render targets.</summary>
public sealed class RenderTarget : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }
}
