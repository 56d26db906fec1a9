/*
 * Runs the batch culling with the cullingSize settings, then records the forward draws into a
 * pooled command buffer and executes it on the render context. The context's setting, cluster
 * data, buffers and material binder must be set before DrawOpaque.
 */
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>Draws every batch's visible clusters with its material's forward pass. Main thread.</summary>
public sealed class ClusterDrawPass
{
    public const string BufferName = "CSCulster(GPUDriven)";

    private static readonly ClusterDrawSetting ForwardSetting = ClusterDrawUtility.CreateDrawingSetting(ClusterCore.PassNameForward);

    public readonly MaterialPropertyBlock block = new();

    /// <summary>Kept for the pipeline's tag table; the draw finds its pass by name.</summary>
    public readonly List<ShaderTagId> shaderTagIdList = [ShaderTagIds.Forward];

    public bool isDirty = true;

    public void SetDirty() => isDirty = true;

    public void DrawOpaque(PipelineContext ctx, ClusterContext context)
    {
        var culling = context.setting!.cullingSize;
        ClusterCulling.BatchPasses(ctx, context, BufferName, culling.useSizeCulling, culling.sizeSetting);
        var cmd = CommandBufferPool.Get(BufferName);
        // Comes before DrawPass because it creates the materials looked up there, and it clears
        // the block before writing probe data.
        ClusterDrawUtility.UpdateDrawSetting(ctx, context, cmd, block, ForwardSetting);
        // IgnoreAlphaTest stays false here, so alpha-tested batches are drawn too.
        var filter = ClusterDrawUtility.CreateFilterSetting(RenderQueueRange.opaque, -1, uint.MaxValue);
        ClusterDrawUtility.DrawPass(context, cmd, ForwardSetting, filter, block);
        ctx.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        isDirty = false;
    }
}
