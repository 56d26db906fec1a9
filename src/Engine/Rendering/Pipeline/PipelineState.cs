namespace Engine.Rendering;

/// <summary>
/// One runtime's render pipeline (<see cref="RenderPipelineManager"/> forwards to the current one's): the pipeline and
/// the asset it was made for, the frame listeners, the render context it draws through and the GPU readbacks not yet
/// completed. A fresh one has no pipeline; the first frame makes it. Main thread.
/// </summary>
internal sealed class PipelineState
{
    internal readonly RenderContextCore context = new();
    internal readonly List<Camera> frameCameras = [];
    internal readonly List<List<Camera>> manualLists = [];
    internal readonly List<ReadbackOperation> readbacks = [];
    internal Camera[] cameraScratch = new Camera[8];
    internal RenderPipelineAsset? pipelineAsset;
    internal RenderPipeline? currentPipeline;
    internal int manualDepth;
    internal Action<ScriptableRenderContext, Camera[]>? beginFrameRendering;
    internal Action<ScriptableRenderContext, Camera[]>? endFrameRendering;
    internal Action<ScriptableRenderContext, List<Camera>>? beginContextRendering;
    internal Action<ScriptableRenderContext, List<Camera>>? endContextRendering;
    internal Action<ScriptableRenderContext, Camera>? beginCameraRendering;
    internal Action<ScriptableRenderContext, Camera>? endCameraRendering;
    internal Action? activeRenderPipelineCreated;
}
