using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace BenchShared;

/// <summary>
/// Per camera: the render context's cull of every renderer (the baseline), then the culler's step under test, each
/// timed on the main thread, with the bytes the step allocated.
/// </summary>
internal sealed class CullStepPipelineAsset : RenderPipelineAsset
{
    /// <summary>The culler's step for one camera: its context (camera set, calculations reset) and the render context.</summary>
    public Action<PipelineContext, ScriptableRenderContext>? step;
    public PipelineContext? pipelineContext;
    public long cullTicks;
    public long stepTicks;
    public long stepBytes;
    public int visible;

    protected override RenderPipeline CreatePipeline() => new CullStepPipeline(this);

    private sealed class CullStepPipeline(CullStepPipelineAsset asset) : RenderPipeline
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

                if (asset.step is not { } step || asset.pipelineContext is not { } pipelineContext)
                    continue;
                pipelineContext.camera = camera;
                pipelineContext.calcedFlag = 0;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                step(pipelineContext, context);
                asset.stepTicks = Stopwatch.GetTimestamp() - start;
                asset.stepBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                context.Submit();
            }
        }
    }
}
