using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.SceneModule;

namespace SceneLodBench;

/// <summary>
/// Per camera: the render context's cull of every renderer (the baseline), then the scene-LOD culler's sync at the
/// camera's start and its culling step at its end, each timed on the main thread.
/// </summary>
internal sealed class BenchPipelineAsset : RenderPipelineAsset
{
    public SceneLodCullingCPU? culling;
    public PipelineContext? pipelineContext;
    public long cullTicks;
    public long sceneLodTicks;
    public int visible;

    protected override RenderPipeline CreatePipeline() => new BenchPipeline(this);

    private sealed class BenchPipeline(BenchPipelineAsset asset) : RenderPipeline
    {
        protected override void Render(ScriptableRenderContext context, List<Camera> cameras)
        {
            foreach (var camera in cameras)
            {
                if (!camera.TryGetCullingParameters(out var parameters))
                    continue;
                var start = Stopwatch.GetTimestamp();
                var results = context.Cull(ref parameters);
                asset.cullTicks = Stopwatch.GetTimestamp() - start;
                asset.visible = results.visibleRendererCount;

                if (asset.culling is not { } culling || asset.pipelineContext is not { } pipelineContext)
                    continue;
                pipelineContext.camera = camera;
                pipelineContext.calcedFlag = 0;
                start = Stopwatch.GetTimestamp();
                culling.SyncCullingResults(pipelineContext);
                culling.Culling(pipelineContext);
                asset.sceneLodTicks = Stopwatch.GetTimestamp() - start;
                context.Submit();
            }
        }
    }
}
