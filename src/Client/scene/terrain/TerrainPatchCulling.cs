using System.Numerics;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The CPU patch selection of one terrain: a parallel job tests every patch against the frustum and picks its mesh
/// level and shader variant, then the main thread sorts the visible patches into (mesh level, variant) batches.
/// The renderer owns every array but <see cref="visiblePatches"/> and hands them over before each run; it must
/// not change or free them while a job is pending (every such path calls <see cref="TryCompleteJob"/> first).
/// </summary>
public sealed class TerrainPatchCulling
{
    /// <summary>Index entries (four ids each) per batch when the renderer gives no other.</summary>
    public const int DefaultPatchIdEntriesPerBatch = 1024;

    public struct PatchInfo
    {
        public uint keywordFlag;
        public Vector2 heightOS;
        public Vector3 center;
        public Vector3 extent;
    }

    public struct VisiblePatch
    {
        public int patchId;

        /// <summary>The batch: mesh level index × 8 + variant.</summary>
        public int index;

        public int meshLodLevel;
    }

    public struct CullJob : IJobParallelFor
    {
        public int patchsPosOSArraySize;
        public Vector3 cameraPosition;
        public Vector4 patchSize;
        public int patchUseBakeInfo;
        public Vector3 terrainPos;
        public Vector4 terrainSize;
        public int heightmapResoulution;
        public int patchMaxLodCount;
        public uint patchGlobalKeyWordFlag;
        public NativeArray<Vector4> planes;
        public NativeArray<Vector2> patchsPosOSArray;
        public NativeArray<Vector2> patchsHeightOSArray;
        public NativeArray<SRPTerrainData.PatchBakeInfo> patchBakeInfoArray;
        public NativeArray<Vector4> patchLodSettingArray;
        public NativeArray<Vector4> patchShaderLodSettingArray;
        public NativeArray<VisiblePatch> visiblePatches;

        public void Execute(int index)
        {
            var info = GetPatchInfo(index);
            if (!CPUCullingUtility.TestPlanesAABB(planes, info.center, info.extent))
            {
                visiblePatches[index] = new VisiblePatch { patchId = -1 };
                return;
            }
            var distance = Vector3.Distance(cameraPosition, info.center);
            var relief = info.heightOS.Y - info.heightOS.X;
            SelectMeshLod(distance, relief, out var meshLodIndex, out var meshLodLevel);
            var shaderLevel = SelectShaderLod(distance);
            var variant = info.keywordFlag & patchGlobalKeyWordFlag & (uint)(int)patchShaderLodSettingArray[shaderLevel].Y;
            visiblePatches[index] = new VisiblePatch
            {
                patchId = index,
                index = meshLodIndex * TerrainCore.MaxShaderVariant + (int)variant,
                meshLodLevel = meshLodLevel,
            };
        }

        private readonly PatchInfo GetPatchInfo(int i)
        {
            var pos = patchsPosOSArray[i];
            PatchInfo info;
            // A patch beyond the baked records takes the unbaked path.
            if (patchUseBakeInfo == 1 && i < patchBakeInfoArray.Length)
            {
                var bake = patchBakeInfoArray[i];
                info.keywordFlag = (uint)bake.keywordFlag;
                info.heightOS = bake.heightOS;
            }
            else
            {
                info.keywordFlag = uint.MaxValue;
                info.heightOS = patchsHeightOSArray[i];
            }
            var half = patchSize.X * 0.5f;
            var min = terrainPos + new Vector3(pos.X, info.heightOS.X, pos.Y);
            info.extent = new Vector3(half, (info.heightOS.Y - info.heightOS.X) * 0.5f, half);
            info.center = min + info.extent;
            return info;
        }

        /// <summary>The mean of the distance level and the relief level, rounded up to the next level the table holds.</summary>
        private readonly void SelectMeshLod(float distance, float relief, out int index, out int level)
        {
            var count = Math.Min(patchMaxLodCount, patchLodSettingArray.Length);
            var s = 0f;
            for (var k = count - 1; k >= 0; k--)
            {
                if (patchLodSettingArray[k].Y <= distance)
                {
                    s += patchLodSettingArray[k].X * 0.5f;
                    break;
                }
            }
            for (var k = 0; k < count; k++)
            {
                if (patchLodSettingArray[k].Z <= relief)
                {
                    s += patchLodSettingArray[k].X * 0.5f;
                    break;
                }
            }
            for (var k = 0; k < count; k++)
            {
                if (patchLodSettingArray[k].X >= s)
                {
                    index = k;
                    level = (int)patchLodSettingArray[k].X;
                    return;
                }
            }
            index = 0;
            level = 0;
        }

