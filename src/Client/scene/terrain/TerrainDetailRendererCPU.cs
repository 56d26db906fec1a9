using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Collections;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Draws a detail object instanced, in batches of at most <see cref="batchMaxInstanceCount"/>, from the results the
/// terrain's detail culling service hands it: density thinning per tile, grouping by LOD slot, then batches rebuilt
/// only when a result changed. During play it gathers once and keeps that data. Main thread.
/// </summary>
public sealed class TerrainDetailRendererCPU : TerrainDetailRenderer, ITerrainDetailObserver
{
    public const string CommandBufferName = "TerrainDetail(CPUDriven)";

    public static int batchMaxInstanceCount = 511;

    public sealed class LodGroupItem
    {
        public int meshLod;
        public int shaderLod;
        public readonly List<int> indices = [];
    }

    public sealed class BatchItem
    {
        public int meshLod;
        public int shaderLod;
        public int count;
        public readonly Matrix4x4[] matrices = new Matrix4x4[batchMaxInstanceCount];
    }

    /// <summary>Per tile, the instances counted so far by the density cull; an int so a tile past 255 does not wrap.</summary>
    public readonly List<int> tilesCounters = [];
    public readonly List<int> tileIndexMap = [];
    public readonly List<Vector4> tilePositions = [];
    public bool hasDiposed;
    public readonly int[] lodShaders = new int[shaderLodCount];
    public readonly Mesh?[] lodMeshs = new Mesh?[meshLodCount];
    public int cullingGroupIndex = -1;
    public readonly LodGroupItem[] lodGroups = new LodGroupItem[lodCount];
    public int drawBatchCount;
    public readonly List<BatchItem> batchItems = [];

    public TerrainDetailRendererCPU(TerrainDetailObj detailObject, SRPTerrainData terrainData)
        : base(detailObject, terrainData)
    {
        for (var s = 0; s < lodCount; s++)
            lodGroups[s] = new LodGroupItem { meshLod = s / shaderLodCount, shaderLod = s % shaderLodCount };
    }

    private static DetailSetting.CpuSetting CpuSetting(PipelineContext? pipelineContext) =>
        (pipelineContext?.terrainSetting ?? SRPEngine.GetPipelineAsset()?.terrainSetting)?.detail.cpuSetting ?? new DetailSetting.CpuSetting();

    /// <summary>Only outside play: during play the data gathered first stays.</summary>
    public override void SetDirty()
    {
        if (!Application.isPlaying)
            isDirty = true;
    }

    public override void Prepare(PipelineContext pipelineContext)
    {
        if (hasDiposed || !isDirty || !CheckValid())
            return;
        isDirty = false;
        GatherInfos(pipelineContext);
        terrainData.terrainDetailCullings.RemoveDetailCulling(cullingGroupIndex);
        cullingGroupIndex = terrainData.terrainDetailCullings.AddDetailCulling(detailObject.PositionsWS, boundsExtents, this);
    }

    public void GatherInfos(PipelineContext? pipelineContext)
    {
        var setting = CpuSetting(pipelineContext);
        GatherDetailInfo(pipelineContext, false, setting.densityCulling.tileSize);
        GatherLods(lodShaders, lodMeshs, setting.shaderLod.useShaderLod, setting.meshLod.useMeshLod);
        tilesCounters.Clear();
        tilePositions.Clear();
        tileIndexMap.Clear();
        foreach (var tile in ownTilesPositions)
        {
            tilesCounters.Add(0);
            tilePositions.Add(tile);
        }
        for (var i = 0; i < detailObject.DetailisObjCount; i++)
            tileIndexMap.Add(detailObject.GetOwnTileIndex(i));
    }

    public int OnCullingInvoke(NativeList<Vector3> results, int offset, int length)
    {
        DensityCull(results, offset, length);
        var cost = UpdateLodGroup(results, offset, length, out var changed);
        if (changed)
            cost += UpdateDrawBatchs();
        return cost;
    }

    private static bool InList(NativeList<Vector3> results, int offset, int length) =>
        length > 0 && offset >= 0 && results.IsCreated && results.Length >= offset + length;

