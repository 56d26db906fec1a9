namespace Tev.Rendering.SRP;

/// <summary>
/// Opens a camera's drawing: raises the first pass event and pushes the target the camera draws into (the intermediate
/// targets when this or a later camera of the frame asks for them, else the camera's own). Main thread.
/// </summary>
public sealed class EarlyDrawPass : IExecute
{
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRender)
            return;
        Features.Instance.Execute(PassEvent.BeforeEarlyDrawPass, pipelineContext);
        var target = RenderTarget.Instance!;
        if ((pipelineContext.camerasAttributeFlag & AttributeFlag.Intermediate) != 0)
            target.PushIntermediate(pipelineContext);
        else
            target.PushCamera(pipelineContext, pipelineContext.camera!);
    }

    /// <summary>Called after the camera's render walk: pops the camera's target, which may run the final blit.</summary>
    public void OnCameraRenderExecuteComplete(PipelineContext pipelineContext) => RenderTarget.Instance!.Pop(pipelineContext);
}
