/*
 * Draws one terrain layer in two steps per frame. Prepare rebuilds the native arrays and constant
 * buffers if needed, zeroes the batch counts and hands the camera, tables and arrays to the patch
 * culler; Draw then completes that job and records one instanced draw per non-empty batch. A batch
 * is a mesh level paired with a shader variant, numbered variant + level * MaxShaderVariant, and
 * that number indexes the counts, the id regions and the property blocks alike. The arrays are
 * shared with the job, so it has to be completed before they are read, cleared or freed.
 */
using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Draws a heightmap layer as patches culled on the CPU: the culling job is scheduled when a camera begins and its
/// batches are drawn instanced, one draw per non-empty (mesh level, variant) batch. Arrays and buffers are rebuilt
/// when the renderer is dirty. Main thread.
/// </summary>
public sealed class TerrainLayerRendererCPU : TerrainLayerRenderer
{
    /// <summary>Level entries (four patches each) the patch shader's level block declares.</summary>
    public const int ShaderLevelEntries = 2048;

    public readonly TerrainPatchCulling patchCulling;
    /// <summary>
    /// One corner per patch in terrain space: X is the local x and Y the local z, as UpdateMatrics
    /// reads them.
    /// </summary>
    public NativeArray<Vector2> patchsPosOSArray;
    public NativeArray<Vector2> patchsHeightOSArray;
    public NativeArray<SRPTerrainData.PatchBakeInfo> patchBakeInfoArray;
    public NativeArray<Vector4> patchLodSettingArray;
    public NativeArray<Vector4> patchShaderLodSettingArray;
    public NativeArray<Vector4> planes;
    public readonly int argsStride = 5;
    /// <summary>
    /// Five values per batch, with the instance count at offset 1. Level 1, variant 3 is batch 11
    /// when there are eight variants, so its values start at 55 and its count is at 56.
    /// </summary>
    public NativeArray<uint> bufferWithArgs;
    /// <summary>
    /// Visible patch indices, in one region per batch of patchIdEntriesPerBatch * 4 slots. Only the
    /// first count slots of a region are meaningful, count being the batch's instance count.
    /// </summary>
    public NativeArray<uint> patchIds;
    public NativeArray<int> patchsLodLevelArray;
    /// <summary>
    /// Scratch for the batch being recorded. It holds one matrix per patch of the grid, so a batch
    /// containing the whole grid still fits.
    /// </summary>
    public Matrix4x4[] matrices = [];
    public ComputeBuffer? patchPosOSBuffer;
    public ComputeBuffer? patchLodLevelBuffer;
    public ComputeBuffer? patchIdsBuffer;
    public bool hasDiposed;
    /// <summary>
    /// Used only by lightmapped terrains, keyed by batch number. Blocks outlive a buffer rebuild,
    /// which does no harm because UpdateMaterialProperty clears a block before refilling it.
    /// </summary>
    public readonly Dictionary<int, MaterialPropertyBlock> materialPropertyBlockDic = [];
    public readonly List<Vector3> postions = [];

    private TerrainPatchGrid grid;

    /// <summary>The patch blocks do not fit a constant buffer of this device, or there are no patches: nothing is drawn.</summary>
    private bool refused;

    /// <summary>
    /// Set with the dirty flag but cleared only by the rebuild: the module marks passes dirty just before it draws
    /// them, and drawing clears the dirty flag, so that flag alone would never reach the next preparation.
    /// </summary>
    private bool buffersDirty = true;

    public TerrainLayerRendererCPU(SRPTerrainData terrainData, TerrainLayer terrainLayer)
        : base(terrainData, terrainLayer) => patchCulling = new TerrainPatchCulling(terrainData);

    /// <summary>
    /// A missing terrain setting makes the comparison null == false, which is false, so the layer
    /// is not drawn without one.
    /// </summary>
    public bool IsDraw(PipelineContext pipelineContext) =>
        pipelineContext.terrainSetting?.patch.analyze.off == false && terrainLayer.layerObject is { activeInHierarchy: true } && !hasDiposed;

    public bool IsUseBakeInfo(PipelineContext pipelineContext) => pipelineContext.terrainSetting?.patch.useBakeInfoInMobile ?? false;

