namespace Engine.Rendering;

/// <summary>
/// A render pipeline made by a <see cref="RenderPipelineAsset"/>. The engine calls <see cref="Render(ScriptableRenderContext, List{Camera})"/>
/// once per frame with the cameras that render (enabled, by depth) and disposes the pipeline when its asset is
/// replaced or the engine shuts down. Main thread.
/// </summary>
public abstract class RenderPipeline
{
    private Camera[] arrayScratch = [];

    /// <summary>True once the engine disposed this pipeline; it is not called again.</summary>
    public bool disposed { get; private set; }

    /// <summary>
    /// Draws one frame. The list belongs to the engine and is reused; copy it to keep it. The default hands the
    /// cameras to the array overload.
    /// </summary>
    protected virtual void Render(ScriptableRenderContext context, List<Camera> cameras)
    {
        if (arrayScratch.Length != cameras.Count)
            arrayScratch = new Camera[cameras.Count];
        cameras.CopyTo(arrayScratch);
        Render(context, arrayScratch);
    }

    /// <summary>Draws one frame (the array form); does nothing unless overridden.</summary>
    protected virtual void Render(ScriptableRenderContext context, Camera[] cameras)
    {
    }

    /// <summary>Frees what the pipeline holds; <paramref name="disposing"/> is true when the engine disposes it.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Raises <see cref="RenderPipelineManager.beginFrameRendering"/>.</summary>
    protected static void BeginFrameRendering(ScriptableRenderContext context, Camera[] cameras) => RenderPipelineManager.RaiseBeginFrame(context, cameras);

    /// <summary>Raises <see cref="RenderPipelineManager.endFrameRendering"/>.</summary>
    protected static void EndFrameRendering(ScriptableRenderContext context, Camera[] cameras) => RenderPipelineManager.RaiseEndFrame(context, cameras);

    /// <summary>Raises <see cref="RenderPipelineManager.beginContextRendering"/>.</summary>
    protected static void BeginContextRendering(ScriptableRenderContext context, List<Camera> cameras) => RenderPipelineManager.RaiseBeginContext(context, cameras);

    /// <summary>Raises <see cref="RenderPipelineManager.endContextRendering"/>.</summary>
    protected static void EndContextRendering(ScriptableRenderContext context, List<Camera> cameras) => RenderPipelineManager.RaiseEndContext(context, cameras);

    /// <summary>Raises <see cref="RenderPipelineManager.beginCameraRendering"/>.</summary>
    protected static void BeginCameraRendering(ScriptableRenderContext context, Camera camera) => RenderPipelineManager.RaiseBeginCamera(context, camera);

    /// <summary>Raises <see cref="RenderPipelineManager.endCameraRendering"/>.</summary>
    protected static void EndCameraRendering(ScriptableRenderContext context, Camera camera) => RenderPipelineManager.RaiseEndCamera(context, camera);

    internal void InternalRender(ScriptableRenderContext context, List<Camera> cameras)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Render(context, cameras);
    }

    internal void InternalDispose()
    {
        if (disposed)
            return;
        disposed = true;
        Dispose(true);
    }
}
