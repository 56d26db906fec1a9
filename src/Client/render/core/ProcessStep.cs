namespace Tev.Rendering.SRP;

/// <summary>The steps of a frame: two monitor steps per frame, three camera steps per camera, one at disposal.</summary>
public enum ProcessStep
{
    MonitorRenderBegin = 0,
    CameraRenderBegin = 1,
    CameraRender = 2,
    CameraRenderEnd = 3,
    MonitorRenderEnd = 4,
    PipelineDispose = 5,
}
