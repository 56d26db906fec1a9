using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Collections;
using Engine.Jobs;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The shared part of the two bounds-culling modules: boxes in reusable slots, a walk from a rotating position under a
/// per-frame cost budget that tells owners of changes and gathers the slots into a batch, one parallel cull job per
/// finished walk cycle, and its results applied in the first frame the job has finished (never waiting for it). A
/// cycle may span frames. Main thread; the job reads the batch and writes the results on workers.
/// </summary>
public abstract class BudgetedBoundsCulling<TModule, TObserver> : SRPModule<TModule>
    where TModule : BudgetedBoundsCulling<TModule, TObserver>, new()
    where TObserver : class
{
    /// <summary>Records per work item of the cull job.</summary>
    public const int JobBatchCount = 32;

    /// <summary>One registration.</summary>
    public struct CullingInfo
    {
        public Vector3 center;
        public Vector3 extents;

        /// <summary>Within this distance the box is always visible.</summary>
        public float cullingNear;

        /// <summary>At or beyond this distance the box is culled.</summary>
        public float maxDistance;

        /// <summary>Minimum projected size.</summary>
        public float sizeCulling;

        public TObserver? cullingObserver;

        /// <summary>The owner's value handed back on every call.</summary>
        public int observeParam;

        public SlotState slotState;

        /// <summary>Last culling result, true = visible; true for a new slot.</summary>
        public bool isActive;

        /// <summary>The visibility last told to the owner; false for a new slot.</summary>
        public bool lastSyncActiveState;
    }

    /// <summary>One gathered slot as the job reads it.</summary>
    public struct CullingJobInfo
    {
        public int slotIndex;
        public Vector3 center;
        public Vector3 extents;
        public float cullingNear;
        public float maxDistance;
        public float sizeCulling;
    }

    protected readonly List<CullingInfo> cullingInfos = [];
    protected readonly Stack<int> freeSlotIndices = new();
    protected NativeList<CullingJobInfo> cullingJobInfos;
    protected NativeArray<int> results;
    protected JobHandle jobHandle;

    /// <summary>A job was scheduled and its results are not applied yet.</summary>
    protected bool isJobWaitComplete;

    protected int cullingInfoUpdateOffset;

    /// <summary>The walk's budget in cost units; replaced every frame by the setting's budget.</summary>
    public int maxStrideCost = 1000;

    /// <summary>Scheduled jobs wait for this handle first (tests hold a job open with it).</summary>
    internal JobHandle scheduleDependency;

    protected override bool ServesCameras => true;

    protected override bool ExecutesInEditMode => true;

    /// <summary>Slots, free ones included.</summary>
    public int SlotCount => cullingInfos.Count;

    /// <summary>Records gathered for the next or the running job.</summary>
    public int BatchCount => cullingJobInfos.IsCreated ? cullingJobInfos.Length : 0;

    /// <summary>Length of the result array.</summary>
    public int ResultCapacity => results.IsCreated ? results.Length : 0;

    /// <summary>Whether a job's results are still to be applied.</summary>
    public bool IsJobWaiting => isJobWaitComplete;

    /// <summary>Entries of the result array when the module starts.</summary>
    protected abstract int InitialResultLength { get; }

    public CullingInfo GetCullingInfo(int index) => cullingInfos[index];

    /// <summary>Whether the last scheduled job has finished.</summary>
    public bool IsJobsCompleted() => jobHandle.IsCompleted;

    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRenderEnd || !pipelineContext.isMainCamera || !isInitialized)
            return;
        if (!TryGetBudget(pipelineContext, out var budget))
            return;
        maxStrideCost = budget;
        Culling(pipelineContext);
    }

    /// <summary>Removes a registration; an index outside the list is ignored.</summary>
    public void RemoveCullingBounds(int index)
    {
        if ((uint)index >= (uint)cullingInfos.Count)
            return;
        ref var info = ref Slot(index);
        info.cullingObserver = null;
        info.slotState = SlotState.Free;
        info.isActive = true;
        info.lastSyncActiveState = false;
        freeSlotIndices.Push(index);
    }

    /// <summary>The module's setting for this frame: whether it acts, and its budget.</summary>
    protected abstract bool TryGetBudget(PipelineContext context, out int budget);

    /// <summary>Tells the owner of a changed slot; answers the cost.</summary>
    protected abstract int Notify(TObserver observer, bool active, int param);

    /// <summary>Schedules the cull job over the whole batch, after <paramref name="dependsOn"/>.</summary>
    protected abstract JobHandle ScheduleCull(PipelineContext context, JobHandle dependsOn);

    /// <summary>Takes the most recently freed slot, else a new one at the end; answers its index.</summary>
    protected int AddSlot(in CullingInfo values)
    {
        var info = values;
        info.slotState = SlotState.Using;
        info.isActive = true;
        info.lastSyncActiveState = false;
        if (freeSlotIndices.TryPop(out var index))
        {
            cullingInfos[index] = info;
            return index;
        }
        cullingInfos.Add(info);
        return cullingInfos.Count - 1;
    }

    /// <summary>The slot in place, or a null reference for an index outside the list.</summary>
    protected ref CullingInfo SlotOrNull(int index)
    {
        if ((uint)index >= (uint)cullingInfos.Count)
            return ref System.Runtime.CompilerServices.Unsafe.NullRef<CullingInfo>();
        return ref Slot(index);
    }

    protected override void OnInitialize()
    {
        CreateNative();
        Application.quitting += ReleaseNative;
    }

    protected override void OnDispose()
    {
        Application.quitting -= ReleaseNative;
        ReleaseNative();
    }

    /// <summary>Makes the module's native memory (the batch and the results).</summary>
    protected virtual void CreateNative()
    {
        cullingJobInfos = new NativeList<CullingJobInfo>(InitialResultLength, Allocator.Persistent);
        results = new NativeArray<int>(InitialResultLength, Allocator.Persistent);
    }

    /// <summary>
    /// Completes and applies a running job, then frees the native memory; at the engine's quit too, so nothing is
    /// left for its leak report. The next frame that culls makes it again.
    /// </summary>
    protected virtual void ReleaseNative()
    {
        if (!cullingJobInfos.IsCreated)
            return;
        jobHandle.Complete();
        if (isJobWaitComplete)
        {
            isJobWaitComplete = false;
            Apply();
        }
        else
            ReturnGathered();
        cullingJobInfos.Dispose();
        results.Dispose();
    }

    private ref CullingInfo Slot(int index) => ref CollectionsMarshal.AsSpan(cullingInfos)[index];

    private void Culling(PipelineContext context)
    {
        if (!cullingJobInfos.IsCreated)
            CreateNative();
        if (isJobWaitComplete)
        {
            if (!jobHandle.IsCompleted)
                return;
            jobHandle.Complete();
            isJobWaitComplete = false;
            Apply();
        }
        if (!Walk())
            return;
        jobHandle = ScheduleCull(context, scheduleDependency);
        isJobWaitComplete = true;
        // Start it now, so it runs beside the rest of the frame's drawing.
        JobHandle.ScheduleBatchedJobs();
    }

    private void Apply()
    {
        var batch = cullingJobInfos.AsSpan();
        var slots = CollectionsMarshal.AsSpan(cullingInfos);
        var visible = results.AsReadOnlySpan()[..batch.Length];
        for (var i = 0; i < batch.Length; i++)
        {
            // Slots freed or registered again since they were gathered are no longer in the batch state.
            ref var info = ref slots[batch[i].slotIndex];
            if (info.slotState != SlotState.CullJobing)
                continue;
            info.slotState = SlotState.Using;
            info.isActive = visible[i] == 1;
        }
        cullingJobInfos.Clear();
    }

    /// <summary>Slots gathered into a batch that will not run go back to idle, keeping their last result.</summary>
    private void ReturnGathered()
    {
        var slots = CollectionsMarshal.AsSpan(cullingInfos);
        foreach (var record in cullingJobInfos.AsSpan())
        {
            ref var info = ref slots[record.slotIndex];
            if (info.slotState == SlotState.CullJobing)
                info.slotState = SlotState.Using;
        }
        cullingJobInfos.Clear();
    }

    /// <summary>Gathers slots from the rotating offset until the budget runs out; true when the cycle ended.</summary>
    private bool Walk()
    {
        if (cullingInfos.Count == 0)
            return false;
        var budget = maxStrideCost;
        var slots = CollectionsMarshal.AsSpan(cullingInfos);
        while (cullingInfoUpdateOffset < slots.Length)
        {
            var index = cullingInfoUpdateOffset++;
            ref var info = ref slots[index];
            if (info.slotState != SlotState.Using)
                continue;
            var cost = 0;
            if (info.isActive != info.lastSyncActiveState)
            {
                info.lastSyncActiveState = info.isActive;
                if (info.cullingObserver is { } observer)
                {
                    cost = Notify(observer, info.isActive, info.observeParam);
                    // The owner may have registered or removed slots: the list may have moved, this slot gone.
                    slots = CollectionsMarshal.AsSpan(cullingInfos);
                    info = ref slots[index];
                }
            }
            if (info.slotState == SlotState.Using)
            {
                info.slotState = SlotState.CullJobing;
                cullingJobInfos.Add(new CullingJobInfo
                {
                    slotIndex = index,
                    center = info.center,
                    extents = info.extents,
                    cullingNear = info.cullingNear,
                    maxDistance = info.maxDistance,
                    sizeCulling = info.sizeCulling,
                });
            }
            budget -= 1 + cost;
            if (budget < 1)
                break;
        }
        if (results.Length < cullingJobInfos.Length)
        {
            var length = cullingJobInfos.Length * 2;
            results.Dispose();
            results = new NativeArray<int>(length, Allocator.Persistent);
        }
        if (cullingInfoUpdateOffset < cullingInfos.Count)
            return false;
        cullingInfoUpdateOffset = 0;
        return true;
    }
}
