/*
 * Serves as the slow reference for the pack job. Pack takes rects in the order given and does not
 * sort them; for each, Find picks a free area and Split cuts the padded rect out of all the areas
 * it touches. The lists and the packed extents carry over from one Pack call to the next, which is
 * how incremental rounds are modelled. The order of the free list is part of the result, since
 * Find's choice depends on it.
 */
namespace Client.Tests.UiRender.Atlas;

/// <summary>
/// The max-rects steps transcribed plainly, every free area tested against every other after each split: what the
/// pack job must place, and the free areas it must leave, in the same order.
/// </summary>
internal sealed class LiteralMaxRects(int width, int height, int padding, int capacity)
{
    public readonly List<(int x, int y, int w, int h)> free = [(0, 0, width, height)];
    public readonly List<(int id, int x, int y, int w, int h)> placed = [];
    public readonly List<int> failed = [];
    /// <summary>
    /// Furthest right and top edges reserved so far, padding included; Find uses them to tell
    /// whether an area needs padding.
    /// </summary>
    private int packedWidth;
    private int packedHeight;

    public void Pack(IEnumerable<(int id, int w, int h)> rects)
    {
        foreach (var (id, w, h) in rects)
        {
            var index = placed.Count >= capacity ? -1 : Find(w, h);
            if (index < 0)
            {
                failed.Add(id);
                continue;
            }
            var (x, y, fw, fh) = free[index];
            // Padding shrinks where the area ends: in an empty 128 atlas with padding 2, a 128 by
            // 20 rect reserves 128 by 22.
            var rw = Math.Min(fw, w + padding);
            var rh = Math.Min(fh, h + padding);
            Split(x, y, rw, rh);
            packedWidth = Math.Max(packedWidth, x + rw);
            packedHeight = Math.Max(packedHeight, y + rh);
            placed.Add((id, x, y, w, h));
        }
    }

    private int Find(int w, int h)
    {
        int best = -1, bestX = int.MaxValue;
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var (x, y, fw, fh) = free[i];
            // An area beyond both extents is tested without padding, so a rect as wide as the
            // atlas still fits when nothing is placed.
            var padded = x < packedWidth || y < packedHeight;
            var nw = padded ? w + padding : w;
            var nh = padded ? h + padding : h;
            if (fw < nw || fh < nh)
                continue;
            // An exact fit on one side ends the search at once; otherwise the leftmost area wins,
            // and on a tie the one met first, which has the higher index.
            if ((fw == nw && fh >= fw && x + nw < width) || (fh == nh && fw >= fh))
                return i;
            if (x < bestX)
                (best, bestX) = (i, x);
        }
        return best;
    }

    private void Split(int sx, int sy, int sw, int sh)
    {
        // Runs backwards because RemoveAt moves the last entry into slot i: that entry was visited
        // already or is a remainder clear of the split, so none is skipped.
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var (x, y, fw, fh) = free[i];
            if (!(y < sy + sh && x < sx + sw && x + fw > sx && y + fh > sy))
                continue;
            RemoveAt(i);
            var remains = new List<(int, int, int, int)>();
            // Remainders span the whole side of the old area and may overlap. Cutting 32 by 32
            // from the corner of a 128 square leaves (32, 0, 96, 128) and (0, 32, 128, 96).
            if (sx - x > 0)
                remains.Add((x, y, sx - x, fh));
            if (x + fw - sx - sw > 0)
                remains.Add((sx + sw, y, x + fw - sx - sw, fh));
            if (y + fh - sy - sh > 0)
                remains.Add((x, sy + sh, fw, y + fh - sy - sh));
            if (sy - y > 0)
                remains.Add((x, y, fw, sy - y));
            // When the remainders would exceed the capacity, all those of this area are dropped
            // and its space is lost.
            if (free.Count + remains.Count <= capacity)
                free.AddRange(remains);
        }
        // Drops areas that lie inside another. Of two equal areas one survives, because the first
        // is removed before the second is tested.
        for (var i = free.Count - 1; i >= 0; i--)
        {
            if (i >= free.Count)
                continue;
            var a = free[i];
            for (var j = free.Count - 1; j >= 0; j--)
            {
                var b = free[j];
                if (j != i && a.x >= b.x && a.y >= b.y && a.x + a.w <= b.x + b.w && a.y + a.h <= b.y + b.h)
                {
                    RemoveAt(i);
                    break;
                }
            }
        }
    }

    private void RemoveAt(int i)
    {
        free[i] = free[^1];
        free.RemoveAt(free.Count - 1);
    }
}
