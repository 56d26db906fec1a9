using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Draws a heightmap layer as patches culled on the GPU: each frame the patch culling shader clears the batches'
/// instance counts, culls every patch and appends the visible ones to their (mesh level, variant) batch, and one
/// indirect instanced draw per batch follows; the CPU does no per-patch work and never reads a count. The buffers are
/// rebuilt only when the renderer is dirty. Main thread.
/// </summary>
/// <remarks>
/// The three passes go to the render context one after the other in <see cref="Draw"/>; the culling buffer signals
/// <see cref="cullingFence"/> and the draw buffer waits on it first, so the draws read the counts and ids this frame's
/// culling wrote whatever queue the device runs the compute work on.
/// </remarks>
public sealed class TerrainLayerRendererGPU : TerrainLayerRenderer
{
    public const string CommandBufferName = "TerrainLayer(GPUDriven)";
    public const string KernelClear = "CSTerrainPatchClear";
    public const string KernelCulling = "CSTerrainPatchCulling";

    /// <summary>Patches one culling thread group takes.</summary>
    public const int ThreadGroupSize = 64;

    public ComputeBuffer? patchBakeInfosBuffer;
    public ComputeBuffer? patchPosOSBuffer;
    public ComputeBuffer? patchLodLevelBuffer;
    public ComputeBuffer? patchIdsBuffer;
    public ComputeBuffer? bufferWithArgs;
    public readonly int argsStride = 5;
    public uint[] bufferWithArgsData = [];

    /// <summary>Signalled by the culling pass, waited on by the draw pass; one for the renderer's life.</summary>
    public readonly GraphicsFence cullingFence = new();

    /// <summary>Patches of the grid the buffers were built for (N).</summary>
    public int patchCount;

    /// <summary>Bake records uploaded; patches from this index on take the unbaked path in the kernel.</summary>
    public int patchBakeInfoCount;

    private bool missingShaderLogged;

    public TerrainLayerRendererGPU(SRPTerrainData terrainData, TerrainLayer terrainLayer)
        : base(terrainData, terrainLayer)
    {
    }

    public bool IsDraw(PipelineContext pipelineContext) =>
        pipelineContext.terrainSetting?.patch.analyze.off == false && terrainLayer.layerObject is { activeInHierarchy: true };

    public bool IsUseBakeInfo(PipelineContext pipelineContext) => pipelineContext.terrainSetting?.patch.useBakeInfoInMobile ?? false;

    public override void Draw(PipelineContext pipelineContext)
    {
        if (!IsDraw(pipelineContext))
            return;
        TryCreateMaterial(pipelineContext);
        TryUpdateBuffer(pipelineContext);
        TryUpdateTerrainCollider(null);
        isDirty = false;
        UpdateMaterialProperty(pipelineContext, null, true);
        if (material is null || bufferWithArgs is null || !HasCullingShader(pipelineContext))
            return;
        ClearPass(pipelineContext);
        CullingPatchPass(pipelineContext);
        DrawForwardPass(pipelineContext);
    }

    public override void Dispose()
    {
        base.Dispose();
        ClearCpBuffers();
    }

    /// <summary>Rebuilds the five buffers when dirty; a grid without patches leaves none.</summary>
    public void TryUpdateBuffer(PipelineContext pipelineContext)
    {
        if (!isDirty)
            return;
        ClearCpBuffers();
        if (terrainData.GetPatchGrid().count == 0)
            return;
        UpdatePatchBuffer(pipelineContext);
        UpdateIndirectDrawArgsBuffer(pipelineContext);
    }

    /// <summary>Positions, levels, the mesh and shader tables, the batches' id regions and the bake records.</summary>
    public void UpdatePatchBuffer(PipelineContext pipelineContext)
    {
        var grid = terrainData.GetPatchGrid();
        var n = grid.count;
        patchCount = n;
        var positions = new Vector2[n];
        for (var i = 0; i < n; i++)
            positions[i] = grid.Position(i);
        patchPosOSBuffer = Structured("TerrainPatchPositions", n, 8);
        patchPosOSBuffer.SetData(positions);
        patchLodLevelBuffer = Structured("TerrainPatchLevels", n, sizeof(int));
        // Levels of patches never seen yet read as the finest, as the CPU path's zeroed array does.
        patchLodLevelBuffer.SetData(new int[n]);
        UpdateMeshLod(pipelineContext);
        UpdateShaderLod(pipelineContext);
        patchIdsBuffer = Structured("TerrainPatchIds", patchLodMeshs.Count * TerrainCore.MaxShaderVariant * n, sizeof(uint));
        var bakes = terrainData.patchBakeInfos;
        patchBakeInfoCount = bakes.Count;
        // An asset keeps at least one record; an empty list still gets one zero element so the kernel has a buffer.
        patchBakeInfosBuffer = Structured("TerrainPatchBakeInfos", Math.Max(1, bakes.Count), Marshal.SizeOf<SRPTerrainData.PatchBakeInfo>());
        if (bakes.Count > 0)
            patchBakeInfosBuffer.SetData(bakes);
    }

