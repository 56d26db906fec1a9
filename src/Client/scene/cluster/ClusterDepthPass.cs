using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>Draws the visible clusters into depth only, before the opaque pass. Main thread.</summary>
public sealed class ClusterDepthPass
{
    public const string BufferName = "CSCulster DepthPass(GPUDriven)";

    private static readonly ClusterDrawSetting DepthSetting = new(PerObjectData.None, ClusterCore.PassNameDepthOnly, false);

    public readonly MaterialPropertyBlock block = new();

    /// <summary>Early depth leaves the alpha-tested batches out unless the settings include them.</summary>
    public void Draw(PipelineContext ctx, ClusterContext context, bool isEarlyZ)
    {
        var earlyZ = context.setting!.earlyZ;
        ClusterCulling.BatchPasses(ctx, context, BufferName, earlyZ.useSizeCulling, earlyZ.sizeSetting);
        var cmd = CommandBufferPool.Get(BufferName);
        ClusterDrawUtility.UpdateDrawSetting(ctx, context, cmd, block, DepthSetting);
        var filter = ClusterDrawUtility.CreateFilterSetting(RenderQueueRange.opaque, -1, uint.MaxValue) with
        {
            IgnoreAlphaTest = isEarlyZ && !earlyZ.includeAlphaTest,
        };
        ClusterDrawUtility.DrawPass(context, cmd, DepthSetting, filter, block);
        ctx.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
