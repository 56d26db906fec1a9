/*
 * Drives the GPU culling of one ClusterContext, from the asset's whole cluster list down to
 * indirect draw arguments per batch. Culling runs first and fills an append buffer with the
 * visible clusters and, with triangle culling on, a second one with triangles; BatchPasses then
 * turns these lists into instance counts and visibility slots for a draw. The passes hand results
 * on through the context's ClusterBuffers: append counters are copied into the counters buffer,
 * and the statistics pass overwrites the shared dispatch arguments, so the order of passes
 * matters. Setting, shaders, asset and built buffers must be in place before either call.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>
/// The compute passes of the cluster renderer: culling clusters (and optionally their triangles), turning the visible
/// counts into dispatch and draw arguments, and compacting each batch's visible clusters. Every pass records into a
/// pooled command buffer and runs it on the render context at once, so the counters the kernels leave are read on the
/// GPU only. Main thread.
/// </summary>
public static class ClusterCulling
{
    public const string CullingBufferName = "CSCulster Culling(GPUDriven)";

    /// <summary>Clusters (and triangles) one culling thread group takes.</summary>
    public const int ThreadGroupSize = 64;

    /// <summary>
    /// Kernels are looked up by these strings, so each must equal the name in the compute shader
    /// letter for letter. The first five are sought in the setting's cullingShader, the triangle
    /// ones in its triangleCullingShader.
    /// </summary>
    public const string KernelCulling = "CSCulsterGPUCulling";
    public const string KernelStatistics = "CSStatisticsDispatchCount";
    public const string KernelClear = "CSClusterClear";
    public const string KernelBatch = "CSCulsterBatch";
    public const string KernelCompaction = "CSClusterBatchCompaction";
    public const string KernelTriangleCulling = "CSTriangleGPUCulling";
    public const string KernelTriangleStatistics = "CSStatisticsTraingleDispatchCount";
    public const string KernelTriangleBatch = "CSTriangleBatch";
    public const string KernelTriangleRender = "CSTriangleRender";

    /// <summary>Byte offset of the triangle count in the counters buffer (the cluster count is at 0).</summary>
    private const uint TriangleCounterOffset = sizeof(uint);

    /// <summary>Scene-view debugging: the edit-mode camera while playing shows what the main camera culls.</summary>
    public static bool IsSceneViewDebug(PipelineContext ctx) => GPUCullingUtility.IsSceneViewDebug(ctx);

    /// <summary>
    /// Rounds up so that a partly filled last group is still dispatched: 0 items give 0 groups, 64
    /// give 1, and 65 give (65 + 63) / 64 = 2. Items must not be negative or exceed int.MaxValue -
    /// 63, where the sum would overflow.
    /// </summary>
    public static int GroupCount(int items) => (items + ThreadGroupSize - 1) / ThreadGroupSize;

    /// <summary>Culls the clusters, then, with triangle culling on, the triangles of the visible ones.</summary>
    public static void Culling(PipelineContext ctx, ClusterContext context)
    {
        // The order is fixed, because the triangle step reads the list and the counter that the
        // cluster step leaves behind. useTriangleCulling must keep its value until BatchPasses has
        // run, since the triangle list is refilled only here.
        ClusterGPUCulling(ctx, context);
        if (context.setting!.useTriangleCulling)
            TriangleGPUCulling(ctx, context);
    }

    /// <summary>
    /// Runs the culling kernel over the asset's whole cluster list and collects the survivors in
    /// clusterGPUCulingAppendBuffer. Their number exists only as that buffer's append counter,
    /// which later passes fetch with CopyCounterValue.
    /// </summary>
    private static void ClusterGPUCulling(PipelineContext ctx, ClusterContext context)
    {
        var cs = context.setting!.cullingShader!;
        var buffers = context.buffers!;
        var data = context.clusterData!;
        var debug = IsSceneViewDebug(ctx);
        var kernel = cs.FindKernel(KernelCulling);
        var cmd = CommandBufferPool.Get(CullingBufferName);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterPerObjectDatasCS, buffers.clusterPerObjectDataCSBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterClusterDataArray, buffers.clusterDataBuffer!);
        // The exact count is passed because the dispatch rounds up to whole groups: 130 clusters
        // make 3 groups with room for 192, and this value marks where the real clusters end.
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterMaxCount, data.clusterDataCSList.Count);
        // Reset on the buffer itself rather than recorded in cmd, and before cmd runs. Otherwise
        // new entries would follow those of the previous run and outgrow the buffer, which has
        // just one slot per cluster.
        buffers.clusterGPUCulingAppendBuffer!.SetCounterValue(0);
        GPUCullingUtility.UseFrustumCulling(ctx, cmd, cs, debug);
        GPUCullingUtility.UseHizCulling(ctx, cmd, cs, kernel, debug);
        GPUCullingUtility.UseBackfaceCulling(ctx, cmd, cs, debug);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterVisibleList_OUT, buffers.clusterGPUCulingAppendBuffer);
        cmd.DispatchCompute(cs, kernel, GroupCount(data.clusterDataCSList.Count), 1, 1);
        Execute(ctx, cmd);
    }

    /// <summary>
    /// Narrows the visible clusters to visible triangles. The group count comes from the GPU,
    /// because the CPU does not learn how many clusters survived.
    /// </summary>
    private static void TriangleGPUCulling(PipelineContext ctx, ClusterContext context)
    {
        // Has to precede the indirect dispatch below, whose group counts it writes; without it
        // they would be those of an earlier pass, or the (1, 1, 1) of a fresh build.
        StatisticsDispatchCountPass(ctx, context, CullingBufferName, true);
        var cs = context.setting!.triangleCullingShader!;
        var buffers = context.buffers!;
        var data = context.clusterData!;
        var debug = IsSceneViewDebug(ctx);
        var kernel = cs.FindKernel(KernelTriangleCulling);
        var cmd = CommandBufferPool.Get(CullingBufferName);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterVertices, buffers.verticesBuffer!);
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterVerticesCount, (int)data.verticesCount);
        cmd.SetComputeFloatParam(cs, ClusterShaderID.ClusterVerticesScale, data.verticesScale);
        cmd.SetComputeFloatParam(cs, ClusterShaderID.ClusterVerticesUVScale, data.verticesUVScale);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterIndices, buffers.indicesBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterPerObjectDatasCS, buffers.clusterPerObjectDataCSBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterClusterDataArray, buffers.clusterDataBuffer!);
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterMaxCount, data.clusterDataCSList.Count);
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterPerIndicesCount, ClusterCore.ClusterIndicesCount);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterCounters, buffers.countersBuffer!);
        // Recorded ahead of the dispatch so that the kernel finds the number of valid entries of
        // ClusterVisibleList_IN at byte 0; slots past that number can hold clusters of an earlier
        // run.
        cmd.CopyCounterValue(buffers.clusterGPUCulingAppendBuffer!, buffers.countersBuffer!, 0);
        // The capacity is 64 triangles per cluster of the asset, which is enough only if counting
        // starts at 0 on each run.
        buffers.triangleGPUCulingAppendBuffer!.SetCounterValue(0);
        GPUCullingUtility.UseFrustumCulling(ctx, cmd, cs, debug);
        GPUCullingUtility.UseHizCulling(ctx, cmd, cs, kernel, debug);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterVisibleList_IN, buffers.clusterGPUCulingAppendBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleVisibleList_OUT, buffers.triangleGPUCulingAppendBuffer);
        cmd.DispatchCompute(cs, kernel, buffers.dispatchIndirectBufferWithArgs!, 0);
        Execute(ctx, cmd);
    }

    /// <summary>Turns the visible cluster (or, for triangles, cluster) count into the arguments of the next indirect dispatches.</summary>
    public static void StatisticsDispatchCountPass(PipelineContext ctx, ClusterContext context, string name, bool isStaticTriangle)
    {
        var setting = context.setting!;
        // One flag picks both the shader and the kernel, so the two must stay paired: a kernel
        // name is valid only in the shader that declares it.
        var cs = isStaticTriangle ? setting.triangleCullingShader! : setting.cullingShader!;
        var buffers = context.buffers!;
        var kernel = cs.FindKernel(isStaticTriangle ? KernelTriangleStatistics : KernelStatistics);
        var cmd = CommandBufferPool.Get(name);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterCounters, buffers.countersBuffer!);
        // Both variants start from the visible cluster count, also ahead of the triangle batch.
        // The 64 triangles per cluster passed below bound the triangle work: 10 visible clusters
        // hold at most 640 triangles.
        cmd.CopyCounterValue(buffers.clusterGPUCulingAppendBuffer!, buffers.countersBuffer!, 0);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.DispatchIndirectBufferWithArgs, buffers.dispatchIndirectBufferWithArgs!);
        cmd.SetGlobalInt(ClusterShaderID.ClusterPerTriangleCount, ClusterCore.ClusterTriangleCount);
        // The result is a single record of three uints, so one group is enough.
        cmd.DispatchCompute(cs, kernel, 1, 1, 1);
        Execute(ctx, cmd);
    }

    /// <summary>Sets every batch's instance count of both argument buffers back to 0 (one group per batch).</summary>
    public static void CluterClearPass(PipelineContext ctx, ClusterContext context, string name)
    {
        // The batch kernels count upwards from what the arguments hold, so an instance count left
        // by the previous draw would be added to the next one. The index count of 192 from
        // UpdateIndirectDrawArgsBuffer has to survive this pass, as it is not written again per
        // draw.
        var cs = context.setting!.cullingShader!;
        var buffers = context.buffers!;
        var kernel = cs.FindKernel(KernelClear);
        var cmd = CommandBufferPool.Get(name);
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterBatchCount, buffers.batchCount);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.IndirectBufferWithArgs, buffers.indirectBufferWithArgs!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleIndirectBufferWithArgs, buffers.triangleIndirectBufferWithArgs!);
        cmd.DispatchCompute(cs, kernel, buffers.batchCount, 1, 1);
        Execute(ctx, cmd);
    }

    /// <summary>
    /// Counts each visible cluster into its batch's instance count and slot (dropping small ones with size culling on),
    /// then packs each batch's visible clusters to the front of its range.
    /// </summary>
    public static void CluterBatchPass(PipelineContext ctx, ClusterContext context, string name, bool useSizeCulling, ClusterSetting.SizeSetting sizeSetting)
    {
        StatisticsDispatchCountPass(ctx, context, name, false);
        var cs = context.setting!.cullingShader!;
        var buffers = context.buffers!;
        var kernel = cs.FindKernel(KernelBatch);
        var cmd = CommandBufferPool.Get(name);
        TryUseSizeCulling(ctx, context, cmd, cs, kernel, useSizeCulling, sizeSetting);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterClusterDataArray, buffers.clusterDataBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterCounters, buffers.countersBuffer!);
        cmd.CopyCounterValue(buffers.clusterGPUCulingAppendBuffer!, buffers.countersBuffer!, 0);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterBatchArray, buffers.batchBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterPerObjectDatasCS, buffers.clusterPerObjectDataCSBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterVisibleList_IN, buffers.clusterGPUCulingAppendBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterBatchVisible_OUT, buffers.clustertResultVisibleBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.IndirectBufferWithArgs, buffers.indirectBufferWithArgs!);
        // Sized for the asset's full cluster count, since the visible count is known only on the
        // GPU; the kernel gets that one through ClusterCounters.
        cmd.DispatchCompute(cs, kernel, GroupCount(context.clusterData!.clusterDataCSList.Count), 1, 1);

        // Must follow the batch dispatch, whose output it reads. A batch with bufferOffset 64 and
        // batchClusterCount 40 owns slots 64 to 103; if 3 of its clusters are visible, they end up
        // in slots 64 to 66, so a draw of 3 instances meets no gaps.
        var compaction = cs.FindKernel(KernelCompaction);
        cmd.SetComputeBufferParam(cs, compaction, ClusterShaderID.ClusterBatchArray, buffers.batchBuffer!);
        cmd.SetComputeBufferParam(cs, compaction, ClusterShaderID.ClusterBatchVisible_IN, buffers.clustertResultVisibleBuffer!);
        // The same id was bound to another buffer for the batch kernel; bindings are per kernel,
        // so the two do not clash. A separate target keeps the packing from overwriting entries it
        // has yet to read.
        cmd.SetComputeBufferParam(cs, compaction, ClusterShaderID.ClusterBatchVisible_OUT, buffers.clustertResultVisibleCompactionBuffer!);
        cmd.DispatchCompute(cs, compaction, buffers.batchCount, 1, 1);
        Execute(ctx, cmd);
    }

    /// <summary>
    /// The size test of the batch kernel: on for the main camera (or the scene view) when asked. Always writes the switch;
    /// returns whether it is on.
    /// </summary>
    public static bool TryUseSizeCulling(PipelineContext ctx, ClusterContext context, CommandBuffer cmd, ComputeShader cs, int kernel, bool useSizeCulling,
        ClusterSetting.SizeSetting sizeSetting)
    {
        var debug = IsSceneViewDebug(ctx);
        // For any other camera the request is ignored and the size test stays off.
        var on = useSizeCulling && (ctx.isMainCamera || debug);
        if (on)
        {
            // In debug the test uses the main camera, so the scene view shows what that camera
            // drops. Without a main camera this stays null, and position, dimensions and matrix
            // all come from the current camera. The three must switch together, or sizes would be
            // measured with a mix of two views.
            var main = debug ? Cameras.mainCamera : null;
            var camera = main ?? ctx.camera!;
            cmd.SetComputeVectorParam(cs, ClusterShaderID.CameraPos, new Vector4(camera.transform.position, 0f));
            cmd.SetGlobalVector(ClusterShaderID.CameraParams, main is not null
                ? new Vector4(Cameras.s_mainCameraWidth, Cameras.s_mainCameraHeight, 0f, 0f)
                : new Vector4(Cameras.s_cameraWidth, Cameras.s_cameraHeight, 0f, 0f));
            // Distances go in x and y, sizes in z and w; the shader tells them apart by position
            // alone, so the order must match on both sides.
            cmd.SetGlobalVector(ClusterShaderID.SizeCullingParams,
                new Vector4(sizeSetting.nearDistance, sizeSetting.farDistance, sizeSetting.nearSize, sizeSetting.farSize));
            cmd.SetComputeMatrixParam(cs, CullingShaderID.CameraVPMatrix, main is not null ? CameraUtility.GetGpuVpMatrix(main) : Cameras.GetGpuVpMatrix(ctx));
            cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterCounters, context.buffers!.countersBuffer!);
        }
        // Written when off too, so that a 1 set for an earlier draw cannot stay in force for this
        // one.
        cmd.SetComputeIntParam(cs, ClusterShaderID.IsUseSizeCulling, on ? 1 : 0);
        return on;
    }

    /// <summary>Counts the visible triangles into their batches' draw arguments and lists them per batch.</summary>
    public static void TriangleBatchPass(PipelineContext ctx, ClusterContext context, string name)
    {
        // Needed first for two results: the group counts of the indirect dispatch below and the
        // visible cluster count at byte 0 of the counters.
        StatisticsDispatchCountPass(ctx, context, name, true);
        var cs = context.setting!.triangleCullingShader!;
        var buffers = context.buffers!;
        var kernel = cs.FindKernel(KernelTriangleBatch);
        var cmd = CommandBufferPool.Get(name);
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterPerTriangleCount, ClusterCore.ClusterTriangleCount);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterCounters, buffers.countersBuffer!);
        // Goes to byte 4 so that the cluster count before it is kept: with 10 clusters and 300
        // triangles visible the buffer holds (10, 300).
        cmd.CopyCounterValue(buffers.triangleGPUCulingAppendBuffer!, buffers.countersBuffer!, TriangleCounterOffset);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterBatchArray, buffers.batchBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleVisibleList_IN, buffers.triangleGPUCulingAppendBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleBatchVisible_OUT, buffers.triangleResultVisibleBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleIndirectBufferWithArgs, buffers.triangleIndirectBufferWithArgs!);
        cmd.DispatchCompute(cs, kernel, buffers.dispatchIndirectBufferWithArgs!, 0);
        Execute(ctx, cmd);
    }

    /// <summary>Writes the triangle path's per-batch instance counts into the cluster draw arguments and pads each batch's last instance.</summary>
    public static void TriangleRenderPass(PipelineContext ctx, ClusterContext context, string name)
    {
        // Must run after TriangleBatchPass, whose counts it reads. An instance draws the mesh's
        // 192 vertices, which is 64 triangles: 130 visible triangles in a batch take 3 instances,
        // the last with 2 real triangles and 62 slots to pad, which could otherwise show triangles
        // left from an earlier draw.
        var cs = context.setting!.triangleCullingShader!;
        var buffers = context.buffers!;
        var kernel = cs.FindKernel(KernelTriangleRender);
        var cmd = CommandBufferPool.Get(name);
        cmd.SetComputeIntParam(cs, ClusterShaderID.ClusterBatchCount, buffers.batchCount);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.IndirectBufferWithArgs, buffers.indirectBufferWithArgs!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleIndirectBufferWithArgs, buffers.triangleIndirectBufferWithArgs!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.ClusterBatchArray, buffers.batchBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, ClusterShaderID.TriangleBatchVisible_OUT, buffers.triangleResultVisibleBuffer!);
        // A single group handles all batches and learns their number from ClusterBatchCount,
        // unlike the clear pass with its group per batch.
        cmd.DispatchCompute(cs, kernel, 1, 1, 1);
        Execute(ctx, cmd);
    }

    /// <summary>The batch passes of one draw: the clear, then the triangle or the cluster path.</summary>
    public static void BatchPasses(PipelineContext ctx, ClusterContext context, string name, bool useSizeCulling, ClusterSetting.SizeSetting sizeSetting)
    {
        // Culling must have filled the append lists before this. Their counters are not reset
        // here, so several draws can batch the same culling result, each beginning with its own
        // clear.
        CluterClearPass(ctx, context, name);
        // Either path leaves its final instance counts in indirectBufferWithArgs. useSizeCulling
        // and sizeSetting take effect only on the cluster path.
        if (context.setting!.useTriangleCulling)
        {
            TriangleBatchPass(ctx, context, name);
            TriangleRenderPass(ctx, context, name);
        }
        else
        {
            CluterBatchPass(ctx, context, name, useSizeCulling, sizeSetting);
        }
    }

    /// <summary>
    /// Ends each pass. The buffer is submitted before it goes back to the pool, and a pass must not
    /// touch cmd afterwards, because the pool may hand the same buffer to the next Get.
    /// </summary>
    private static void Execute(PipelineContext ctx, CommandBuffer cmd)
    {
        ctx.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
