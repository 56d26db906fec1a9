using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// Keeps the pipeline the engine renders with: made from <see cref="GraphicsSettings.currentRenderPipeline"/> (the
/// built-in forward pipeline without one), made again when that asset changes, the old one disposed. The engine calls
/// it once per frame with the cameras that render. Main thread.
/// </summary>
public static class RenderPipelineManager
{
    // The current runtime's pipeline, its listeners and the render context it draws through.
    private static PipelineState P => EngineState.Current.Pipeline;

    private static List<Camera> frameCameras => P.frameCameras;
    private static ref Camera[] cameraScratch => ref P.cameraScratch;
    private static ref RenderPipelineAsset? pipelineAsset => ref P.pipelineAsset;
    private static List<List<Camera>> manualLists => P.manualLists;
    private static ref int manualDepth => ref P.manualDepth;

    /// <summary>The pipeline that rendered the last frame (null before the first frame).</summary>
    public static RenderPipeline? currentPipeline
    {
        get => P.currentPipeline;
        private set => P.currentPipeline = value;
    }

    /// <summary>Raised by a pipeline when it starts a frame (before any camera).</summary>
    public static event Action<ScriptableRenderContext, Camera[]>? beginFrameRendering
    {
        add => P.beginFrameRendering += value;
        remove => P.beginFrameRendering -= value;
    }

    /// <summary>Raised by a pipeline when it ends a frame.</summary>
    public static event Action<ScriptableRenderContext, Camera[]>? endFrameRendering
    {
        add => P.endFrameRendering += value;
        remove => P.endFrameRendering -= value;
    }

    /// <summary>The list form of <see cref="beginFrameRendering"/>.</summary>
    public static event Action<ScriptableRenderContext, List<Camera>>? beginContextRendering
    {
        add => P.beginContextRendering += value;
        remove => P.beginContextRendering -= value;
    }

    public static event Action<ScriptableRenderContext, List<Camera>>? endContextRendering
    {
        add => P.endContextRendering += value;
        remove => P.endContextRendering -= value;
    }

    /// <summary>Raised by a pipeline before it renders a camera.</summary>
    public static event Action<ScriptableRenderContext, Camera>? beginCameraRendering
    {
        add => P.beginCameraRendering += value;
        remove => P.beginCameraRendering -= value;
    }

    /// <summary>Raised by a pipeline after it rendered a camera.</summary>
    public static event Action<ScriptableRenderContext, Camera>? endCameraRendering
    {
        add => P.endCameraRendering += value;
        remove => P.endCameraRendering -= value;
    }

    /// <summary>Raised after the current pipeline was replaced (the new one is <see cref="currentPipeline"/>).</summary>
    public static event Action? activeRenderPipelineCreated
    {
        add => P.activeRenderPipelineCreated += value;
        remove => P.activeRenderPipelineCreated -= value;
    }

    /// <summary>
    /// Renders one frame: brings the pipeline up to date, gathers the enabled cameras in depth order and calls the
    /// pipeline. Without cameras the pipeline is still called (with none). Exceptions from the pipeline propagate.
    /// </summary>
    internal static void RenderFrame()
    {
        var pipeline = EnsurePipeline();
        frameCameras.Clear();
        var count = Camera.allCamerasCount;
        if (cameraScratch.Length < count)
            cameraScratch = new Camera[Math.Max(count, cameraScratch.Length * 2)];
        count = Camera.GetAllCameras(cameraScratch);
        for (var i = 0; i < count; i++)
            frameCameras.Add(cameraScratch[i]);
        Array.Clear(cameraScratch, 0, count);
        var core = RenderContextCore.Instance;
        core.BeginFrame();
        try
        {
            pipeline.InternalRender(new ScriptableRenderContext(core), frameCameras);
        }
        finally
        {
            core.EndFrame();
            frameCameras.Clear();
        }
        QueuedDraws.EndFrame();
        core.NotifyVisibilityChanges();
    }

