using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Collections;
using Engine.Jobs;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The CPU culling service of one terrain's details: renderers register groups of points, one parallel job tests
/// every point against the camera's frustum, distance and screen size and gives it a LOD index, and the results
/// are handed back to the groups in portions of at most <see cref="maxStrideCost"/> per frame. A job's results are
/// taken up on later frames; the next job starts once every group was served. The terrain module runs it as a
/// culling pass. Main thread; the job runs on workers over the native lists and touches nothing else.
/// </summary>
public sealed partial class TerrainDetailCullings : ITerrainCullingPass
{
    /// <summary>One point: its group's slot, its world position and the group's half-extent; 28 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DetailInfo
    {
        public int cullingGroupIndex;
        public Vector3 position;
        public Vector3 extent;
    }

    /// <summary>A registered group; slots are reused after removal.</summary>
    public sealed class CullingGroup
    {
        public ITerrainDetailObserver? observer;
        public List<Vector3>? detailsPoints;
        public Vector3 extents;
        public int offset;
        public int length;
        public bool isValid;
    }

    private static readonly DetailSetting.CpuSetting DefaultCpuSetting = new();

    public bool isInitialized { get; private set; }
    public bool isDisposed { get; private set; }

    public NativeList<Vector3> resultLists;
    public NativeList<DetailInfo> detailInfos;
    public readonly List<CullingGroup> cullingGroups = [];
    public bool isJobWaitComplete;
    public JobHandle jobHandle;
    public NativeArray<Vector4> planesArray;
    public int updateGroupOffset;
    public int maxStrideCost = 10000;
    public bool isDirty = true;

    public void Initialize()
    {
        if (isInitialized)
            return;
        isInitialized = true;
        isDisposed = false;
        resultLists = new NativeList<Vector3>(Allocator.Persistent);
        detailInfos = new NativeList<DetailInfo>(Allocator.Persistent);
        planesArray = new NativeArray<Vector4>(6, Allocator.Persistent);
    }

    public void Dispose()
    {
        if (!isInitialized)
            return;
        TryCompleteJob();
        resultLists.Dispose();
        detailInfos.Dispose();
        planesArray.Dispose();
        isInitialized = false;
        isDisposed = true;
    }

    /// <summary>Registers a group in the first free slot (or a new one); returns the slot.</summary>
    public int AddDetailCulling(List<Vector3> points, Vector3 extents, ITerrainDetailObserver observer)
    {
        var index = cullingGroups.FindIndex(g => !g.isValid);
        if (index < 0)
        {
            index = cullingGroups.Count;
            cullingGroups.Add(new CullingGroup());
        }
        var group = cullingGroups[index];
        group.isValid = true;
        group.observer = observer;
        group.detailsPoints = points;
        group.extents = extents;
        isDirty = true;
        return index;
    }

    public void RemoveDetailCulling(int index)
    {
        if (index < 0 || index >= cullingGroups.Count)
            return;
        var group = cullingGroups[index];
        group.isValid = false;
        group.observer = null;
        group.detailsPoints = null;
        isDirty = true;
    }

    public bool CheckJobsCompleted() => !isJobWaitComplete || jobHandle.IsCompleted;

    public void TryCompleteJob()
    {
        if (!isJobWaitComplete)
            return;
        isJobWaitComplete = false;
        jobHandle.Complete();
    }

    /// <summary>Rebuilds the point and result lists from the valid groups after the set changed.</summary>
    public void TryUpdateDetailInfos()
    {
        if (!isDirty)
            return;
        isDirty = false;
        TryCompleteJob();
        resultLists.Clear();
        detailInfos.Clear();
        // Offsets moved: a walk half-way through the old set would skip or repeat groups.
        updateGroupOffset = 0;
        for (var slot = 0; slot < cullingGroups.Count; slot++)
        {
            var group = cullingGroups[slot];
            if (!group.isValid)
                continue;
            var points = group.detailsPoints;
            group.offset = detailInfos.Length;
            group.length = points?.Count ?? 0;
            for (var i = 0; i < group.length; i++)
            {
                detailInfos.Add(new DetailInfo { cullingGroupIndex = slot, position = points![i], extent = group.extents });
                resultLists.Add(new Vector3(-1f, 0f, 1f));
            }
        }
    }

    /// <summary>
    /// Hands the last results to the groups within this frame's budget; true when every group was served (the walk
    /// starts again at the first), false when the next frame continues.
    /// </summary>
    public bool UpdateCullingGroups()
    {
        var budget = maxStrideCost;
        while (updateGroupOffset < cullingGroups.Count)
        {
            var group = cullingGroups[updateGroupOffset++];
            if (group.isValid && group.observer is { } observer)
                budget -= observer.OnCullingInvoke(resultLists, group.offset, group.length);
            if (budget <= 0)
                break;
        }
        if (updateGroupOffset < cullingGroups.Count)
            return false;
        updateGroupOffset = 0;
        return true;
    }

    public void Culling(PipelineContext pipelineContext)
    {
        if (!isInitialized || isDisposed)
            return;
        TryUpdateDetailInfos();
        if (detailInfos.Length == 0)
            return;
        if (isJobWaitComplete)
        {
            if (!jobHandle.IsCompleted)
                return;
            TryCompleteJob();
        }
        var setting = pipelineContext.terrainSetting?.detail.cpuSetting ?? DefaultCpuSetting;
        maxStrideCost = setting.maxStrideCost;
        if (!UpdateCullingGroups())
            return;
        Vector3 cameraPos;
        // A scene view shows what the game camera culls while the game plays.
        if (pipelineContext.isEditModeCamera && Application.isPlaying && Camera.main is { } main)
        {
            cameraPos = main.transform.position;
            CameraUtility.GetFrustumPlanes(main, planesArray.AsSpan());
        }
        else
        {
            cameraPos = Cameras.cameraCullingPosition;
            Cameras.GetFrustumPlanes(pipelineContext, planesArray.AsSpan());
        }
        var job = new CullJob
        {
            resultList = resultLists,
            detailInfos = detailInfos,
            cameraPos = cameraPos,
            planes = planesArray,
            minDistance = setting.densityCulling.minDistance,
            maxDistance = setting.densityCulling.maxDistance,
            meshLodDistance = new Vector2(setting.meshLod.cameraDistance.min, setting.meshLod.cameraDistance.max),
            shaderLodDistance = new Vector2(setting.shaderLod.minCameraDistance, setting.shaderLod.maxCameraDistance),
            useMeshLod = setting.meshLod.useMeshLod,
            useSizeCull = setting.sizeCulling.useSizeCulling,
            cullingNear = setting.sizeCulling.cullingNear,
            cullSize = setting.sizeCulling.screenSizeCulling,
            fov = pipelineContext.camera?.fieldOfView ?? 60f,
        };
        jobHandle = job.Schedule(detailInfos.Length, 32);
        isJobWaitComplete = true;
    }
}
