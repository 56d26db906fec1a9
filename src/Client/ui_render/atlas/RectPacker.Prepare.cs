/*
 * Builds the input of one pack before DoAsyncPack schedules it, while no job may be using the
 * containers. PrepareJobData sizes the containers, keeps the last result or sends placed rects
 * back through InsertRect, then drains the waiting list into the job's array. The counts in
 * readWriteJobShareData tell which placed, free and failed entries are valid, so they change
 * together with the arrays.
 */
using Engine;
using Engine.Collections;

public sealed partial class RectPacker
{
    /// <summary>Containers, incremental or full pack, and the waiting rects copied widest first into the job's input.</summary>
    private void PrepareJobData()
    {
        var longest = Math.Max(width, height);
        // For 2048 x 1024 the first pack allocates 1024 entries; afterwards 2 * 1024 < 2048 is
        // false and the arrays are reused.
        if (nativeContainerSizeFactor * nativeContainerSize < longest)
        {
            // Positions and sizes of placed rects live only in the old array, so they are queued
            // again before it is freed.
            if (readWritePackedRects.IsCreated)
                MovePackedRectsToWaiting();
            FreeContainers();
            nativeContainerSize = longest / nativeContainerSizeFactor;
            readWaitingPackDatas = new NativeArray<ReadWaitingPackData>(nativeContainerSize, Allocator.Persistent);
            readWritePackedRects = new NativeArray<ReadWritePackedRect>(nativeContainerSize, Allocator.Persistent);
            readWriteFreeAreas = new NativeArray<ReadWriteFreeArea>(nativeContainerSize, Allocator.Persistent);
            readWriteFailedPackIDs = new NativeArray<int>(nativeContainerSize, Allocator.Persistent);
            readWriteJobShareData[0] = default;
        }
        ref var share = ref readWriteJobShareData.ElementAt(0);
        if (!packConfigDirty && isIncrementPackMode)
        {
            isErasedPack = false;
            // CompleteJob takes entries from this index on as new places.
            oldPackedRectsUsedCount = share.packedRectsUsedCount;
        }
        else
        {
            // Reads packedRectsUsedCount, so it must run before the count is zeroed.
            MovePackedRectsToWaiting();
            oldPackedRectsUsedCount = 0;
            packConfigDirty = false;
            isErasedPack = true;
            share.packedRectsUsedCount = 0;
            share.freeAreasUsedCount = 0;
            share.packedWidth = 0;
            share.packedHeight = 0;
        }
        share.failedPackIDsUsedCount = 0;
        readWaitingPackDatasUsedCount = 0;
        // Ascending, because the loop takes from the end: widths 10, 40, 20 sort to 10, 20, 40 and
        // reach the job as 40, 20, 10.
        waitingPackRectList.Sort(byWidth);
        while (waitingPackRectList.Count > 0)
        {
            var last = waitingPackRectList[^1];
            if (waitingRemoveRectIDs.Remove(last.id))
            {
                waitingPackRectIDs.Remove(last.id);
                rectDataPool.Push(waitingPackRectList.Pop());
                continue;
            }
            // Rects left over stay in the list, which keeps IsDirty true for a later pack.
            if (readWaitingPackDatasUsedCount >= nativeContainerSize)
            {
                Debug.LogError("[RectPack] waiting pack data overflow.");
                break;
            }
            readWaitingPackDatas[readWaitingPackDatasUsedCount++] = new ReadWaitingPackData { id = last.id, width = last.width, height = last.height };
            // The id stays in waitingPackRectIDs until CompleteJob, so inserting it again
            // meanwhile adds no second entry.
            rectDataPool.Push(waitingPackRectList.Pop());
        }
        // Zero free areas alone could also mean a full atlas, hence the test of the packed size.
        if (share.freeAreasUsedCount == 0 && share.packedWidth == 0 && share.packedHeight == 0)
        {
            readWriteFreeAreas[0] = new ReadWriteFreeArea { x = 0, y = 0, width = width, height = height };
            share.freeAreasUsedCount = 1;
        }
    }

    /// <summary>Every placed rect goes back to waiting, except those whose removal is pending, which are dropped.</summary>
    private void MovePackedRectsToWaiting()
    {
        var count = readWriteJobShareData[0].packedRectsUsedCount;
        // Cleared first, or InsertRect would treat the ids as still placed and not queue them.
        packedRectIDs.Clear();
        for (var i = 0; i < count; i++)
        {
            var rect = readWritePackedRects[i];
            // Checked before InsertRect, which would cancel the removal.
            if (waitingRemoveRectIDs.Remove(rect.id))
                continue;
            InsertRect(rect.id, rect.width, rect.height);
        }
    }

    /// <summary>
    /// The share array is left out: it lives from the constructor to Dispose.
    /// </summary>
    private void FreeContainers()
    {
        if (readWaitingPackDatas.IsCreated)
            readWaitingPackDatas.Dispose();
        if (readWritePackedRects.IsCreated)
            readWritePackedRects.Dispose();
        if (readWriteFreeAreas.IsCreated)
            readWriteFreeAreas.Dispose();
        if (readWriteFailedPackIDs.IsCreated)
            readWriteFailedPackIDs.Dispose();
    }
}