    /// <summary>Keeps only the first count × mulDensity instances of each tile visible; culled ones still count.</summary>
    public void DensityCull(NativeList<Vector3> results, int offset, int length)
    {
        var density = SRPEngine.GetPipelineAsset()?.terrainSetting?.detail.cpuSetting.densityCulling;
        if (density is not { useDensityCulling: true } || !InList(results, offset, length))
            return;
        for (var t = 0; t < tilesCounters.Count; t++)
            tilesCounters[t] = 0;
        var span = results.AsSpan().Slice(offset, length);
        for (var k = 0; k < length && k < tileIndexMap.Count; k++)
        {
            var t = tileIndexMap[k];
            if (t < 0 || t >= tilesCounters.Count)
                continue;
            var a = tilesCounters[t];
            tilesCounters[t] = a + 1;
            ref var result = ref span[k];
            if (result.X > 0f)
                result.X = tilePositions[t].W * density.mulDensity < a + 1 ? 0f : 1f;
        }
    }

    /// <summary>
    /// Sorts the visible instances of the slice into the nine LOD groups and returns the slice length; reports a
    /// change when any result of the slice changed, so instances that just left the view leave the batches too.
    /// </summary>
    public int UpdateLodGroup(NativeList<Vector3> results, int offset, int length, out bool changed)
    {
        changed = false;
        if (!InList(results, offset, length))
        {
            Debug.LogError(string.Format("[TerrainDetailRendererCPU] cull error! {0} {1} {2}", results.IsCreated ? results.Length : 0, offset, length));
            return 0;
        }
        foreach (var group in lodGroups)
            group.indices.Clear();
        var span = results.AsSpan().Slice(offset, length);
        for (var k = 0; k < span.Length; k++)
        {
            var r = span[k];
            changed |= r.Z == 1f;
            if (r.X > 0f)
                lodGroups[Math.Clamp((int)r.Y, 0, lodCount - 1)].indices.Add(k);
        }
        return length;
    }

    /// <summary>Refills the reused batches from the LOD groups: 2 per instance placed, 1 per empty group.</summary>
    public int UpdateDrawBatchs()
    {
        foreach (var batch in batchItems)
            batch.count = 0;
        drawBatchCount = 0;
        var cost = 0;
        var transforms = CollectionsMarshal.AsSpan(objToWorldMatrixs);
        foreach (var group in lodGroups)
        {
            var members = CollectionsMarshal.AsSpan(group.indices);
            if (members.Length == 0)
            {
                cost += 1;
                continue;
            }
            // Whole batches at a time: the group's j-th member goes to batch start + j / 511.
            for (var first = 0; first < members.Length; first += batchMaxInstanceCount)
            {
                if (drawBatchCount == batchItems.Count)
                    batchItems.Add(new BatchItem());
                var batch = batchItems[drawBatchCount++];
                batch.meshLod = group.meshLod;
                batch.shaderLod = group.shaderLod;
                var matrices = batch.matrices;
                var slice = members.Slice(first, Math.Min(batchMaxInstanceCount, members.Length - first));
                foreach (var instance in slice)
                {
                    if ((uint)instance < (uint)transforms.Length)
                        matrices[batch.count++] = transforms[instance];
                }
                cost += 2 * slice.Length;
            }
        }
        return cost;
    }

    public override void Draw(PipelineContext pipelineContext)
    {
        if (hasDiposed || pipelineContext.terrainSetting?.detail.analyze.off == true || (isDirty && !CheckValid()) || drawBatchCount == 0)
            return;
        var cmd = CommandBufferPool.Get(CommandBufferName);
        UpdateMaterialProperty(pipelineContext);
        for (var b = 0; b < drawBatchCount; b++)
        {
            var batch = batchItems[b];
            if (lodMeshs[batch.meshLod] is { } batchMesh && material is not null)
                cmd.DrawMeshInstanced(batchMesh, 0, material, lodShaders[batch.shaderLod], batch.matrices, batch.count, propertyBlock);
            else
                Debug.Log(" lodMeshs[batchItem.meshLod] == null or material == null");
        }
        ApplyTouchEffect(cmd);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void Dispose()
    {
        if (hasDiposed)
            return;
        hasDiposed = true;
        terrainData.terrainDetailCullings.RemoveDetailCulling(cullingGroupIndex);
        cullingGroupIndex = -1;
    }
}