        private readonly int SelectShaderLod(float distance)
        {
            if (patchShaderLodSettingArray[2].X <= distance)
                return 2;
            return patchShaderLodSettingArray[1].X <= distance ? 1 : 0;
        }
    }

    private readonly SRPTerrainData terrainData;
    private JobHandle jobHandle;

    public int patchsPosOSArraySize;
    public Vector3 cameraPosition;
    public Vector4 patchSize;
    public int patchUseBakeInfo;
    public Vector3 terrainPos;
    public Vector4 terrainSize;
    public int heightmapResoulution;
    public int patchMaxLodCount;
    public uint patchGlobalKeyWordFlag;
    public NativeArray<Vector4> planes;
    public NativeArray<Vector2> patchsPosOSArray;
    public NativeArray<Vector2> patchsHeightOSArray;
    public NativeArray<SRPTerrainData.PatchBakeInfo> patchBakeInfoArray;
    public NativeArray<Vector4> patchLodSettingArray;
    public NativeArray<Vector4> patchShaderLodSettingArray;

    /// <summary>5 per batch: index count, instance count, index start, base vertex, start instance.</summary>
    public NativeArray<uint> bufferWithArgs;

    /// <summary>Visible patch ids of each batch, four per entry, <see cref="patchIdEntriesPerBatch"/> entries per batch.</summary>
    public NativeArray<uint> patchIds;

    /// <summary>The chosen mesh level of each patch by id, four per entry.</summary>
    public NativeArray<int> patchsLodLevelArray;

    public int patchIdEntriesPerBatch = DefaultPatchIdEntriesPerBatch;
    public NativeArray<VisiblePatch> visiblePatches;
    public bool isJobWaitComplete;

    public TerrainPatchCulling(SRPTerrainData terrainData) => this.terrainData = terrainData;

    public SRPTerrainData TerrainData => terrainData;

    /// <summary>Schedules the selection over every patch; an earlier job is completed first.</summary>
    public void Execute()
    {
        var count = patchsPosOSArray.IsCreated ? patchsPosOSArray.Length : 0;
        if (count == 0)
            return;
        if (!visiblePatches.IsCreated || visiblePatches.Length != count)
        {
            TryCompleteJob();
            if (visiblePatches.IsCreated)
                visiblePatches.Dispose();
            visiblePatches = new NativeArray<VisiblePatch>(count, Allocator.Persistent);
        }
        var job = new CullJob
        {
            patchsPosOSArraySize = patchsPosOSArraySize,
            cameraPosition = cameraPosition,
            patchSize = patchSize,
            patchUseBakeInfo = patchUseBakeInfo,
            terrainPos = terrainPos,
            terrainSize = terrainSize,
            heightmapResoulution = heightmapResoulution,
            patchMaxLodCount = patchMaxLodCount,
            patchGlobalKeyWordFlag = patchGlobalKeyWordFlag,
            planes = planes,
            patchsPosOSArray = patchsPosOSArray,
            patchsHeightOSArray = patchsHeightOSArray,
            patchBakeInfoArray = patchBakeInfoArray,
            patchLodSettingArray = patchLodSettingArray,
            patchShaderLodSettingArray = patchShaderLodSettingArray,
            visiblePatches = visiblePatches,
        };
        jobHandle.Complete();
        jobHandle = job.Schedule(count, 32);
        isJobWaitComplete = true;
    }

    public bool IsJobsCompleted() => jobHandle.IsCompleted;

    public void TryCompleteJob()
    {
        if (!isJobWaitComplete)
            return;
        isJobWaitComplete = false;
        jobHandle.Complete();
        AnalyzeVisiblePatchs();
    }

    /// <summary>
    /// Counts each visible patch into its batch's instance count, appends its id to the batch and records its level.
    /// The instance counts must be zero before the job ran; invisible patches keep their old levels.
    /// </summary>
    public void AnalyzeVisiblePatchs()
    {
        if (!visiblePatches.IsCreated)
            return;
        var ids = patchIds.AsSpan();
        var args = bufferWithArgs.AsSpan();
        var levels = patchsLodLevelArray.AsSpan();
        var stride = patchIdEntriesPerBatch * 4;
        var visible = visiblePatches.AsReadOnlySpan();
        for (var i = 0; i < visible.Length; i++)
        {
            var patch = visible[i];
            if (patch.patchId == -1)
                continue;
            var b = patch.index;
            var n = (int)args[b * 5 + 1]++;
            ids[b * stride + n] = (uint)patch.patchId;
            levels[patch.patchId] = patch.meshLodLevel;
        }
    }

    public void ClearCullingBuffers()
    {
        TryCompleteJob();
        if (visiblePatches.IsCreated)
            visiblePatches.Dispose();
        visiblePatches = default;
    }
}
