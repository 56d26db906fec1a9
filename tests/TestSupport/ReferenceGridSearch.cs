/*
 * Computes a way over a grid of cell kinds and then thins it to the points where it turns. FindWay
 * must run first: it resets the per-cell arrays, spreads from the start through a first-in,
 * first-out queue, and leaves the way as Parent links from end to start. Inflex reads those links,
 * Dir and the stored end, so its answer belongs to the latest search. Cells are indexed x + y *
 * width throughout, and the arrays stay public so that two searches can be compared cell by cell.
 */
namespace TestSupport;

/// <summary>
/// The search and the turning points exactly as written for the walk grid, with every record reset per search and
/// plain arrays: the yardstick the client's stamped search must equal.
/// </summary>
public sealed class ReferenceGridSearch(int width, int height, byte[] kinds, byte[] dynamicBlocks, Dictionary<int, (int target, bool[] used)> jumps)
{
    /// <summary>
    /// Dir stores an index into this table, and the order also fixes queue order and ties, since an
    /// equal cost never replaces an earlier one. Reordering changes the ways found.
    /// </summary>
    private static readonly (int dx, int dy)[] offers = [(1, 0), (0, 1), (-1, 0), (0, -1), (-1, 1), (1, 1), (1, -1), (-1, -1)];

    public readonly int[] G = new int[width * height];
    public readonly int[] H = new int[width * height];
    public readonly bool[] Closed = new bool[width * height];
    public readonly int[] Dir = new int[width * height];
    public readonly int[] Parent = new int[width * height];
    private int endX;
    private int endY;

    public bool Blocked(int x, int y, bool ignoreHighArea, bool waterWay)
    {
        // The bounds come first so that the index is valid; outside the grid counts as blocked.
        if (x < 0 || y < 0 || x >= width || y >= height || dynamicBlocks[x + y * width] != 0)
            return true;
        var kind = kinds[x + y * width];
        if (waterWay)
            return kind != 4;
        return kind is 0 or 3 or 7 or 9 || (kind == 10 && !ignoreHighArea);
    }

    public bool FindWay(int sx, int sy, int ex, int ey, bool ignoreHighArea, bool waterWay)
    {
        // Refusing here or on the next test leaves the previous search's arrays and end in place.
        if (sx < 0 || sy < 0 || ex < 0 || ey < 0 || sx >= width || ex >= width || sy >= height || ey >= height || (sx == ex && sy == ey))
            return false;
        if (Blocked(sx, sy, ignoreHighArea, waterWay) || Blocked(ex, ey, ignoreHighArea, waterWay))
            return false;
        (endX, endY) = (ex, ey);
        Array.Clear(G);
        Array.Clear(H);
        Array.Clear(Closed);
        Array.Fill(Dir, -1);
        Array.Fill(Parent, -1);
        foreach (var jump in jumps.Values)
            jump.used[0] = false;
        var open = new Queue<int>();
        var current = sx + sy * width;
        var expanded = 0;
        while (true)
        {
            Closed[current] = true;
            for (var d = 0; d < 8; d++)
            {
                var nx = current % width + offers[d].dx;
                var ny = current / width + offers[d].dy;
                if (nx < 0 || ny < 0 || nx >= width || ny >= height)
                    continue;
                var n = nx + ny * width;
                var kind = kinds[n];
                // Not the same rule as Blocked: off the water, kinds 3 and 9 pass here but are
                // refused as end points and on shortcut lines.
                if (dynamicBlocks[n] != 0 || kind is 0 or 7 || (kind == 10 && !ignoreHighArea) || (waterWay && kind != 4))
                    continue;
                var r = n;
                if (Closed[n])
                {
                    // A closed cell is only of use as a jump, once per search, and only to a
                    // target not yet closed. Closed cells thus never get a new parent, which keeps
                    // the links free of loops.
                    if (!jumps.TryGetValue(n, out var jump) || jump.used[0] || jump.target < 0 || jump.target >= width * height || Closed[jump.target])
                        continue;
                    r = jump.target;
                    jump.used[0] = true;
                }
                if (nx == ex && ny == ey)
                {
                    Dir[r] = d;
                    Parent[r] = current;
                    return true;
                }
                // The price depends on the cell entered, not on the diagonal: kinds 5, 5 and 1 add
                // up to 10,000 + 10,000 + 15,000 = 35,000.
                var cost = G[current] + (kind == 5 ? 10_000 : 15_000);
                if (G[r] != 0 && G[r] <= cost)
                    continue;
                G[r] = cost;
                // H is recorded only; the queue alone decides what is expanded next.
                if (H[r] == 0)
                    H[r] = 10_000 * (Math.Abs(nx - ex) + Math.Abs(ny - ey));
                Dir[r] = d;
                Parent[r] = current;
                open.Enqueue(r);
            }
            var skipped = 0;
            // A cell made cheaper while waiting is queued again, so entries already closed are
            // dropped here.
            while (true)
            {
                if (!open.TryDequeue(out var next))
                    return false;
                if (!Closed[next])
                {
                    current = next;
                    break;
                }
                if (++skipped >= 10_000)
                    return false;
            }
            if (++expanded >= 1_000_000)
                return false;
        }
    }