    /// <summary>For mesh level k and variant v, the five arguments at (v + k · 8) · 5: sub-mesh 0's index count, 0, its first index, its base vertex, 0.</summary>
    public void UpdateIndirectDrawArgsBuffer(PipelineContext pipelineContext)
    {
        var batches = patchLodMeshs.Count * TerrainCore.MaxShaderVariant;
        bufferWithArgsData = new uint[argsStride * batches];
        for (var k = 0; k < patchLodMeshs.Count; k++)
        {
            var sub = patchLodMeshs[k].GetSubMesh(0);
            for (var v = 0; v < TerrainCore.MaxShaderVariant; v++)
            {
                var at = (v + k * TerrainCore.MaxShaderVariant) * argsStride;
                bufferWithArgsData[at] = (uint)sub.indexCount;
                bufferWithArgsData[at + 2] = (uint)sub.indexStart;
                bufferWithArgsData[at + 3] = (uint)sub.baseVertex;
            }
        }
        bufferWithArgs = new ComputeBuffer(1, bufferWithArgsData.Length * sizeof(uint), ComputeBufferType.IndirectArguments) { name = "TerrainPatchDrawArgs" };
        bufferWithArgs.SetData(bufferWithArgsData);
    }

    /// <summary>Zeroes every batch's instance count: one group per batch.</summary>
    public void ClearPass(PipelineContext pipelineContext)
    {
        var cs = pipelineContext.terrainSetting!.patch.cullingShader!;
        var kernel = cs.FindKernel(KernelClear);
        var cmd = CommandBufferPool.Get(CommandBufferName);
        cmd.SetComputeBufferParam(cs, kernel, TerrainShaderID.BufferWithArgs, bufferWithArgs!);
        cmd.DispatchCompute(cs, kernel, meshLodCount * TerrainCore.MaxShaderVariant, 1, 1);
        Execute(pipelineContext, cmd);
    }

    /// <summary>Every patch through the culling kernel, one group per 64 patches, with the frustum and pyramid tests of the frame's camera.</summary>
    public void CullingPatchPass(PipelineContext pipelineContext)
    {
        var patch = pipelineContext.terrainSetting!.patch;
        var cs = patch.cullingShader!;
        var kernel = cs.FindKernel(KernelCulling);
        var cmd = CommandBufferPool.Get(CommandBufferName);
        var p = terrainData.patchSize;
        cmd.SetComputeIntParam(cs, TerrainShaderID.PatchUseBakeInfo, patch.useBakeInfoInMobile ? 1 : 0);
        cmd.SetComputeBufferParam(cs, kernel, TerrainShaderID.PatchBakeInfoArray, patchBakeInfosBuffer!);
        cmd.SetComputeIntParam(cs, TerrainShaderID.PatchBakeInfoCount, patchBakeInfoCount);
        cmd.SetComputeBufferParam(cs, kernel, TerrainShaderID.PatchsPosOSArray, patchPosOSBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, TerrainShaderID.PatchsLodLevelArray, patchLodLevelBuffer!);
        cmd.SetComputeIntParam(cs, TerrainShaderID.PatchsPosOSArraySize, patchCount);
        cmd.SetComputeBufferParam(cs, kernel, TerrainShaderID.PatchIds, patchIdsBuffer!);
        cmd.SetComputeBufferParam(cs, kernel, TerrainShaderID.BufferWithArgs, bufferWithArgs!);
        cmd.SetComputeTextureParam(cs, kernel, TerrainShaderID.HeightmapTexture, new RenderTargetIdentifier(terrainData.heightmap.GetHeightmap()));
        cmd.SetComputeVectorParam(cs, TerrainShaderID.TerrainPos, new Vector4(TerrainPosition(), 0f));
        cmd.SetComputeVectorParam(cs, TerrainShaderID.TerrainSize, new Vector4(terrainData.terrainSize, 0f));
        cmd.SetComputeVectorParam(cs, TerrainShaderID.PatchSize, new Vector4(p.x, p.y, 0f, 0f));
        cmd.SetComputeIntParam(cs, TerrainShaderID.HeightmapResoulution, terrainData.heightmap.heightmapResolution);
        cmd.SetComputeIntParam(cs, TerrainShaderID.PatchGlobalKeyWordFlag, (int)GetGlobalShaderKeywordFlag());
        cmd.SetComputeVectorArrayParam(cs, TerrainShaderID.PatchLodSettingArray, meshLodSettings);
        cmd.SetComputeVectorArrayParam(cs, TerrainShaderID.PatchShaderLodSettingArray, shaderLodSettings);
        cmd.SetComputeIntParam(cs, TerrainShaderID.PatchMaxLodCount, meshLodCount);
        var sceneView = GPUCullingUtility.IsSceneViewDebug(pipelineContext);
        GPUCullingUtility.UseFrustumCulling(pipelineContext, cmd, cs, sceneView);
        GPUCullingUtility.UseHizCulling(pipelineContext, cmd, cs, kernel, sceneView);
        var camera = sceneView ? Cameras.mainCamera : pipelineContext.camera;
        cmd.SetComputeVectorParam(cs, TerrainShaderID.CameraPos, new Vector4(camera?.transform.position ?? Vector3.Zero, 0f));
        cmd.DispatchCompute(cs, kernel, (patchCount + ThreadGroupSize - 1) / ThreadGroupSize, 1, 1);
        cmd.SignalGraphicsFence(cullingFence);
        Execute(pipelineContext, cmd);
    }

