using Engine;
using Engine.Collections;
using Engine.Jobs;

/// <summary>
/// Decides where each rect of one atlas goes: keeps the requests, packs them in a background <see cref="PackJob"/>
/// and reports every result to its <see cref="RectPackHandler"/>. Incremental mode keeps placed rects and free areas
/// between packs (space of removed rects comes back only with a full pack); otherwise every pack starts from scratch,
/// widest first. Main thread; the job's containers are left alone between scheduling and <see cref="CompleteJob"/>.
/// </summary>
public sealed partial class RectPacker : IDisposable
{
    /// <summary>The containers hold max(width, height) / this many entries.</summary>
    public const int nativeContainerSizeFactor = 2;

    // A cached delegate: sorting through an IComparer makes a new delegate per sort.
    private static readonly Comparison<RectData> byWidth = (a, b) => a.width.CompareTo(b.width);

    private readonly int width;
    private readonly int height;
    private readonly int padding;
    private readonly bool isIncrementPackMode;
    private readonly RectPackHandler rectPackHandler;

    // One pool per packer: it outlives no atlas, so nothing process-wide is left behind by a disposed one.
    private readonly Stack<RectData> rectDataPool = new();
    private readonly List<RectData> waitingPackRectList = [];
    private readonly HashSet<int> waitingPackRectIDs = [];
    private readonly HashSet<int> packedRectIDs = [];
    private readonly HashSet<int> waitingRemoveRectIDs = [];
    private readonly HashSet<int> waitingNotifyRectID = [];

    private NativeArray<ReadWaitingPackData> readWaitingPackDatas;
    private NativeArray<ReadWritePackedRect> readWritePackedRects;
    private NativeArray<ReadWriteFreeArea> readWriteFreeAreas;
    private NativeArray<int> readWriteFailedPackIDs;
    private NativeArray<JobShareData> readWriteJobShareData;
    private int readWaitingPackDatasUsedCount;
    private int nativeContainerSize;
    private int oldPackedRectsUsedCount;
    private bool packConfigDirty = true;
    private bool isErasedPack;
    private bool isJobWaitComplete;
    private JobHandle jobHandle;

    public RectPacker(int width, int height, int padding, bool isIncrementPackMode, RectPackHandler rectPackHandler)
    {
        ArgumentNullException.ThrowIfNull(rectPackHandler);
        this.width = width;
        this.height = height;
        this.padding = padding;
        this.isIncrementPackMode = isIncrementPackMode;
        this.rectPackHandler = rectPackHandler;
        readWriteJobShareData = new NativeArray<JobShareData>(1, Allocator.Persistent);
    }

    /// <summary>Entries of each job container; 0 before the first pack.</summary>
    public int NativeContainerSize => nativeContainerSize;

    /// <summary>Whether the running or last pack started from scratch.</summary>
    public bool IsErasedPack => isErasedPack;

    /// <summary>
    /// Asks for a place for rect <paramref name="id"/>. A pending removal is cancelled; a placed id is reported again at
    /// the next pack, where it is; a waiting id is left waiting.
    /// </summary>
    public void InsertRect(int id, int width, int height)
    {
        waitingRemoveRectIDs.Remove(id);
        if (packedRectIDs.Contains(id))
        {
            waitingNotifyRectID.Add(id);
            return;
        }
        if (!waitingPackRectIDs.Add(id))
            return;
        var data = rectDataPool.Count > 0 ? rectDataPool.Pop() : new RectData();
        data.id = id;
        data.width = width;
        data.height = height;
        waitingPackRectList.Add(data);
    }

    /// <summary>Drops rect <paramref name="id"/> at the next pack.</summary>
    public void RemoveRect(int id)
    {
        if (waitingPackRectIDs.Contains(id) || packedRectIDs.Contains(id))
            waitingRemoveRectIDs.Add(id);
        waitingNotifyRectID.Remove(id);
    }

    public bool IsDirty() => waitingPackRectList.Count > 0 || waitingNotifyRectID.Count > 0 || packConfigDirty;

    public bool IsWorking() => isJobWaitComplete || !jobHandle.IsCompleted;

    public bool IsJobCompleted() => jobHandle.IsCompleted;