    /// <summary>Turning points start first, with the shortcut pass.</summary>
    public List<(int x, int y)> Inflex(int range, bool ignoreHighArea, bool waterWay)
    {
        var points = new List<(int x, int y)>();
        var at = endX + endY * width;
        if (range > 0)
        {
            var walk = at;
            // Stops one cell past the range, leaving at on the last cell within it. With range 2
            // on a straight way ending at x = 5, at becomes x = 3. If the start is reached first,
            // no points are needed.
            for (var steps = 0; walk >= 0 && steps < 9_999 && Squared(walk % width - endX, walk / width - endY) <= (long)range * range; steps++)
            {
                at = walk;
                walk = Parent[walk];
            }
            if (walk < 0)
                return points;
        }
        var previous = -1;
        for (var visited = 0; at >= 0 && visited < 9_999; visited++)
        {
            // Dir is the step into a cell, so a change marks a turn; the start's -1 differs from
            // any step and is added too. The way (0,0), (1,0), (2,0), (2,1) gives (2,1), (2,0),
            // (0,0).
            if (Dir[at] != previous)
                points.Add((at % width, at / width));
            previous = Dir[at];
            at = Parent[at];
        }
        var drop = new bool[points.Count];
        for (var i = 0; i < points.Count - 2;)
        {
            // One pass only: after a drop it goes on from the far point, so two neighbours are
            // never both dropped and the first and last points stay.
            if (WayLine(points[i].x, points[i].y, points[i + 2].x, points[i + 2].y, ignoreHighArea, waterWay))
            {
                drop[i + 1] = true;
                i += 2;
            }
            else
            {
                i++;
            }
        }
        var kept = points.Where((_, i) => !drop[i]).ToList();
        kept.Reverse();
        return kept;
    }

    private bool WayLine(int x, int y, int ex, int ey, bool ignoreHighArea, bool waterWay)
    {
        if (Blocked(ex, ey, ignoreHighArea, waterWay))
            return false;
        if (x == ex && y == ey)
            return true;
        var d = Math.Sqrt(Squared(ex - x, ey - y));
        // Samples one cell length apart: from (2,1) to (0,0), d is about 2.24, so (1,1) and (0,0)
        // are tested. Another midpoint rule could pick other cells.
        for (var k = 1; k < d; k++)
        {
            var cx = (int)Math.Round(x + (ex - x) * (k / d), MidpointRounding.ToEven);
            var cy = (int)Math.Round(y + (ey - y) * (k / d), MidpointRounding.ToEven);
            if (Blocked(cx, cy, ignoreHighArea, waterWay))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Long arithmetic keeps the squares from overflowing int.
    /// </summary>
    private static long Squared(long dx, long dy) => dx * dx + dy * dy;
}
