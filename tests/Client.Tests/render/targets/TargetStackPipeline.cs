using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

/// <summary>
/// A pipeline that runs the frame driver's camera protocol around one render-target stack and hands each camera to
/// the test: the tests drive the stack as the draw passes do, and nothing else binds or draws. The settings come from
/// <see cref="settings"/> through the real settings transfer. Main thread.
/// </summary>
public sealed class TargetStackPipelineAsset : RenderPipelineAsset
{
    public TevRenderPipelineAsset settings = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();

    /// <summary>Called for each camera in its render step, after the MSAA count is computed.</summary>
    public Action<PipelineContext, RenderTarget, Camera>? perCamera;

    /// <summary>The last pipeline made for this asset.</summary>
    public TargetStackPipeline? pipeline;

    public override Type pipelineType => typeof(TargetStackPipeline);

    protected override RenderPipeline CreatePipeline() => pipeline = new TargetStackPipeline(this);
}

public sealed class TargetStackPipeline : RenderPipeline
{
    private readonly TargetStackPipelineAsset asset;

    public TargetStackPipeline(TargetStackPipelineAsset asset)
    {
        this.asset = asset;
        context = new PipelineContext(asset.settings);
        renderTarget = new RenderTarget();
    }

    public PipelineContext context { get; }

    public RenderTarget renderTarget { get; }

    /// <summary>Frames rendered.</summary>
    public int frames { get; private set; }

    protected override void Render(ScriptableRenderContext renderContext, Camera[] cameras)
    {
        var c = context;
        Cameras.SetCameras(cameras);
        c.cameraRenderIndex = -1;
        c.AssemblySetting();
        c.context = renderContext;
        foreach (var camera in cameras)
        {
            c.camera = camera;
            c.SetCameraTag(Cameras.GetCameraTag(camera));
            c.cameraRenderIndex++;
            Cameras.SetCurrentCamera(c);
            renderContext.SetupCameraProperties(camera);
            MsaaControl.CalcCurrentCameraMsaaSamples(c);
            asset.perCamera?.Invoke(c, renderTarget, camera);
            renderContext.Submit();
        }
        renderTarget.Execute(ProcessStep.MonitorRenderEnd, c);
        frames++;
    }

    protected override void Dispose(bool disposing) => context.OnPipelineDispose();
}
