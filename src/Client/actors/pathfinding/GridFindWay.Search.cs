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
            Cell(current).Block = true;
            for (var d = 0; d < offers.Length; d++)
            {
                if (Offer(current, d, ignoreHighArea, waterWay))
                    return true;
            }
            var skipped = 0;
            while (true)
            {
                if (!openList.TryDequeue(out var next))
                    return false;
                if (!Cell(next).Block)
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

    /// <summary>One neighbour offer; true when it reached the end.</summary>
    private bool Offer(int from, int direction, bool ignoreHighArea, bool waterWay)
    {
        ref var c = ref Cell(from);
        var nx = c.X + offers[direction].dx;
        var ny = c.Y + offers[direction].dy;
        if (!Inside(nx, ny))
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
        if (Cell(n).Block)
        {
            // Jump points read against the grid in force: one loaded for another map may point anywhere.
            if (!jumppoints.TryGetValue(n, out var jump) || jump.finded || (uint)jump.target_index >= (uint)(width * height))
                return false;
            target = jump.target_index;
            if (Cell(target).Block)
                return false;
            jump.finded = true;
        }
        ref var r = ref Cell(target);
        if (nx == endX && ny == endY)
        {
            r.Dir = direction;
            r.Parent = from;
            return true;
        }
        var cost = c.G + (kind == GridCellType.Road ? RoadCost : StepCost);
        if (r.G != 0 && r.G <= cost)
            return false;
        r.G = cost;
        if (r.H == 0)
            r.H = EstimateUnit * (Math.Abs(nx - endX) + Math.Abs(ny - endY));
        r.Dir = direction;
        r.Parent = from;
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
            for (var steps = 0; walk >= 0 && steps < MaxInflexSteps && SquaredDistance(Cell(walk).X, Cell(walk).Y, endX, endY) <= limit; steps++)
            {
                at = walk;
                walk = Cell(walk).Parent;
            }
            if (walk < 0)
                return;
        }
        var previousDir = -1;
        for (var visited = 0; at >= 0 && visited < MaxInflexSteps; visited++)
        {
            ref var cell = ref Cell(at);
            if (cell.Dir != previousDir)
                inflexPoints.Add(new GridPoint(cell.X, cell.Y));
            previousDir = cell.Dir;
            at = cell.Parent;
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
    /// A cell's search record, reset on first touch in this search: a search stamps the records it reaches instead of
    /// resetting every record of the grid, which costs the same answers and no time on large maps.
    /// </summary>
    private ref GridCell Cell(int index)
    {
        ref var cell = ref cells[index];
        if (stamps[index] != generation)
        {
            stamps[index] = generation;
            cell.G = 0;
            cell.H = 0;
            cell.Block = false;
            cell.Dir = -1;
            cell.Parent = -1;
        }
        return ref cell;
    }

    private void NextGeneration()
    {
        if (++generation != 0)
            return;
        // Wrapped after 2^32 searches: every stamp is stale again only once all are cleared.
        Array.Clear(stamps);
        generation = 1;
    }

    private static long SquaredDistance(int x, int y, int x2, int y2) => (long)(x - x2) * (x - x2) + (long)(y - y2) * (y - y2);
}