    public bool IsNeedSampleLightProbe() => terrainData.lightmapIndex >= 0;

    /// <summary>
    /// Schedules the culling whose result Draw consumes. When the layer is not drawn it returns
    /// before the dirty flags are looked at, so a pending rebuild waits for the next Prepare that
    /// does draw.
    /// </summary>
    public override void Prepare(PipelineContext pipelineContext)
    {
        if (!IsDraw(pipelineContext))
            return;
        TryUpdateCullingBuffer(pipelineContext);
        if (refused)
            return;
        // A job left from an earlier Prepare may still be using the counts and planes that the
        // next two calls overwrite.
        patchCulling.TryCompleteJob();
        ClearPass(pipelineContext);
        CullingPatchPass(pipelineContext);
    }

    /// <summary>
    /// Consumes what the last Prepare scheduled; it never rebuilds the culling arrays itself.
    /// </summary>
    public override void Draw(PipelineContext pipelineContext)
    {
        if (!IsDraw(pipelineContext))
            return;
        if (refused)
        {
            // With both flags down the next Prepare skips the rebuild and keeps the refusal, so
            // the size error is logged once per change and not every frame.
            isDirty = false;
            return;
        }
        TryCreateMaterial(pipelineContext);
        // Has to run before the flag is cleared, since the collider is updated only while isDirty
        // is set.
        TryUpdateTerrainCollider(null);
        isDirty = false;
        // Without a lightmap one block serves all batches. With one, UpdateMaterialBlockInBatch
        // fills a block per batch instead.
        if (terrainData.lightmapIndex < 0)
            UpdateMaterialProperty(pipelineContext, null, false);
        // The counts, ids and levels read by DrawForwardPass are final only after this.
        patchCulling.TryCompleteJob();
        if (material is not null)
            DrawForwardPass(pipelineContext);
    }

    public override void SetDirty()
    {
        base.SetDirty();
        buffersDirty = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        ClearCullingBuffers();
    }

    /// <summary>Rebuilds every array and buffer when dirty; the job is completed first.</summary>
    public void TryUpdateCullingBuffer(PipelineContext pipelineContext)
    {
        if (!isDirty && !buffersDirty)
            return;
        // Runs before the refusal checks, so a refused grid is left with no arrays or buffers at
        // all; the refused flag keeps Prepare and Draw away from them.
        ClearCullingBuffers();
        buffersDirty = false;
        refused = false;
        grid = terrainData.GetPatchGrid();
        var n = grid.count;
        if (n == 0)
        {
            refused = true;
            return;
        }
        // Each patch takes 8 bytes, one Vector2, so a 65536-byte limit allows 8192 patches. The
        // product is taken as long so that a huge grid cannot overflow past the test.
        if ((long)n * 8 > SystemInfo.maxConstantBufferSize)
        {
            Debug.LogError($"[TerrainLayerRendererCPU] {terrainData.name}: {n} patches need a {n * 8}-byte constant buffer, above this device's {SystemInfo.maxConstantBufferSize}; the layer is not drawn");
            refused = true;
            return;
        }
        // Comes before the buffers are created: it sets the level array's length and
        // patchIdEntriesPerBatch, and builds the patch meshes the draw arguments are read from.
        UpdatePatchBuffer(pipelineContext);
        UpdateIndirectDrawArgsBuffer();
        // Constant buffer entries are 16 bytes, so two positions share one, rounded up: 5 patches
        // need 3 entries.
        patchPosOSBuffer = new ComputeBuffer((n + 1) / 2, 16, ComputeBufferType.Constant) { name = "PatchsPosOSArrayPerDraw" };
        patchLodLevelBuffer = new ComputeBuffer(patchsLodLevelArray.Length / 4, 16, ComputeBufferType.Constant) { name = "PatchsLodLevelArrayPerDraw" };
        patchIdsBuffer = new ComputeBuffer(patchCulling.patchIdEntriesPerBatch, 16, ComputeBufferType.Constant) { name = "PatchIdsPerDraw" };
    }

