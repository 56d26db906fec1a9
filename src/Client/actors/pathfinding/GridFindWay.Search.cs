using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        openHead = 0;
        openCount = 0;
        NextGeneration();
        foreach (var jump in jumppoints.Values)
            jump.finded = false;
        if (jumpCellsStale)
            MapJumpCells();

        var search = new Search(this, OfferClasses[(ignoreHighArea ? 1 : 0) | (waterWay ? 2 : 0)], endX + endY * width);
        var divisor = ulong.MaxValue / (ulong)width + 1;
        var current = startX + startY * width;
        var expanded = 0;
        while (true)
        {
            ref var record = ref Touch(current);
            record.Closed = true;
            // current / width by a multiply (exact for every 32-bit index), as the division costs more than the offers.
            var y = (int)Math.BigMul(divisor, (ulong)(uint)current, out _);
            var x = current - y * width;
            var g = record.Cost;
            // The eight offers in their fixed order; direction codes 0 to 7. A cell off the border has all eight
            // neighbours inside the grid, so its offers need no bounds test and find their index by a step.
            if ((uint)(x - 1) < (uint)(width - 2) && (uint)(y - 1) < (uint)(height - 2))
            {
                if (search.OfferInside(current, g, current + 1, x + 1, y, 0)
                    || search.OfferInside(current, g, current + width, x, y + 1, 1)
                    || search.OfferInside(current, g, current - 1, x - 1, y, 2)
                    || search.OfferInside(current, g, current - width, x, y - 1, 3)
                    || search.OfferInside(current, g, current + width - 1, x - 1, y + 1, 4)
                    || search.OfferInside(current, g, current + width + 1, x + 1, y + 1, 5)
                    || search.OfferInside(current, g, current - width + 1, x + 1, y - 1, 6)
                    || search.OfferInside(current, g, current - width - 1, x - 1, y - 1, 7))
                    return true;
            }
            else if (search.Offer(current, g, x + 1, y, 0)
                || search.Offer(current, g, x, y + 1, 1)
                || search.Offer(current, g, x - 1, y, 2)
                || search.Offer(current, g, x, y - 1, 3)
                || search.Offer(current, g, x - 1, y + 1, 4)
                || search.Offer(current, g, x + 1, y + 1, 5)
                || search.Offer(current, g, x + 1, y - 1, 6)
                || search.Offer(current, g, x - 1, y - 1, 7))
                return true;
            var skipped = 0;
            while (true)
            {
                if (openCount == 0)
                    return false;
                var next = Dequeue();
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

    // Per kind byte and search flags (bit 0 ignore high areas, bit 1 water way): 0 not offered, else the step cost.
    private static readonly int[][] OfferClasses = [.. Enumerable.Range(0, 4).Select(flags => Enumerable.Range(0, 256).Select(kind =>
    {
        var cell = (GridCellType)kind;
        if (cell is GridCellType.Obstacle or GridCellType.ClientBlock
            || (cell == GridCellType.HighArea && (flags & 1) == 0)
            || ((flags & 2) != 0 && cell != GridCellType.Water))
            return 0;
        return cell == GridCellType.Road ? RoadCost : StepCost;
    }).ToArray())];

    /// <summary>The state one search reads on every offer, held in locals of the loop.</summary>
    private readonly ref struct Search(GridFindWay grid, int[] stepCosts, int endIndex)
    {
        private readonly GridFindWay grid = grid;
        private readonly int[] stepCosts = stepCosts;
        private readonly int endIndex = endIndex;
        private readonly int width = grid.width;
        private readonly int height = grid.height;
        private readonly byte[] blocks = grid.blocks;
        private readonly byte[] dynamicBlocks = grid.dynamicBlocks;
        private readonly SearchRecord[] records = grid.records;
        private readonly ulong[] jumpCells = grid.jumpCells;
        private readonly uint generation = grid.generation;

        /// <summary>One neighbour offer from the cell <paramref name="from"/> of cost <paramref name="fromG"/>; true when it reached the end.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Offer(int from, int fromG, int nx, int ny, int direction)
        {
            if ((uint)nx >= (uint)width || (uint)ny >= (uint)height)
                return false;
            return OfferInside(from, fromG, nx + ny * width, nx, ny, direction);
        }

        /// <summary>
        /// <see cref="Offer"/> for a neighbour inside the grid, cell <paramref name="n"/>: below width x height, which no
        /// array of the grid is shorter than, so it is read without bounds tests.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool OfferInside(int from, int fromG, int n, int nx, int ny, int direction)
        {
            var step = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stepCosts), Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks), n));
            if (step == 0 || Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(dynamicBlocks), n) != 0)
                return false;
            var target = n;
            ref var record = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(records), n);
            if (record.Closed && record.Stamp == generation)
            {
                // Jump points read against the grid in force: one loaded for another map may point anywhere.
                if ((jumpCells[n >> 6] & (1UL << n)) == 0 || !grid.jumppoints.TryGetValue(n, out var jump) || jump.finded || (uint)jump.target_index >= (uint)(width * height))
                    return false;
                target = jump.target_index;
                record = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(records), target);
                if (record.Closed && record.Stamp == generation)
                    return false;
                jump.finded = true;
            }
            if (record.Stamp != generation)
                record = new SearchRecord { Stamp = generation, Direction = -1, Parent = -1 };
            if (n == endIndex)
            {
                record.Direction = (sbyte)direction;
                record.Parent = from;
                return true;
            }
            var cost = fromG + step;
            var known = record.Cost;
            if (known != 0 && known <= cost)
                return false;
            record.Cost = cost;
            if (record.EstimateCells == 0)
                record.EstimateCells = (ushort)Math.Min(Math.Abs(nx - grid.endX) + Math.Abs(ny - grid.endY), ushort.MaxValue);
            record.Direction = (sbyte)direction;
            record.Parent = from;
            grid.Enqueue(target);
            return false;
        }
    }

    private void MapJumpCells()
    {
        var count = width * height;
        var words = (count + 63) >> 6;
        if (jumpCells.Length < words)
            jumpCells = new ulong[words];
        else
            Array.Clear(jumpCells);
        foreach (var index in jumppoints.Keys)
        {
            if ((uint)index < (uint)count)
                jumpCells[index >> 6] |= 1UL << index;
        }
        jumpCellsStale = false;
    }

    private void Enqueue(int cell)
    {
        if (openCount == openList.Length)
        {
            // Full: unwrap into a doubled array so the order is kept.
            var grown = new int[openList.Length * 2];
            var tail = openList.Length - openHead;
            Array.Copy(openList, openHead, grown, 0, tail);
            Array.Copy(openList, 0, grown, tail, openHead);
            openList = grown;
            openHead = 0;
        }
        var at = openHead + openCount;
        if (at >= openList.Length)
            at -= openList.Length;
        openList[at] = cell;
        openCount++;
    }

    private int Dequeue()
    {
        var cell = openList[openHead];
        if (++openHead == openList.Length)
            openHead = 0;
        openCount--;
        return cell;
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
    /// A cell's search record, reset on its first touch in this search: a search stamps the records it reaches instead
    /// of resetting every record of the grid, which gives the same answers and costs nothing on large maps. The fields
    /// of one cell sit together, so an offer reads one cache line.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private ref SearchRecord Touch(int index)
    {
        ref var record = ref records[index];
        if (record.Stamp != generation)
            record = new SearchRecord { Stamp = generation, Direction = -1, Parent = -1 };
        return ref record;
    }

    private int DirOf(int index) => records[index].Stamp == generation ? records[index].Direction : -1;

    private int ParentOf(int index) => records[index].Stamp == generation ? records[index].Parent : -1;

    /// <summary>Closed in this search.</summary>
    private bool IsClosed(int index) => records[index].Closed && records[index].Stamp == generation;

    private void NextGeneration()
    {
        if (++generation != 0)
            return;
        // Wrapped after 2^32 searches: every stamp is stale again only once all are cleared.
        Array.Clear(records);
        generation = 1;
    }

    private static long SquaredDistance(int x, int y, int x2, int y2) => (long)(x - x2) * (x - x2) + (long)(y - y2) * (y - y2);
}

/// <summary>
/// One cell's record in the current search, 16 bytes; fields are valid when <see cref="Stamp"/> is the search's
/// generation. The estimate is kept in cells (the search never reads it; it is capped on grids whose width and height
/// add up to more than 65,535).
/// </summary>
internal struct SearchRecord
{
    public uint Stamp;
    public int Cost;
    public int Parent;
    public ushort EstimateCells;
    public sbyte Direction;
    public bool Closed;
}