    /// <summary>
    /// Renders one camera now through the current pipeline, with a one-camera list. Inside a frame (a camera rendered
    /// by hand from a render callback) the frame's state is kept and the outer camera's target and
    /// <see cref="Camera.current"/> come back afterwards; outside one, a frame of its own is begun and ended.
    /// </summary>
    internal static void RenderCamera(Camera camera)
    {
        var pipeline = EnsurePipeline();
        var core = RenderContextCore.Instance;
        var nested = core.InFrame;
        if (manualDepth == manualLists.Count)
            manualLists.Add([]);
        var list = manualLists[manualDepth++];
        list.Clear();
        list.Add(camera);
        var outerCamera = Camera.current;
        var outerTarget = Graphics.Executor.CameraTarget;
        if (!nested)
            core.BeginFrame();
        try
        {
            pipeline.InternalRender(new ScriptableRenderContext(core), list);
        }
        finally
        {
            list.Clear();
            manualDepth--;
            if (!nested)
                core.EndFrame();
            else
            {
                Camera.current = outerCamera;
                Graphics.Executor.CameraTarget = outerTarget;
            }
        }
    }

    internal static RenderPipeline EnsurePipeline()
    {
        var asset = GraphicsSettings.currentRenderPipeline;
        if (currentPipeline is { disposed: false } existing && ReferenceEquals(asset, pipelineAsset))
            return existing;
        DisposePipeline();
        RenderPipeline? made = null;
        if (asset is not null)
        {
            try
            {
                made = asset.CreatePipeline();
                if (made is null)
                    Debug.LogError($"[RenderPipelineManager] Pipeline asset '{asset.name}' made no pipeline; the built-in forward pipeline renders.");
            }
            catch (Exception e)
            {
                Debug.LogError($"[RenderPipelineManager] Pipeline asset '{asset.name}' failed to make its pipeline; the built-in forward pipeline renders: {e}");
            }
        }
        pipelineAsset = asset;
        currentPipeline = made ?? new BuiltinForwardPipeline();
        try
        {
            P.activeRenderPipelineCreated?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError($"[RenderPipelineManager] A pipeline-created listener failed: {e}");
        }
        return currentPipeline;
    }

    /// <summary>Disposes the current state's pipeline; its runtime's end does, while the device is still there.</summary>
    internal static void DisposePipeline()
    {
        var old = currentPipeline;
        currentPipeline = null;
        if (old is null)
            return;
        try
        {
            old.InternalDispose();
        }
        catch (Exception e)
        {
            Debug.LogError($"[RenderPipelineManager] Disposing the pipeline failed: {e}");
        }
    }

    internal static void RaiseBeginFrame(ScriptableRenderContext context, Camera[] cameras) => Raise(P.beginFrameRendering, context, cameras, nameof(beginFrameRendering));

    internal static void RaiseEndFrame(ScriptableRenderContext context, Camera[] cameras) => Raise(P.endFrameRendering, context, cameras, nameof(endFrameRendering));

    internal static void RaiseBeginContext(ScriptableRenderContext context, List<Camera> cameras) => Raise(P.beginContextRendering, context, cameras, nameof(beginContextRendering));

    internal static void RaiseEndContext(ScriptableRenderContext context, List<Camera> cameras) => Raise(P.endContextRendering, context, cameras, nameof(endContextRendering));

    /// <summary>Raises <see cref="beginCameraRendering"/>, then sends "OnPreCull" and "OnPreRender" to the scripts on the camera's object.</summary>
    internal static void RaiseBeginCamera(ScriptableRenderContext context, Camera camera)
    {
        Raise(P.beginCameraRendering, context, camera, nameof(beginCameraRendering));
        camera.SendRenderMessages(begin: true);
    }

    /// <summary>Sends "OnPostRender" to the scripts on the camera's object, then raises <see cref="endCameraRendering"/>.</summary>
    internal static void RaiseEndCamera(ScriptableRenderContext context, Camera camera)
    {
        camera.SendRenderMessages(begin: false);
        Raise(P.endCameraRendering, context, camera, nameof(endCameraRendering));
    }

    private static void Raise<T>(Action<ScriptableRenderContext, T>? handlers, ScriptableRenderContext context, T argument, string eventName)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<ScriptableRenderContext, T>)d)(context, argument);
            }
            catch (Exception e)
            {
                Debug.LogError($"[RenderPipelineManager] A {eventName} listener failed: {e}");
            }
        }
    }
}
