using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Analyze;

namespace Tev.Rendering.SRP;

/// <summary>
/// The client's render pipeline. Until the pipeline host runs, and while the game restarts, a frame only clears
/// the camera target to opaque black; otherwise the frame driver walks its items through the frame's steps,
/// submitting once per camera after its render step. Main thread.
/// </summary>
public sealed class TevRenderPipeline : RenderPipeline
{
    public TevRenderPipeline(TevRenderPipelineAsset asset)
    {
        pipelineAsset = asset;
        // Content made for the engine's own pipeline names its shaders; they exist only once something asks for them.
        ForwardShaders.EnsureRegistered();
    }

    /// <summary>The asset that created this pipeline.</summary>
    public TevRenderPipelineAsset pipelineAsset { get; }

    /// <summary>Made on the first frame the pipeline is ready.</summary>
    public ForwardRender? forwardRender { get; private set; }

    public bool isInitialized { get; private set; }

    protected override void Render(ScriptableRenderContext context, Camera[] cameras)
    {
        if (!TryInitialize())
        {
            SRPEngine.ClearColor();
            return;
        }
        var forward = forwardRender!;
        Profilings.Begin("MonitorRenderBegin", ProfilingLevel.Level1);
        forward.MonitorRenderBegin(context, cameras);
        Profilings.End("MonitorRenderBegin", ProfilingLevel.Level1);
        foreach (var camera in cameras)
        {
            BeginCameraRendering(context, camera);
            Profilings.Begin("CameraRenderBegin", ProfilingLevel.Level1);
            forward.CameraRenderBegin(camera);
            Profilings.End("CameraRenderBegin", ProfilingLevel.Level1);
            Profilings.Begin("CameraRender", ProfilingLevel.Level1);
            forward.CameraRender(camera);
            Profilings.End("CameraRender", ProfilingLevel.Level1);
            context.Submit();
            Profilings.Begin("CameraRenderEnd", ProfilingLevel.Level1);
            forward.CameraRenderEnd(camera);
            Profilings.End("CameraRenderEnd", ProfilingLevel.Level1);
            EndCameraRendering(context, camera);
        }
        Profilings.Begin("MonitorRenderEnd", ProfilingLevel.Level1);
        forward.MonitorRenderEnd();
        Profilings.End("MonitorRenderEnd", ProfilingLevel.Level1);
    }

    protected override void Dispose(bool disposing)
    {
        if (!isInitialized)
            return;
        forwardRender?.Dispose();
        forwardRender = null;
        pipelineAsset.StopConfiguredFeatures();
        isInitialized = false;
    }

    private bool TryInitialize()
    {
        if (!SRPEngine.isEngineRunning || GameRoot.IsGameRestarting)
            return false;
        if (isInitialized)
            return true;
        isInitialized = true;
        forwardRender = new ForwardRender(pipelineAsset);
        GraphicsSettings.useScriptableRenderPipelineBatching = true;
        GraphicsSettings.lightsUseLinearIntensity = QualitySettings.activeColorSpace == ColorSpace.Linear;
        QualitySettings.anisotropicFiltering = pipelineAsset.quality.anisotropicFiltering;
        return true;
    }
}