    /// <summary>The patch buffers and terrain values as globals, then every batch drawn indirect: mesh level by mesh level, variants 7 down to 0.</summary>
    public void DrawForwardPass(PipelineContext pipelineContext)
    {
        var cmd = CommandBufferPool.Get(CommandBufferName);
        cmd.WaitOnGraphicsFence(cullingFence);
        cmd.SetGlobalBuffer(TerrainShaderID.PatchsPosOSArray, patchPosOSBuffer);
        cmd.SetGlobalBuffer(TerrainShaderID.PatchsLodLevelArray, patchLodLevelBuffer);
        cmd.SetGlobalBuffer(TerrainShaderID.PatchIds, patchIdsBuffer);
        var p = terrainData.patchSize;
        cmd.SetGlobalTexture(TerrainShaderID.HeightmapTexture, terrainData.heightmap.GetHeightmap());
        if (terrainData.heightmap.normalmap is { } normalmap)
            cmd.SetGlobalTexture(TerrainShaderID.NormalmapTexture, normalmap);
        cmd.SetGlobalVector(TerrainShaderID.TerrainPos, new Vector4(TerrainPosition(), 0f));
        cmd.SetGlobalVector(TerrainShaderID.TerrainSize, new Vector4(terrainData.terrainSize, 0f));
        cmd.SetGlobalVector(TerrainShaderID.PatchSize, new Vector4(p.x, p.y, 0f, 0f));
        cmd.SetGlobalInt(TerrainShaderID.HeightmapResoulution, terrainData.heightmap.heightmapResolution);
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_CBUFFER);
        // Every batch is issued: only the GPU knows which are empty.
        for (var k = 0; k < patchLodMeshs.Count; k++)
        {
            for (var v = TerrainCore.MaxShaderVariant - 1; v >= 0; v--)
            {
                var batch = v + k * TerrainCore.MaxShaderVariant;
                cmd.SetGlobalInteger(TerrainShaderID.PatchIdOffset, batch * patchCount);
                cmd.SetKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_NORMALMAP, (v & 1) != 0);
                cmd.SetKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_MASKMAP, (v & 2) != 0);
                cmd.SetKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_HOLE, (v & 4) != 0);
                cmd.DrawMeshInstancedIndirect(patchLodMeshs[k], 0, material!, 0, bufferWithArgs!, batch * argsStride * sizeof(uint), propertyBlock);
            }
        }
        // Keywords are global: the rest of the frame draws without the terrain's.
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_NORMALMAP);
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_MASKMAP);
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_HOLE);
        Execute(pipelineContext, cmd);
    }

    /// <summary>Releases the five buffers and forgets the initial arguments.</summary>
    public void ClearCpBuffers()
    {
        Release(ref patchBakeInfosBuffer);
        Release(ref patchPosOSBuffer);
        Release(ref patchLodLevelBuffer);
        Release(ref patchIdsBuffer);
        Release(ref bufferWithArgs);
        bufferWithArgsData = [];
        patchCount = 0;
        patchBakeInfoCount = 0;
    }

    private bool HasCullingShader(PipelineContext pipelineContext)
    {
        if (pipelineContext.terrainSetting?.patch.cullingShader is not null)
            return true;
        if (!missingShaderLogged)
            Debug.LogError($"[TerrainLayerRendererGPU] {terrainData.name}: the terrain setting has no patch culling shader; the layer is not drawn");
        missingShaderLogged = true;
        return false;
    }

    private Vector3 TerrainPosition() => terrainLayer.layerObject?.transform.position ?? Vector3.Zero;

    private static void Execute(PipelineContext pipelineContext, CommandBuffer cmd)
    {
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private static ComputeBuffer Structured(string name, int count, int stride) => new(count, stride, ComputeBufferType.Structured) { name = name };

    private static void Release(ref ComputeBuffer? buffer)
    {
        buffer?.Release();
        buffer = null;
    }
}
