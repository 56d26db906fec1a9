/*
 * Copies every object's box and culling distance into native arrays once, at construction, and
 * groups list positions by sync priority. From then on Culling alternates between scheduling a job
 * and, on a later call that finds it completed, flipping the buffer index, while
 * SyncCullingResults passes the values at that index to OnCullingResult. Position ties it all
 * together: entry i of the list, the boxes, the distances and both buffers describe one object, so
 * the list must keep its order and length while the culler lives. After Dispose both calls return
 * at once.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Collections;
using Engine.Jobs;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// Culls scene-LOD objects with a parallel job into one of two result buffers while the objects read the other, so
/// the main thread never waits for the job. Results outside the frustum are handed back under per-priority budgets.
/// Main thread; the job runs on workers.
/// </summary>
public sealed class SceneLodCullingCPU : SceneLodCulling
{
    /// <summary>Results per sync for a priority the settings do not name.</summary>
    public const int DefaultSyncCountPerFrame = 5;

    /// <summary>
    /// Objects a worker takes at a time: 100 objects make four batches, the last one of 4.
    /// </summary>
    private const int BatchCount = 32;

    /// <summary>
    /// Scratch for one scheduling call: the planes land here and are copied on to m_PlanesArray, so
    /// nothing is kept between calls and instances can share it.
    /// </summary>
    private static readonly Vector4[] s_FrustumPlanes = new Vector4[6];

    /// <summary>
    /// Two buffers: the one at m_ScreenSizePercentArrayIndex is read by the sync, the one at 1
    /// minus that index is written by the job.
    /// </summary>
    private readonly List<NativeArray<float>> m_ScreenSizePercentsArrayList = new(2);
    private NativeArray<SceneLodCullingBounds> m_SceneLodCullingBoundsArray;
    private NativeArray<float> m_SceneLodCullingDistancesArray;
    private NativeArray<Vector4> m_PlanesArray;
    private bool m_IsInitialized;
    /// <summary>
    /// Sorted by the priority comparer, which sets the order in which each pass of the sync visits
    /// the priorities.
    /// </summary>
    private SortedList<SceneLodCullingResultSyncPriority, SceneLodCullingResultSyncInfo>? m_SceneLodCullingResultSyncInfos;
    private Dictionary<SceneLodCullingResultSyncPriority, int>? m_SceneLodCullingResultSyncCountsPerFrame;
    private int m_ScreenSizePercentArrayIndex;
    /// <summary>
    /// Counts Culling calls held back by the job delay since the last schedule.
    /// </summary>
    private byte m_FrameIndex;
    private JobHandle m_JobHandle;
    private bool m_WaitJobFinish;
    private bool m_HasDiposed;
    /// <summary>
    /// Tells whether the native arrays are allocated. Kept apart from m_IsInitialized, which
    /// Dispose clears before the memory is freed.
    /// </summary>
    private bool m_HasMemory;

    public SceneLodCullingCPU(List<ISceneLodCullingObject?>? sceneLodCullingObjects)
        : base(sceneLodCullingObjects)
    {
        Initialize();
    }

    /// <summary>Whether a job is in flight (tests).</summary>
    internal bool isWaitingJob => m_WaitJobFinish;

    /// <summary>The buffer the sync reads (tests).</summary>
    internal ReadOnlySpan<float> frontBuffer =>
        m_HasMemory ? m_ScreenSizePercentsArrayList[m_ScreenSizePercentArrayIndex].AsReadOnlySpan() : default;

    /// <summary>
    /// A named priority can return 0 or less, which the sync takes as no limit.
    /// </summary>
    public int GetSceneLodCullingResultSyncCountPerFrame(SceneLodCullingResultSyncPriority priority) =>
        m_SceneLodCullingResultSyncCountsPerFrame is not null && m_SceneLodCullingResultSyncCountsPerFrame.TryGetValue(priority, out var count)
            ? count
            : DefaultSyncCountPerFrame;

    /// <summary>
    /// A null or empty list leaves m_IsInitialized false, so nothing is allocated and Culling and
    /// SyncCullingResults do nothing.
    /// </summary>
    private void Initialize()
    {
        if (!IsValid() || m_IsInitialized)
            return;
        var objects = m_SceneLodCullingObjects!;
        var count = objects.Count;
        m_IsInitialized = true;
        m_SceneLodCullingResultSyncInfos = new(SceneLodCullingResultSyncPriorityComparer.Default);
        m_SceneLodCullingResultSyncCountsPerFrame = [];
        m_ScreenSizePercentArrayIndex = 0;
        m_FrameIndex = 0;

        // Until the first job finishes every object reads as near and full size, so it shows at level 0.
        var front = new NativeArray<float>(count, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        front.AsSpan().Fill(1f);
        m_ScreenSizePercentsArrayList.Add(front);
        m_ScreenSizePercentsArrayList.Add(new NativeArray<float>(count, Allocator.Persistent));
        m_SceneLodCullingBoundsArray = new NativeArray<SceneLodCullingBounds>(count, Allocator.Persistent);
        m_SceneLodCullingDistancesArray = new NativeArray<float>(count, Allocator.Persistent);
        m_PlanesArray = new NativeArray<Vector4>(6, Allocator.Persistent);
        m_HasMemory = true;

        // Distances and priorities are resolved against these settings once; a later settings
        // change or a moved box does not reach the arrays.
        var settings = SettingsOrDefault(SRPEngine.GetPipelineAsset()?.sceneLodSettings);
        for (var i = 0; i < count; i++)
        {
            var cullingObject = objects[i];
            if (cullingObject is null)
            {
                // A null entry keeps its slot so later positions still line up. Its index joins no
                // priority list, so its result is never handed out.
                m_SceneLodCullingDistancesArray[i] = 1f;
                continue;
            }
            m_SceneLodCullingBoundsArray[i] = cullingObject.GetCullingBounds();
            m_SceneLodCullingDistancesArray[i] = cullingObject.GetCullingDistance(settings);
            var priority = cullingObject.GetCullingResultSyncPriority(settings);
            if (!m_SceneLodCullingResultSyncInfos.TryGetValue(priority, out var info))
            {
                info = new SceneLodCullingResultSyncInfo();
                m_SceneLodCullingResultSyncInfos.Add(priority, info);
            }
            info.sceneLodCullingObjectIndices.Add(i);
        }

        if (settings.cpuCullingSettings?.cullingResultSyncSettings is { } syncSettings)
        {
            foreach (var sync in syncSettings)
            {
                if (sync is null)
                    continue;
                // A priority named twice keeps its first budget; the set-up goes on.
                if (!m_SceneLodCullingResultSyncCountsPerFrame.TryAdd(sync.syncPriority, sync.syncCountPerFrame))
                    Debug.LogWarning(StringHelper.Format("[SceneLodCullingCPU] cullingResultSyncSettings names {0} more than once; the first entry is used.", sync.syncPriority));
            }
        }
    }

    public override void Culling(PipelineContext pipelineContext)
    {
        if (!m_IsInitialized || m_HasDiposed || !(pipelineContext.isMainCamera || pipelineContext.isCGCamera))
            return;
        if (m_WaitJobFinish)
        {
            if (!m_JobHandle.IsCompleted)
                return;
            m_JobHandle.Complete();
            m_WaitJobFinish = false;
            // Flips 0 to 1 or 1 to 0, only after Complete, so the sync never reads a buffer a job
            // is writing. This call schedules nothing; the next job waits for a later call.
            m_ScreenSizePercentArrayIndex = 1 - m_ScreenSizePercentArrayIndex;
            return;
        }
        ScheduleCullingJob(pipelineContext);
    }

    private void ScheduleCullingJob(PipelineContext pipelineContext)
    {
        var settings = SettingsOrDefault(pipelineContext.sceneLodSettings);
        var delay = settings.cpuCullingSettings?.jobDelayFrames ?? 0;
        // Only calls with no job in flight get here. With a delay of 2, the first two return and
        // the third schedules and resets the counter.
        if (delay > 0)
        {
            m_FrameIndex++;
            if (m_FrameIndex <= delay)
                return;
        }
        m_FrameIndex = 0;

        var camera = pipelineContext.camera!;
        var vpMatrix = CameraUtility.GetCpuVpMatrix(camera);
        Cameras.GetFrustumFloatPlanes(pipelineContext).CopyTo(s_FrustumPlanes, 0);
        // The job reads this array, so it may be overwritten only while none is in flight; Culling
        // ensures that by checking m_WaitJobFinish first.
        m_PlanesArray.CopyFrom(s_FrustumPlanes);
        // Camera values are captured now, so the results describe this view even when they are
        // handed out frames later.
        var job = new SceneLodCullingJob
        {
            screenSizePercentsArray = m_ScreenSizePercentsArrayList[1 - m_ScreenSizePercentArrayIndex],
            boundsArray = m_SceneLodCullingBoundsArray,
            cameraVPMatrix = vpMatrix,
            planesArray = m_PlanesArray,
            cameraPos = camera.transform.position,
            minDistance = settings.minDistance,
            cullingDistancesArray = m_SceneLodCullingDistancesArray,
            fov = camera.fieldOfView,
            useEvaluate = settings.useEvaluate,
        };
        m_JobHandle = job.Schedule(m_SceneLodCullingBoundsArray.Length, BatchCount);
        m_WaitJobFinish = true;
    }

    public override void SyncCullingResults(PipelineContext pipelineContext)
    {
        if (!m_IsInitialized || m_HasDiposed || !(pipelineContext.isMainCamera || pipelineContext.isCGCamera))
            return;
        // The multiplier is applied at hand-out, so a changed value also affects results already
        // computed.
        var settings = SettingsOrDefault(pipelineContext.sceneLodSettings);
        var multiplier = settings.screenSizePercentMultiplier;
        var values = m_ScreenSizePercentsArrayList[m_ScreenSizePercentArrayIndex].AsReadOnlySpan();
        // The lists do not change while culling runs; spans spare a check per element.
        var objects = CollectionsMarshal.AsSpan(m_SceneLodCullingObjects);
        var infos = m_SceneLodCullingResultSyncInfos!;

        // Inside the frustum (or beyond the distance): every object, every sync. NaN fails both tests.
        for (var p = 0; p < infos.Count; p++)
        {
            foreach (var i in CollectionsMarshal.AsSpan(infos.GetValueAtIndex(p).sceneLodCullingObjectIndices))
            {
                var value = values[i] * multiplier;
                if (value >= 0f && objects[i] is { } cullingObject)
                    cullingObject.OnCullingResult(settings, value);
            }
        }

        // Outside the frustum: at most the budget per priority, taking the objects in turn.
        for (var p = 0; p < infos.Count; p++)
        {
            var info = infos.GetValueAtIndex(p);
            var indices = CollectionsMarshal.AsSpan(info.sceneLodCullingObjectIndices);
            var length = indices.Length;
            if (length == 0)
                continue;
            var budget = Math.Min(GetSceneLodCullingResultSyncCountPerFrame(infos.GetKeyAtIndex(p)), length);
            // Zero or less lifts the limit: the whole list may be handed out in one sync.
            if (budget <= 0)
                budget = length;
            // Stops after one full round or when the budget is spent. With 8 objects all outside,
            // a budget of 5 and the cursor at 0, one sync takes 0 to 4 and the next 5, 6, 7, 0 and
            // 1.
            for (var visited = 0; visited < length && budget > 0; visited++)
            {
                var i = indices[info.currentSyncIndex];
                // Moves on before the test, so objects in view are passed over without using
                // budget, and the next sync resumes where this one stopped.
                info.currentSyncIndex = info.currentSyncIndex + 1 >= length ? 0 : info.currentSyncIndex + 1;
                var value = values[i] * multiplier;
                if (value < 0f && objects[i] is { } cullingObject)
                {
                    cullingObject.OnCullingResult(settings, value);
                    budget--;
                }
            }
        }
    }

    /// <summary>Completes a job in flight, frees the memory and shows every object at level 0; once.</summary>
    public override void Dispose()
    {
        if (m_HasDiposed)
            return;
        m_IsInitialized = false;
        if (m_SceneLodCullingResultSyncInfos is not null)
        {
            foreach (var info in m_SceneLodCullingResultSyncInfos.Values)
                info.Clear();
            m_SceneLodCullingResultSyncInfos.Clear();
        }
        m_SceneLodCullingResultSyncCountsPerFrame?.Clear();
        // Runs before the revert, so the job has ended and m_HasDiposed is set by the time
        // RevertCulling is called on the objects.
        FreeMemory();
        base.Dispose();
    }

    private void FreeMemory()
    {
        m_HasDiposed = true;
        // Workers use the arrays until the job completes, so this must precede the frees. The
        // buffers are not flipped; that job's results are dropped.
        if (m_WaitJobFinish)
        {
            m_WaitJobFinish = false;
            m_JobHandle.Complete();
        }
        if (!m_HasMemory)
            return;
        m_HasMemory = false;
        foreach (var buffer in m_ScreenSizePercentsArrayList)
            buffer.Dispose();
        m_ScreenSizePercentsArrayList.Clear();
        m_SceneLodCullingBoundsArray.Dispose();
        m_SceneLodCullingDistancesArray.Dispose();
        m_PlanesArray.Dispose();
    }
}
