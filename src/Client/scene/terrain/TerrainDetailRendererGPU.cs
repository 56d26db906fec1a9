using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Draws a detail object culled on the GPU: every transform is uploaded once per rebuild; when a camera begins the
/// detail culling shader culls the instances, thins them per density tile and sorts them into the nine LOD slots, and
/// the detail stage draws each slot the settings issue with one indirect instanced draw. No per-instance work stays
/// on the CPU after a rebuild. Main thread.
/// </summary>
/// <remarks>
/// The culling buffer may run on an asynchronous compute queue: it signals <see cref="cullingFence"/> after its
/// dispatches and the draw buffer waits on it first, so the draws read the counts and indices this camera's culling
/// wrote on a device whose compute queue runs beside the graphics queue too.
/// </remarks>
public sealed class TerrainDetailRendererGPU : TerrainDetailRenderer
{
    public const string CullingBufferName = "TerrainDetailCulling(GPUDriven)";
    public const string DrawBufferName = "TerrainDetailDraw(GPUDriven)";
    public const string KernelClear = "CSTerrainDetailClear";
    public const string KernelClearTiles = "CSTerrainDetailClearTiles";
    public const string KernelCulling = "CSTerrainDetailCulling";

    /// <summary>The keyword under which the detail shader reads its instances through the culled indices.</summary>
    public const string KeywordIndirect = "ENABLE_TERRAIN_DETAIL_INDIRECT";

    /// <summary>Instances (and tiles) one thread group takes.</summary>
    public const int ThreadGroupSize = 64;

    /// <summary>The highest LOD slot.</summary>
    public const int MaxLodLevel = lodCount - 1;

    public ComputeBuffer? objToWorldBuffer;
    public ComputeBuffer? objToWorldIndicesBuffer;
    public ComputeBuffer? bufferWithArgs;
    public ComputeBuffer? ownTilesBuffer;
    public ComputeBuffer? ownTilesPositionBuffer;
    public ComputeBuffer? ownTilesCounterBuffer;
    public ComputeBuffer? detailFlagsBuffer;
    public readonly int argsStride = 5;
    public readonly uint[] bufferWithArgsData = new uint[lodCount * 5];
    public readonly int[] lodShaders = new int[shaderLodCount];
    public readonly Mesh?[] lodMeshs = new Mesh?[meshLodCount];
    public bool isPrepared;

    /// <summary>Signalled by the culling buffer, waited on by the draw buffer; one for the renderer's life.</summary>
    public readonly GraphicsFence cullingFence = new();

    /// <summary>Instances the buffers hold (n).</summary>
    public int instanceCount;

    /// <summary>Instances the last culling pass handed the kernel: at most the setting's maximum.</summary>
    public int cullingCount;

    public TerrainDetailRendererGPU(TerrainDetailObj detailObject, SRPTerrainData terrainData)
        : base(detailObject, terrainData)
    {
    }

    private static DetailSetting.GpuSetting? GpuSetting(PipelineContext pipelineContext) => pipelineContext.terrainSetting?.detail.gpuSetting;

    public bool IsDraw(PipelineContext pipelineContext) =>
        (pipelineContext.isMainCamera || pipelineContext.isEditModeCamera || pipelineContext.isCGCamera)
        && pipelineContext.terrainSetting?.detail.analyze.off == false
        && !(isDirty && !CheckValid());

    public override void Prepare(PipelineContext pipelineContext)
    {
        if (!IsDraw(pipelineContext))
            return;
        TryUpdateBuffer(pipelineContext);
        isDirty = false;
        var setting = GpuSetting(pipelineContext);
        if (objToWorldBuffer is null || setting?.cullingShader is null || material is null)
            return;
        var async = SystemInfos.IsSupportsAsyncCompute();
        var cmd = CommandBufferPool.Get(CullingBufferName);
        if (async)
            cmd.SetExecutionFlags(CommandBufferExecutionFlags.AsyncCompute);
        ClearPass(pipelineContext, cmd);
        CullingPass(pipelineContext, cmd);
        cmd.SignalGraphicsFence(cullingFence);
        if (async)
            pipelineContext.context.ExecuteCommandBufferAsync(cmd, ComputeQueueType.Default);
        else
            pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        isPrepared = true;
    }

