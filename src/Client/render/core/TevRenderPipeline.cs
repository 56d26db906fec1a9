using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// The client's render pipeline. Until the pipeline host is running, each frame only clears the camera target
/// to opaque black; the frame driver takes over once the host starts. Main thread.
/// </summary>
public sealed class TevRenderPipeline : RenderPipeline
{
    private readonly CommandBuffer clear = new() { name = "ClearColor" };

    public TevRenderPipeline(TevRenderPipelineAsset asset)
    {
        pipelineAsset = asset;
    }

    /// <summary>The asset that created this pipeline.</summary>
    public TevRenderPipelineAsset pipelineAsset { get; }

    protected override void Render(ScriptableRenderContext context, Camera[] cameras)
    {
        clear.Clear();
        clear.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
        context.ExecuteCommandBuffer(clear);
        context.Submit();
    }

    protected override void Dispose(bool disposing) => clear.Release();
}
