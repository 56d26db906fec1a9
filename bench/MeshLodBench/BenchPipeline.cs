using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;

namespace MeshLodBench;

/// <summary>
/// Per camera: the render context's cull of every renderer (the baseline), then the mesh-pool culler's per-frame step
/// (the CPU one: complete or schedule its job, then the budgeted renderer update; the GPU one: the
/// budgeted update from the last answer, then the pass recording), each timed on the main thread.
/// </summary>
internal sealed class BenchPipelineAsset : RenderPipelineAsset
{
    public SceneLodCulling? culling;
    public PipelineContext? pipelineContext;
    public long cullTicks;
    public long lodTicks;
    public long lodBytes;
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
                pipelineContext.context = context;
                pipelineContext.calcedFlag = 0;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                culling.Culling(pipelineContext);
                asset.lodTicks = Stopwatch.GetTimestamp() - start;
                asset.lodBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                context.Submit();
            }
        }
    }
}
