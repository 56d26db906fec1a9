namespace Tev.Rendering.SRP;

/// <summary>Prepares head-up-display graphics before any camera renders, and releases them with the pipeline.</summary>
public sealed class HUDDraw : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.MonitorRenderBegin)
        {
            HUDUIFollow.Instance.OnBeforeRend();
            HUDContext.Instance.OnBeforeRend();
        }
        else if (processStep == ProcessStep.PipelineDispose)
        {
            HUDUIFollow.Instance.Dispose();
            HUDContext.Instance.Dispose();
        }
    }
}