    private void UpdatePatchBuffer(PipelineContext pipelineContext)
    {
        var n = grid.count;
        var useBake = IsUseBakeInfo(pipelineContext);
        patchsPosOSArray = new NativeArray<Vector2>(n, Allocator.Persistent);
        patchsHeightOSArray = new NativeArray<Vector2>(n, Allocator.Persistent);
        for (var i = 0; i < n; i++)
        {
            patchsPosOSArray[i] = grid.Position(i);
            // Filled with bake records too: patches past a short record list take this path.
            patchsHeightOSArray[i] = grid.Heights(terrainData, i, useBakeInfo: false);
        }
        // Four ids share a 16-byte entry, rounded up: 5 patches give 2 entries, which is 8 slots.
        var idEntries = (n + 3) / 4;
        // Never shorter than the block the shader declares: a small grid still gets 2048 * 4 =
        // 8192 levels. The length stays a multiple of four, which the buffer size relies on.
        patchsLodLevelArray = new NativeArray<int>(Math.Max(idEntries, ShaderLevelEntries) * 4, Allocator.Persistent);
        // Both tables must be rebuilt before the arrays below, which are sized by the number of
        // patch meshes and filled from the two tables.
        UpdateMeshLod(pipelineContext);
        UpdateShaderLod(pipelineContext);
        // Any single batch may receive every patch, so each region has room for the whole grid.
        patchIds = new NativeArray<uint>(patchLodMeshs.Count * TerrainCore.MaxShaderVariant * idEntries * 4, Allocator.Persistent);
        patchBakeInfoArray = new NativeArray<SRPTerrainData.PatchBakeInfo>(terrainData.patchBakeInfos.ToArray(), Allocator.Persistent);
        patchLodSettingArray = new NativeArray<Vector4>(meshLodSettings, Allocator.Persistent);
        patchShaderLodSettingArray = new NativeArray<Vector4>(shaderLodSettings, Allocator.Persistent);
        matrices = new Matrix4x4[n];
        planes = new NativeArray<Vector4>(6, Allocator.Persistent);
        patchCulling.patchIdEntriesPerBatch = idEntries;
    }

    private void UpdateIndirectDrawArgsBuffer()
    {
        bufferWithArgs = new NativeArray<uint>(argsStride * patchLodMeshs.Count * TerrainCore.MaxShaderVariant, Allocator.Persistent);
        for (var k = 0; k < patchLodMeshs.Count; k++)
        {
            var mesh = patchLodMeshs[k];
            var sub = mesh.GetSubMesh(0);
            for (var v = 0; v < TerrainCore.MaxShaderVariant; v++)
            {
                // The index DrawForwardPass and ClearPass also use; the three must change
                // together.
                var at = (v + k * TerrainCore.MaxShaderVariant) * argsStride;
                bufferWithArgs[at] = (uint)sub.indexCount;
                bufferWithArgs[at + 1] = 0;
                bufferWithArgs[at + 2] = (uint)sub.indexStart;
                bufferWithArgs[at + 3] = (uint)sub.baseVertex;
                bufferWithArgs[at + 4] = 0;
            }
        }
    }

    /// <summary>Zeroes the instance counts of the batches in use.</summary>
    public void ClearPass(PipelineContext pipelineContext)
    {
        var args = bufferWithArgs.AsSpan();
        // The second condition ends the loop at the array's end, so an empty array is left alone.
        for (var b = 0; b < meshLodCount * TerrainCore.MaxShaderVariant && b * argsStride + 1 < args.Length; b++)
            args[b * argsStride + 1] = 0;
    }