    public override void Draw(PipelineContext pipelineContext)
    {
        if (!isPrepared)
            return;
        isPrepared = false;
        var cmd = CommandBufferPool.Get(DrawBufferName);
        cmd.WaitOnGraphicsFence(cullingFence);
        DrawForwardPass(pipelineContext, cmd);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void Dispose() => ClearCpBuffers();

    /// <summary>When dirty: the transforms with their tiles, the passes and meshes by level, and the seven buffers.</summary>
    public void TryUpdateBuffer(PipelineContext pipelineContext)
    {
        if (!isDirty)
            return;
        ClearCpBuffers();
        var setting = GpuSetting(pipelineContext) ?? new DetailSetting.GpuSetting();
        GatherDetailInfo(pipelineContext, true, setting.densityCulling.tileSize);
        var n = objToWorldMatrixs.Count;
        if (material is null || mesh is null || n == 0)
            return;
        GatherLods(lodShaders, lodMeshs, setting.shaderLod.useShaderLod, setting.meshLod.useMeshLod);
        instanceCount = n;
        objToWorldBuffer = Structured("TerrainDetailTransforms", n, Marshal.SizeOf<Matrix4x4>());
        objToWorldBuffer.SetData(objToWorldMatrixs);
        objToWorldIndicesBuffer = Structured("TerrainDetailIndices", lodCount * n, sizeof(uint));
        Array.Clear(bufferWithArgsData);
        for (var s = 0; s < lodCount; s++)
        {
            var sub = lodMeshs[s / shaderLodCount]!.GetSubMesh(0);
            bufferWithArgsData[s * argsStride] = (uint)sub.indexCount;
            bufferWithArgsData[s * argsStride + 2] = (uint)sub.indexStart;
            bufferWithArgsData[s * argsStride + 3] = (uint)sub.baseVertex;
        }
        bufferWithArgs = new ComputeBuffer(1, bufferWithArgsData.Length * sizeof(uint), ComputeBufferType.IndirectArguments) { name = "TerrainDetailDrawArgs" };
        bufferWithArgs.SetData(bufferWithArgsData);
        // An object without tiles still binds one element per tile buffer; the kernel reads none of it.
        var tiles = ownTilesPositions.Length;
        ownTilesBuffer = Structured("TerrainDetailTiles", Math.Max(1, tiles), sizeof(int));
        ownTilesPositionBuffer = Structured("TerrainDetailTilePositions", Math.Max(1, tiles), 16);
        ownTilesCounterBuffer = Structured("TerrainDetailTileCounters", Math.Max(1, tiles), sizeof(int));
        if (tiles > 0)
        {
            ownTilesBuffer.SetData(ownTilesBornIndices);
            ownTilesPositionBuffer.SetData(ownTilesPositions);
            ownTilesCounterBuffer.SetData(new int[tiles]);
        }
        detailFlagsBuffer = Structured("TerrainDetailFlags", n, sizeof(uint));
        var flags = new uint[n];
        var stored = detailObject.flags;
        for (var i = 0; i < n && i < stored.Count; i++)
            flags[i] = stored[i];
        detailFlagsBuffer.SetData(flags);
    }

    /// <summary>Zeroes the nine slots' instance counts (one group each) and the tile counters.</summary>
    public void ClearPass(PipelineContext pipelineContext, CommandBuffer commandBuffer)
    {
        var setting = GpuSetting(pipelineContext)!;
        var cs = setting.cullingShader!;
        var clear = cs.FindKernel(KernelClear);
        commandBuffer.SetComputeIntParam(cs, TerrainShaderID.DetailMaxLodLevel, MaxLodLevel);
        commandBuffer.SetComputeBufferParam(cs, clear, TerrainShaderID.BufferWithArgs, bufferWithArgs!);
        commandBuffer.DispatchCompute(cs, clear, lodCount, 1, 1);
        var tiles = ownTilesPositions.Length;
        var clearTiles = cs.FindKernel(KernelClearTiles);
        commandBuffer.SetComputeBufferParam(cs, clearTiles, TerrainShaderID.DetailOwnTilesCounters, ownTilesCounterBuffer!);
        commandBuffer.SetComputeIntParam(cs, TerrainShaderID.DetailOwnTilesCountersSize, tiles);
        var groups = Groups(Math.Min(setting.maxCount, tiles));
        if (groups > 0)
            commandBuffer.DispatchCompute(cs, clearTiles, groups, 1, 1);
    }

    /// <summary>The first min(maxCount, n) instances through the culling kernel with the shared tests, one group per 64.</summary>
    public void CullingPass(PipelineContext pipelineContext, CommandBuffer commandBuffer)
    {
        var setting = GpuSetting(pipelineContext)!;
        var cs = setting.cullingShader!;
        var kernel = cs.FindKernel(KernelCulling);
        var m = cullingCount = Math.Min(setting.maxCount, instanceCount);
        var density = setting.densityCulling;
        commandBuffer.SetComputeIntParam(cs, TerrainShaderID.ObjectToWorldArraySize, m);
        commandBuffer.SetComputeIntParam(cs, TerrainShaderID.DetailInstanceCount, instanceCount);
        commandBuffer.SetComputeBufferParam(cs, kernel, TerrainShaderID.ObjectToWorldArray, objToWorldBuffer!);
        commandBuffer.SetComputeBufferParam(cs, kernel, TerrainShaderID.ObjectToWorldIndices, objToWorldIndicesBuffer!);
        commandBuffer.SetComputeBufferParam(cs, kernel, TerrainShaderID.BufferWithArgs, bufferWithArgs!);
        commandBuffer.SetComputeVectorParam(cs, TerrainShaderID.CameraPos, new Vector4(pipelineContext.camera?.transform.position ?? Vector3.Zero, 0f));
        commandBuffer.SetComputeVectorParam(cs, TerrainShaderID.DetailCulling, density.useDensityCulling
            ? new Vector4(density.minDistance, density.maxDistance, density.density.max, density.density.min)
            : new Vector4(0f, 1000f, 1f, 1f));
        commandBuffer.SetComputeVectorParam(cs, TerrainShaderID.DetailLodParams, new Vector4(setting.meshLod.cameraDistance.min, setting.meshLod.cameraDistance.max,
            setting.shaderLod.minCameraDistance, setting.shaderLod.maxCameraDistance));
        var (meshCount, shaderCount) = GetDrawLodCount(setting.meshLod, setting.shaderLod);
        commandBuffer.SetComputeVectorParam(cs, TerrainShaderID.DetailLodCounts, new Vector4(meshCount, shaderCount, 0f, 0f));
        commandBuffer.SetComputeFloatParam(cs, TerrainShaderID.DetailMulDensity, density.mulDensity);
        commandBuffer.SetComputeBufferParam(cs, kernel, TerrainShaderID.DetailOwnTilesBornIndices, ownTilesBuffer!);
        commandBuffer.SetComputeBufferParam(cs, kernel, TerrainShaderID.DetailOwnTilesPositions, ownTilesPositionBuffer!);
        commandBuffer.SetComputeBufferParam(cs, kernel, TerrainShaderID.DetailOwnTilesCounters, ownTilesCounterBuffer!);
        commandBuffer.SetComputeVectorParam(cs, TerrainShaderID.DetailBoundsExtents, new Vector4(boundsExtents, 0f));
        commandBuffer.SetComputeIntParam(cs, TerrainShaderID.DetailMaxLodLevel, MaxLodLevel);
        var sceneView = GPUCullingUtility.IsSceneViewDebug(pipelineContext);
        GPUCullingUtility.UseFrustumCulling(pipelineContext, commandBuffer, cs, sceneView);
        GPUCullingUtility.UseHizCulling(pipelineContext, commandBuffer, cs, kernel, sceneView);
        if (setting.sizeCulling.useSizeCulling)
            GPUCullingUtility.UseSizeCulling(pipelineContext, commandBuffer, cs, sceneView, setting.sizeCulling.screenSizeCulling, setting.sizeCulling.cullingNear);
        else
            // Compute values stay on the shader: a test switched off must say so.
            commandBuffer.SetComputeIntParam(cs, CullingShaderID.IsUseSizeCulling, 0);
        var groups = Groups(m);
        if (groups > 0)
            commandBuffer.DispatchCompute(cs, kernel, groups, 1, 1);
    }

    /// <summary>The instance buffers as globals, then one indirect draw per slot the settings issue, the touch effects after them.</summary>
    public void DrawForwardPass(PipelineContext pipelineContext, CommandBuffer commandBuffer)
    {
        var setting = GpuSetting(pipelineContext) ?? new DetailSetting.GpuSetting();
        commandBuffer.SetGlobalBuffer(TerrainShaderID.ObjectToWorldArray, objToWorldBuffer);
        commandBuffer.SetGlobalBuffer(TerrainShaderID.ObjectToWorldIndices, objToWorldIndicesBuffer);
        commandBuffer.SetGlobalBuffer(TerrainShaderID.DetailFlagArray, detailFlagsBuffer);
        commandBuffer.SetGlobalVector(TerrainShaderID.DetailBakeShadowColor, detailObject.bakeShadowColor);
        var (meshCount, shaderCount) = GetDrawLodCount(setting.meshLod, setting.shaderLod);
        UpdateMaterialProperty(pipelineContext);
        commandBuffer.EnableShaderKeyword(KeywordIndirect);
        for (var i = 0; i < meshCount; i++)
        {
            for (var j = 0; j < shaderCount; j++)
            {
                commandBuffer.SetGlobalInteger(TerrainShaderID.ObjectToWorldIndexOffset, instanceCount * (j + shaderLodCount * i));
                commandBuffer.DrawMeshInstancedIndirect(lodMeshs[i]!, 0, material!, lodShaders[j], bufferWithArgs!, (shaderLodCount * i + j) * argsStride * sizeof(uint), propertyBlock);
            }
        }
        // The CPU renderer's instanced draws of the same material read their own matrices.
        commandBuffer.DisableShaderKeyword(KeywordIndirect);
        ApplyTouchEffect(commandBuffer);
    }

    /// <summary>Releases the seven buffers.</summary>
    public void ClearCpBuffers()
    {
        Release(ref objToWorldBuffer);
        Release(ref objToWorldIndicesBuffer);
        Release(ref bufferWithArgs);
        Release(ref ownTilesBuffer);
        Release(ref ownTilesPositionBuffer);
        Release(ref ownTilesCounterBuffer);
        Release(ref detailFlagsBuffer);
        instanceCount = 0;
        isPrepared = false;
    }

    private static int Groups(int items) => (items + ThreadGroupSize - 1) / ThreadGroupSize;

    private static ComputeBuffer Structured(string name, int count, int stride) => new(count, stride, ComputeBufferType.Structured) { name = name };

    private static void Release(ref ComputeBuffer? buffer)
    {
        buffer?.Release();
        buffer = null;
    }
}
