using Engine.Collections;
using Engine.Jobs;

/// <summary>
/// Max-rects packing of the waiting rects, widest first, into the free areas of one atlas. Runs alone on a worker;
/// touches only its containers, whose sizes are fixed, and allocates nothing.
/// </summary>
public struct PackJob : IJob
{
    public int width;
    public int height;
    public int padding;
    public int readWaitingPackDatasUsedCount;
    public int nativeContainerSize;
    public NativeArray<ReadWaitingPackData> readWaitingPackDatas;
    public NativeArray<ReadWritePackedRect> readWritePackedRects;
    public NativeArray<ReadWriteFreeArea> readWriteFreeAreas;
    public NativeArray<int> readWriteFailedPackIDs;

    /// <summary>One entry: the extents and counts shared with the packer.</summary>
    public NativeArray<JobShareData> readWriteJobShareData;

    public void Execute() => PackRects();

    // The containers are read through spans taken once: the hot loops then pay no per-element container checks.
    private readonly void PackRects()
    {
        ref var share = ref readWriteJobShareData.ElementAt(0);
        var waiting = readWaitingPackDatas.AsReadOnlySpan();
        var packed = readWritePackedRects.AsSpan();
        var free = readWriteFreeAreas.AsSpan();
        var failed = readWriteFailedPackIDs.AsSpan();
        // Which free areas a split added; only they can be contained in another (see FilterSelfSubFreeAreas).
        // One byte an entry: max(width, height) / 2, at most 8 KB for the largest texture.
        Span<bool> fresh = stackalloc bool[nativeContainerSize];
        for (var i = 0; i < readWaitingPackDatasUsedCount; i++)
        {
            var rect = waiting[i];
            if (share.packedRectsUsedCount >= nativeContainerSize)
            {
                Fail(ref share, failed, rect.id);
                continue;
            }
            var index = GetFreeAreaIndex(ref share, free, rect.width, rect.height);
            if (index < 0)
            {
                Fail(ref share, failed, rect.id);
                continue;
            }
            var area = free[index];
            var reservedWidth = Math.Min(area.width, rect.width + padding);
            var reservedHeight = Math.Min(area.height, rect.height + padding);
            SplitFreeArea(ref share, free, fresh, area.x, area.y, reservedWidth, reservedHeight);
            share.packedWidth = Math.Max(share.packedWidth, area.x + reservedWidth);
            share.packedHeight = Math.Max(share.packedHeight, area.y + reservedHeight);
            packed[share.packedRectsUsedCount++] = new ReadWritePackedRect
            {
                id = rect.id,
                x = area.x,
                y = area.y,
                width = rect.width,
                height = rect.height,
            };
        }
    }

    private readonly void Fail(ref JobShareData share, Span<int> failed, int id)
    {
        if (share.failedPackIDsUsedCount < nativeContainerSize)
            failed[share.failedPackIDsUsedCount++] = id;
    }

    /// <summary>
    /// The free area for a w x h rect, scanning from the last: the smallest x wins, an exact fit ends the scan. Areas
    /// inside the reserved extents must also hold the padding; areas beyond both need only the rect. -1 for none.
    /// </summary>
    private readonly int GetFreeAreaIndex(ref JobShareData share, ReadOnlySpan<ReadWriteFreeArea> free, int w, int h)
    {
        var best = -1;
        var bestX = int.MaxValue;
        for (var i = share.freeAreasUsedCount - 1; i >= 0; i--)
        {
            var area = free[i];
            var padded = area.x < share.packedWidth || area.y < share.packedHeight;
            var needWidth = padded ? w + padding : w;
            var needHeight = padded ? h + padding : h;
            if (area.width < needWidth || area.height < needHeight)
                continue;
            if ((area.width == needWidth && area.height >= area.width && area.x + needWidth < width)
                || (area.height == needHeight && area.width >= area.height))
                return i;
            if (area.x < bestX)
            {
                best = i;
                bestX = area.x;
            }
        }
        return best;
    }

    /// <summary>Cuts the reserved rect out of every free area it overlaps, keeping the up to four remains of each.</summary>
    private readonly void SplitFreeArea(ref JobShareData share, Span<ReadWriteFreeArea> free, Span<bool> fresh, int sx, int sy, int sw, int sh)
    {
        fresh[..share.freeAreasUsedCount].Clear();
        for (var i = share.freeAreasUsedCount - 1; i >= 0; i--)
        {
            var area = free[i];
            if (!(area.y < sy + sh && area.x < sx + sw && area.x + area.width > sx && area.y + area.height > sy))
                continue;
            free[i] = free[share.freeAreasUsedCount - 1];
            fresh[i] = fresh[share.freeAreasUsedCount - 1];
            share.freeAreasUsedCount--;
            var leftWidth = sx - area.x;
            var rightWidth = area.x + area.width - sx - sw;
            var topHeight = area.y + area.height - sy - sh;
            var bottomHeight = sy - area.y;
            var remains = (leftWidth > 0 ? 1 : 0) + (rightWidth > 0 ? 1 : 0) + (topHeight > 0 ? 1 : 0) + (bottomHeight > 0 ? 1 : 0);
            if (share.freeAreasUsedCount + remains > nativeContainerSize)
                continue;
            if (leftWidth > 0)
                Add(ref share, free, fresh, area.x, area.y, leftWidth, area.height);
            if (rightWidth > 0)
                Add(ref share, free, fresh, sx + sw, area.y, rightWidth, area.height);
            if (topHeight > 0)
                Add(ref share, free, fresh, area.x, sy + sh, area.width, topHeight);
            if (bottomHeight > 0)
                Add(ref share, free, fresh, area.x, area.y, area.width, bottomHeight);
        }
        FilterSelfSubFreeAreas(ref share, free, fresh);
    }

    private static void Add(ref JobShareData share, Span<ReadWriteFreeArea> free, Span<bool> fresh, int x, int y, int w, int h)
    {
        fresh[share.freeAreasUsedCount] = true;
        free[share.freeAreasUsedCount++] = new ReadWriteFreeArea { x = x, y = y, width = w, height = h };
    }

    /// <summary>
    /// Drops every free area that another one contains; of two equal areas the later goes. The areas a split left
    /// untouched contain none of each other (this ran after every earlier split) and none of them lies inside a new
    /// remain (a remain lies inside an area they did not lie in), so only new remains are tested: the same areas go,
    /// in the same order, as when every area is tested.
    /// </summary>
    private static void FilterSelfSubFreeAreas(ref JobShareData share, Span<ReadWriteFreeArea> free, Span<bool> fresh)
    {
        for (var i = share.freeAreasUsedCount - 1; i >= 0; i--)
        {
            if (i >= share.freeAreasUsedCount || !fresh[i])
                continue;
            var area = free[i];
            for (var j = share.freeAreasUsedCount - 1; j >= 0; j--)
            {
                if (j == i)
                    continue;
                var other = free[j];
                if (area.x >= other.x && area.y >= other.y && area.x + area.width <= other.x + other.width
                    && area.y + area.height <= other.y + other.height)
                {
                    free[i] = free[share.freeAreasUsedCount - 1];
                    fresh[i] = fresh[share.freeAreasUsedCount - 1];
                    share.freeAreasUsedCount--;
                    break;
                }
            }
        }
    }
}