    /// <summary>Schedules one pack; false when nothing is to be packed or reported again.</summary>
    public bool DoAsyncPack()
    {
        PrepareJobData();
        if (readWaitingPackDatasUsedCount == 0 && waitingNotifyRectID.Count == 0)
            return false;
        jobHandle = new PackJob
        {
            width = width,
            height = height,
            padding = padding,
            readWaitingPackDatasUsedCount = readWaitingPackDatasUsedCount,
            nativeContainerSize = nativeContainerSize,
            readWaitingPackDatas = readWaitingPackDatas,
            readWritePackedRects = readWritePackedRects,
            readWriteFreeAreas = readWriteFreeAreas,
            readWriteFailedPackIDs = readWriteFailedPackIDs,
            readWriteJobShareData = readWriteJobShareData,
        }.Schedule();
        isJobWaitComplete = true;
        return true;
    }

    /// <summary>
    /// Completes the job and reports: new places, kept places asked for again, failures, then the end. Nothing when no
    /// job waits.
    /// </summary>
    public void CompleteJob()
    {
        if (!isJobWaitComplete)
            return;
        jobHandle.Complete();
        isJobWaitComplete = false;
        var share = readWriteJobShareData[0];
        if (share.packedRectsUsedCount < oldPackedRectsUsedCount)
            Debug.LogErrorFormat("[RectPacker]CompleteJob packedRectsUsedCount error, old value is greater than new value, {0}:{1}",
                oldPackedRectsUsedCount, share.packedRectsUsedCount);
        for (var i = 0; i < share.packedRectsUsedCount; i++)
        {
            var rect = readWritePackedRects[i];
            if (i >= oldPackedRectsUsedCount)
            {
                waitingPackRectIDs.Remove(rect.id);
                packedRectIDs.Add(rect.id);
            }
            else if (!waitingNotifyRectID.Contains(rect.id))
            {
                continue;
            }
            rectPackHandler.OnRectPackSuccess(rect.id, rect.x, rect.y, rect.width, rect.height, isErasedPack);
        }
        for (var i = 0; i < share.failedPackIDsUsedCount; i++)
        {
            var id = readWriteFailedPackIDs[i];
            waitingPackRectIDs.Remove(id);
            rectPackHandler.OnRectPackFailed(id);
        }
        waitingNotifyRectID.Clear();
        rectPackHandler.OnAllRectPackEnd(isErasedPack);
    }

    /// <summary>Empties the lists and sets, completes a pending job and frees the containers.</summary>
    public void Dispose()
    {
        foreach (var data in waitingPackRectList)
            rectDataPool.Push(data);
        waitingPackRectList.Clear();
        waitingPackRectIDs.Clear();
        packedRectIDs.Clear();
        waitingRemoveRectIDs.Clear();
        waitingNotifyRectID.Clear();
        jobHandle.Complete();
        isJobWaitComplete = false;
        FreeContainers();
        if (readWriteJobShareData.IsCreated)
            readWriteJobShareData.Dispose();
        readWaitingPackDatasUsedCount = 0;
    }

    /// <summary>One record per placed rect (removal pending: <see cref="SpritePackDebugDataState.Removed"/>) and per free area; nothing while a job runs.</summary>
    public void GetDebugInfo(List<SpritePackDebugData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (IsWorking() || !readWriteJobShareData.IsCreated || !readWritePackedRects.IsCreated)
            return;
        var share = readWriteJobShareData[0];
        for (var i = 0; i < share.packedRectsUsedCount; i++)
        {
            var rect = readWritePackedRects[i];
            list.Add(new SpritePackDebugData
            {
                spritePackID = rect.id,
                atlasRect = new Rect(rect.x, rect.y, rect.width, rect.height),
                state = waitingRemoveRectIDs.Contains(rect.id) ? SpritePackDebugDataState.Removed : SpritePackDebugDataState.Packed,
            });
        }
        for (var i = 0; i < share.freeAreasUsedCount; i++)
        {
            var area = readWriteFreeAreas[i];
            list.Add(new SpritePackDebugData
            {
                atlasRect = new Rect(area.x, area.y, area.width, area.height),
                state = SpritePackDebugDataState.Free,
            });
        }
    }
}
