// Straight-line walks over the grid and the approach and nearest-cell queries.
public sealed partial class GridFindWay
{
    /// <summary>
    /// Whether the straight line to the end is free: false when the end is blocked for standing, true when start and
    /// end coincide, else every cell at whole steps k &lt; distance along the segment (rounded half to even) is free.
    /// </summary>
    public bool IsWayLine(int x, int y, int endX, int endY, bool ignoreHighArea, bool waterWay)
    {
        if (IsBlock(endX, endY, ignoreHighArea, waterWay))
            return false;
        if (x == endX && y == endY)
            return true;
        var d = Distance(x, y, endX, endY);
        for (var k = 1; k < d; k++)
        {
            var (cx, cy) = Along(x, y, endX, endY, k, d);
            if (IsBlock(cx, cy, ignoreHighArea, waterWay))
                return false;
        }
        return true;
    }

    /// <summary>The farthest free cell walking from (x, y) toward the end, up to the first blocked one; (x, y) when the first step is blocked.</summary>
    public void GetLineEndXY(int x, int y, int endX, int endY, out int targetX, out int targetY, bool ignoreHighArea, bool waterWay)
    {
        targetX = x;
        targetY = y;
        var d = Distance(x, y, endX, endY);
        for (var k = 1; k < d; k++)
        {
            var (cx, cy) = Along(x, y, endX, endY, k, d);
            if (IsBlock(cx, cy, ignoreHighArea, waterWay))
                return;
            targetX = cx;
            targetY = cy;
        }
    }

    /// <summary>The free cell nearest to the end walking from the end toward (x, y); (x, y) when none is.</summary>
    public void GetLineEndXY2(int x, int y, int endX, int endY, out int targetX, out int targetY, bool ignoreHighArea, bool waterWay)
    {
        targetX = x;
        targetY = y;
        var d = Distance(x, y, endX, endY);
        for (var k = 0; k < d; k++)
        {
            var (cx, cy) = Along(endX, endY, x, y, k, d);
            if (!IsBlock(cx, cy, ignoreHighArea, waterWay))
            {
                targetX = cx;
                targetY = cy;
                return;
            }
        }
    }

    /// <summary>
    /// The cell to approach the end from (x, y) within <paramref name="range"/>: (x, y) and 0 when already within
    /// range; otherwise the end, walked toward (x, y) one free cell per step while the remaining range is 2 or more.
    /// </summary>
    public void GetTargetXY(int x, int y, int endX, int endY, int range, out int targetX, out int targetY, out int targetRange)
    {
        var squared = SquaredDistance(x, y, endX, endY);
        if ((long)range * range >= squared)
        {
            targetX = x;
            targetY = y;
            targetRange = 0;
            return;
        }
        targetX = endX;
        targetY = endY;
        targetRange = range;
        var d = Math.Sqrt(squared);
        for (var k = 1; targetRange >= 2; k++)
        {
            var (cx, cy) = Along(endX, endY, x, y, k, d);
            if (IsBlock(cx, cy, false, false))
                return;
            targetX = cx;
            targetY = cy;
            targetRange--;
        }
    }

    /// <summary>(x, y) when free, else the first free of eight candidates per ring 1 to <paramref name="range"/>; (x, y) when none is.</summary>
    public void FindNearestValidPoint(int x, int y, int range, out int out_x, out int out_y)
    {
        out_x = x;
        out_y = y;
        if (!IsBlock(x, y, false, false))
            return;
        for (var i = 1; i <= range; i++)
        {
            ReadOnlySpan<(int dx, int dy)> ring = [(i, 0), (i, i), (0, i), (-i, 0), (-i, -i), (0, -i), (i, -i), (-i, i)];
            foreach (var (dx, dy) in ring)
            {
                if (!IsBlock(x + dx, y + dy, false, false))
                {
                    out_x = x + dx;
                    out_y = y + dy;
                    return;
                }
            }
        }
    }

    private static double Distance(int x, int y, int x2, int y2) => Math.Sqrt(SquaredDistance(x, y, x2, y2));

    /// <summary>The cell k units along the segment from (x, y) toward (toX, toY) of length d, rounded half to even.</summary>
    private static (int x, int y) Along(int x, int y, int toX, int toY, int k, double d)
    {
        var t = k / d;
        return ((int)Math.Round(x + (toX - x) * t, MidpointRounding.ToEven), (int)Math.Round(y + (toY - y) * t, MidpointRounding.ToEven));
    }
}