    /// <summary>Hands the arrays and the camera to the culler and schedules its job.</summary>
    public void CullingPatchPass(PipelineContext pipelineContext)
    {
        // A scene view shows what the game camera culls while the game plays.
        if (pipelineContext.isEditModeCamera && Application.isPlaying && Camera.main is { } main)
        {
            patchCulling.cameraPosition = main.transform.position;
            CameraUtility.GetFrustumPlanes(main, planes.AsSpan());
        }
        else
        {
            // Without a camera, distances are measured from the world origin.
            patchCulling.cameraPosition = pipelineContext.camera?.transform.position ?? Vector3.Zero;
            Cameras.GetFrustumPlanes(pipelineContext, planes.AsSpan());
        }
        var p = terrainData.patchSize;
        patchCulling.patchsPosOSArraySize = grid.count;
        patchCulling.patchSize = new Vector4(p.x, p.y, 0f, 0f);
        patchCulling.patchUseBakeInfo = IsUseBakeInfo(pipelineContext) ? 1 : 0;
        patchCulling.terrainPos = terrainLayer.layerObject?.transform.position ?? Vector3.Zero;
        patchCulling.terrainSize = new Vector4(terrainData.terrainSize, 0f);
        patchCulling.heightmapResoulution = terrainData.heightmap.heightmapResolution;
        patchCulling.patchMaxLodCount = meshLodCount;
        patchCulling.patchGlobalKeyWordFlag = (uint)GetGlobalShaderKeywordFlag();
        // The handles are passed again on each run because a rebuild replaces the arrays. The
        // culler's counts, ids and levels are read back through this class's own fields.
        patchCulling.planes = planes;
        patchCulling.patchsPosOSArray = patchsPosOSArray;
        patchCulling.patchsHeightOSArray = patchsHeightOSArray;
        patchCulling.patchBakeInfoArray = patchBakeInfoArray;
        patchCulling.patchLodSettingArray = patchLodSettingArray;
        patchCulling.patchShaderLodSettingArray = patchShaderLodSettingArray;
        patchCulling.bufferWithArgs = bufferWithArgs;
        patchCulling.patchIds = patchIds;
        patchCulling.patchsLodLevelArray = patchsLodLevelArray;
        // Comes last, as the job must see every value set above.
        patchCulling.Execute();
    }

