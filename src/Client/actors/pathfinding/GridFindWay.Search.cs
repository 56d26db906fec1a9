// The path search and the turning points of its result.
public sealed partial class GridFindWay
{
    /// <summary>
    /// Searches a path from the start to the end cell: a first-in first-out flood over the eight neighbours, the first
    /// offer that touches the end winning. False when a coordinate is outside, start equals end, either end cell is
    /// blocked for standing, or a budget runs out.
    /// </summary>
    public bool FindWay(int startX, int startY, int endX, int endY, bool ignoreHighArea, bool waterWay)
    {
        if (!Inside(startX, startY) || !Inside(endX, endY) || (startX == endX && startY == endY))
            return false;
        if (IsBlock(startX, startY, ignoreHighArea, waterWay) || IsBlock(endX, endY, ignoreHighArea, waterWay))
            return false;
        this.endX = endX;
        this.endY = endY;
        openList.Clear();
        NextGeneration();
        foreach (var jump in jumppoints.Values)
            jump.finded = false;

        var current = startX + startY * width;
        var expanded = 0;
        while (true)
        {
            Touch(current);
            closedStamps[current] = generation;
            var (x, y, g) = (current % width, current / width, costs[current]);
            // The eight offers in their fixed order; direction codes 0 to 7.
            if (Offer(current, g, x + 1, y, 0, ignoreHighArea, waterWay)
                || Offer(current, g, x, y + 1, 1, ignoreHighArea, waterWay)
                || Offer(current, g, x - 1, y, 2, ignoreHighArea, waterWay)
                || Offer(current, g, x, y - 1, 3, ignoreHighArea, waterWay)
                || Offer(current, g, x - 1, y + 1, 4, ignoreHighArea, waterWay)
                || Offer(current, g, x + 1, y + 1, 5, ignoreHighArea, waterWay)
                || Offer(current, g, x + 1, y - 1, 6, ignoreHighArea, waterWay)
                || Offer(current, g, x - 1, y - 1, 7, ignoreHighArea, waterWay))
                return true;
            var skipped = 0;
            while (true)
            {
                if (!openList.TryDequeue(out var next))
                    return false;
                if (!IsClosed(next))
                {
                    current = next;
                    break;
                }
                if (++skipped >= MaxSkippedClosed)
                    return false;
            }
            if (++expanded >= MaxExpanded)
                return false;
        }
    }

    /// <summary>One neighbour offer from the cell <paramref name="from"/> of cost <paramref name="fromG"/>; true when it reached the end.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Offer(int from, int fromG, int nx, int ny, int direction, bool ignoreHighArea, bool waterWay)
    {
        if ((uint)nx >= (uint)width || (uint)ny >= (uint)height)
            return false;
        var n = nx + ny * width;
        var kind = (GridCellType)blocks[n];
        if (dynamicBlocks[n] != 0 || kind is GridCellType.Obstacle or GridCellType.ClientBlock)
            return false;
        if (kind == GridCellType.HighArea && !ignoreHighArea)
            return false;
        if (waterWay && kind != GridCellType.Water)
            return false;
        var target = n;
        if (IsClosed(n))
        {
            // Jump points read against the grid in force: one loaded for another map may point anywhere.
            if (!jumppoints.TryGetValue(n, out var jump) || jump.finded || (uint)jump.target_index >= (uint)(width * height))
                return false;
            target = jump.target_index;
            if (IsClosed(target))
                return false;
            jump.finded = true;
        }
        Touch(target);
        if (nx == endX && ny == endY)
        {
            directions[target] = direction;
            parents[target] = from;
            return true;
        }
        var cost = fromG + (kind == GridCellType.Road ? RoadCost : StepCost);
        var known = costs[target];
        if (known != 0 && known <= cost)
            return false;
        costs[target] = cost;
        if (estimates[target] == 0)
            estimates[target] = EstimateUnit * (Math.Abs(nx - endX) + Math.Abs(ny - endY));
        directions[target] = direction;
        parents[target] = from;
        openList.Enqueue(target);
        return false;
    }