    /// <summary>Uploads the patch blocks, sets the terrain globals and draws each non-empty batch instanced.</summary>
    public void DrawForwardPass(PipelineContext pipelineContext)
    {
        // The buffers are null until a Prepare has built them, so a Draw that comes first records
        // nothing.
        if (material is null || patchPosOSBuffer is null || patchLodLevelBuffer is null || patchIdsBuffer is null)
            return;
        var cmd = CommandBufferPool.Get("TerrainLayer");
        patchPosOSBuffer.SetData(patchsPosOSArray.AsReadOnlySpan());
        patchLodLevelBuffer.SetData(patchsLodLevelArray.AsReadOnlySpan());
        cmd.SetGlobalConstantBuffer(patchPosOSBuffer, TerrainShaderID.PatchsPosOSArrayPerDraw, 0, patchPosOSBuffer.count * patchPosOSBuffer.stride);
        cmd.SetGlobalConstantBuffer(patchLodLevelBuffer, TerrainShaderID.PatchsLodLevelArrayPerDraw, 0, patchLodLevelBuffer.count * patchLodLevelBuffer.stride);
        var terrainPos = terrainLayer.layerObject?.transform.position ?? Vector3.Zero;
        var p = terrainData.patchSize;
        cmd.SetGlobalTexture(TerrainShaderID.HeightmapTexture, terrainData.heightmap.GetHeightmap());
        if (terrainData.heightmap.normalmap is { } normalmap)
            cmd.SetGlobalTexture(TerrainShaderID.NormalmapTexture, normalmap);
        cmd.SetGlobalVector(TerrainShaderID.TerrainPos, new Vector4(terrainPos, 0f));
        cmd.SetGlobalVector(TerrainShaderID.TerrainSize, new Vector4(terrainData.terrainSize, 0f));
        cmd.SetGlobalVector(TerrainShaderID.PatchSize, new Vector4(p.x, p.y, 0f, 0f));
        cmd.SetGlobalInt(TerrainShaderID.HeightmapResoulution, terrainData.heightmap.heightmapResolution);
        for (var k = 0; k < patchLodMeshs.Count; k++)
        {
            for (var v = TerrainCore.MaxShaderVariant - 1; v >= 0; v--)
            {
                cmd.SetGlobalInt(TerrainShaderID.PatchIdOffset, 0);
                // The variant number is a bit set: 5 switches the normal map and holes on and the
                // mask map off. All three are set for each batch, so nothing carries over from the
                // previous one.
                SetKeyword(cmd, TerrainKeyword.KEYWORD_ENABLE_TERRAIN_NORMALMAP, (v & 1) != 0);
                SetKeyword(cmd, TerrainKeyword.KEYWORD_ENABLE_TERRAIN_MASKMAP, (v & 2) != 0);
                SetKeyword(cmd, TerrainKeyword.KEYWORD_ENABLE_TERRAIN_HOLE, (v & 4) != 0);
                var batch = v + k * TerrainCore.MaxShaderVariant;
                var count = (int)bufferWithArgs[batch * argsStride + 1];
                if (count == 0)
                    continue;
                cmd.EnableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_CBUFFER);
                cmd.SetGlobalConstantBuffer(patchIdsBuffer, TerrainShaderID.PatchIdsPerDraw, 0, patchIdsBuffer.count * patchIdsBuffer.stride);
                // The order matters: the block update takes its probe positions from these
                // matrices, and may replace propertyBlock, which the draw then uses.
                UpdateMatrics(count, terrainPos, batch);
                UpdateMaterialBlockInBatch(pipelineContext, count, batch);
                cmd.DrawMeshInstanced(patchLodMeshs[k], 0, material, 0, matrices, count, propertyBlock);
            }
        }
        // Keywords are global: the rest of the frame draws without the terrain's.
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_CBUFFER);
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_NORMALMAP);
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_MASKMAP);
        cmd.DisableShaderKeyword(TerrainKeyword.KEYWORD_ENABLE_TERRAIN_HOLE);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private static void SetKeyword(CommandBuffer cmd, string keyword, bool on)
    {
        if (on)
            cmd.EnableShaderKeyword(keyword);
        else
            cmd.DisableShaderKeyword(keyword);
    }

    /// <summary>The instance matrices of a batch: each visible patch's corner on the terrain.</summary>
    public void UpdateMatrics(int count, Vector3 terrainPos, int batch)
    {
        var ids = patchIds.AsReadOnlySpan();
        // With 2 entries per batch a region is 8 slots long, so batch 11 starts at slot 88.
        var start = batch * patchCulling.patchIdEntriesPerBatch * 4;
        for (var j = 0; j < count; j++)
        {
            var position = patchsPosOSArray[(int)ids[start + j]];
            // The height is the terrain's base for each patch; the matrix carries no patch height.
            matrices[j] = Matrix4x4.CreateTranslation(terrainPos.X + position.X, terrainPos.Y, terrainPos.Z + position.Y);
        }
    }

    /// <summary>A lightmapped terrain: the batch's own block with the lightmap and the light probes at its patches.</summary>
    public void UpdateMaterialBlockInBatch(PipelineContext pipelineContext, int count, int batch)
    {
        if (terrainData.lightmapIndex < 0)
            return;
        if (!materialPropertyBlockDic.TryGetValue(batch, out var block))
            materialPropertyBlockDic[batch] = block = new MaterialPropertyBlock();
        // UpdateMaterialProperty writes to whatever this field holds, so the batch's block must be
        // in place first.
        propertyBlock = block;
        UpdateMaterialProperty(pipelineContext, null, false);
        postions.Clear();
        for (var j = 0; j < count; j++)
            postions.Add(matrices[j].Translation);
        // Has to follow UpdateMaterialProperty, which clears the block and would drop the probe
        // values.
        LightProbeUtility.SampleLightProbe(postions, block);
    }

    /// <summary>Completes the job, frees every array and releases the three buffers.</summary>
    public void ClearCullingBuffers()
    {
        // Must come first: the job may still be using the arrays freed below.
        patchCulling.ClearCullingBuffers();
        Free(ref patchsPosOSArray);
        Free(ref patchsHeightOSArray);
        Free(ref patchBakeInfoArray);
        Free(ref patchLodSettingArray);
        Free(ref patchShaderLodSettingArray);
        Free(ref planes);
        Free(ref bufferWithArgs);
        Free(ref patchIds);
        Free(ref patchsLodLevelArray);
        Release(ref patchPosOSBuffer);
        Release(ref patchLodLevelBuffer);
        Release(ref patchIdsBuffer);
        patchCulling.patchsPosOSArray = default;
    }

    private static void Free<T>(ref NativeArray<T> array) where T : unmanaged
    {
        // An array that was never allocated, or is already freed, is skipped, so clearing twice is
        // harmless.
        if (array.IsCreated)
            array.Dispose();
        array = default;
    }

    private static void Release(ref ComputeBuffer? buffer)
    {
        buffer?.Release();
        // DrawForwardPass takes null to mean there is nothing to draw with.
        buffer = null;
    }
}