    /// <summary>Builds the turning points of the last search, end first; <paramref name="range"/> &gt; 0 cuts the part of the path within that range of the end.</summary>
    public void GenerateInflexPoints(int range, bool ignoreHighArea, bool waterWay)
    {
        inflexPoints.Clear();
        if (!Inside(endX, endY))
            return;
        var at = endX + endY * width;
        if (range > 0)
        {
            // Start from the last cell within range of the end; a path wholly within range has no points.
            var limit = (long)range * range;
            var walk = at;
            for (var steps = 0; walk >= 0 && steps < MaxInflexSteps && SquaredDistance(walk % width, walk / width, endX, endY) <= limit; steps++)
            {
                at = walk;
                walk = ParentOf(walk);
            }
            if (walk < 0)
                return;
        }
        var previousDir = -1;
        for (var visited = 0; at >= 0 && visited < MaxInflexSteps; visited++)
        {
            var dir = DirOf(at);
            if (dir != previousDir)
                inflexPoints.Add(new GridPoint(at % width, at / width));
            previousDir = dir;
            at = ParentOf(at);
        }
        Shortcut(ignoreHighArea, waterWay);
    }

    /// <summary>Number of turning points.</summary>
    public int GetPathLenth() => inflexPoints.Count;

    /// <summary>Turning point by index, 0 = the start side; (0, 0) past the list.</summary>
    public void GetPathPoint(int index, out int x, out int y)
    {
        var at = inflexPoints.Count - 1 - index;
        if ((uint)at >= (uint)inflexPoints.Count)
        {
            x = 0;
            y = 0;
            return;
        }
        x = inflexPoints[at].X;
        y = inflexPoints[at].Y;
    }

    private void Shortcut(bool ignoreHighArea, bool waterWay)
    {
        var count = inflexPoints.Count;
        dropped.Clear();
        for (var k = 0; k < count; k++)
            dropped.Add(false);
        var i = 0;
        while (i < count - 2)
        {
            var a = inflexPoints[i];
            var b = inflexPoints[i + 2];
            if (IsWayLine(a.X, a.Y, b.X, b.Y, ignoreHighArea, waterWay))
            {
                dropped[i + 1] = true;
                i += 2;
            }
            else
            {
                i++;
            }
        }
        var kept = 0;
        for (var k = 0; k < count; k++)
        {
            if (!dropped[k])
                inflexPoints[kept++] = inflexPoints[k];
        }
        inflexPoints.RemoveRange(kept, count - kept);
    }

    /// <summary>
    /// Resets a cell's search record on its first touch in this search: a search stamps the records it reaches instead
    /// of resetting every record of the grid, which gives the same answers and costs nothing on large maps. The
    /// records are kept as flat arrays (cost, estimate, direction, parent, closed stamp) for the cache.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Touch(int index)
    {
        if (stamps[index] == generation)
            return;
        stamps[index] = generation;
        costs[index] = 0;
        estimates[index] = 0;
        directions[index] = -1;
        parents[index] = -1;
    }

    private int DirOf(int index) => stamps[index] == generation ? directions[index] : -1;

    private int ParentOf(int index) => stamps[index] == generation ? parents[index] : -1;

    /// <summary>Closed in this search.</summary>
    private bool IsClosed(int index) => closedStamps[index] == generation;

    private void NextGeneration()
    {
        if (++generation != 0)
            return;
        // Wrapped after 2^32 searches: every stamp is stale again only once all are cleared.
        Array.Clear(stamps);
        Array.Clear(closedStamps);
        generation = 1;
    }

    private static long SquaredDistance(int x, int y, int x2, int y2) => (long)(x - x2) * (x - x2) + (long)(y - y2) * (y - y2);
}
