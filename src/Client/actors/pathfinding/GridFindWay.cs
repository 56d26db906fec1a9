using Engine;

/// <summary>
/// The walk grid of the current map: one kind byte per cell, dynamic blocks that scripts set and clear, and jump
/// points linking a cell to a distant target. Scripts make one per map, load it from its two texts and ask it for
/// path searches (a breadth-first flood over the eight neighbours), turning points, straight lines, nearest free
/// cells and cell kinds. Cells are indexed x + y × width. Main thread; one search at a time.
/// </summary>
public sealed partial class GridFindWay
{
    private const int RoadCost = 10_000;
    private const int StepCost = 15_000;
    private const int EstimateUnit = 10_000;
    private const int MaxSkippedClosed = 10_000;
    private const int MaxExpanded = 1_000_000;
    private const int MaxInflexSteps = 9_999;

    private int width;
    private int height;
    private byte[] blocks;
    private int blockSize;
    private byte[] dynamicBlocks;
    private int dynamicBlockSize;
    private Dictionary<int, SceneJumpCell> jumppoints = [];
    // One bit per cell that has a jump point, so an offer onto a closed cell rarely needs the dictionary.
    private ulong[] jumpCells = [];
    private bool jumpCellsStale = true;
    private SearchRecord[] records;
    private uint generation = 1;
    private int cellSize;
    private int[] openList = new int[256];
    private int openHead;
    private int openCount;
    private int endX;
    private int endY;
    private readonly List<GridPoint> inflexPoints = [];
    private readonly List<bool> dropped = [];

    /// <summary>Allocates the arrays for <paramref name="width"/> × <paramref name="height"/> cells; the grid's size stays 0 until <see cref="LoadData"/>.</summary>
    public GridFindWay(int width, int height)
    {
        var count = CellCount(width, height);
        blocks = new byte[count];
        dynamicBlocks = new byte[count];
        records = new SearchRecord[count];
    }

    /// <summary>Grid width in cells.</summary>
    public int Width() => width;

    /// <summary>Grid height in cells.</summary>
    public int Height() => height;

    /// <summary>Empties the jump points.</summary>
    public void ClearJumpPointData()
    {
        jumppoints.Clear();
        jumpCellsStale = true;
    }

    /// <summary>Sets the dynamic block of cell index x + y × width when that index lies within the grid (no column check).</summary>
    public void SetBlock(int x, int y) => SetDynamic(x, y, 1);

    /// <summary>Clears the dynamic block of cell index x + y × width when that index lies within the grid.</summary>
    public void RevertBlock(int x, int y) => SetDynamic(x, y, 0);

    /// <summary>Blocked for standing: outside, dynamically blocked, Obstacle, ObstacleWay, ClientBlock, Border, HighArea unless ignored; with <paramref name="waterWay"/> anything but Water.</summary>
    public bool IsBlock(int x, int y, bool ignoreHighArea, bool waterWay)
    {
        if (!Inside(x, y))
            return true;
        var index = x + y * width;
        if (dynamicBlocks[index] != 0)
            return true;
        var kind = (GridCellType)blocks[index];
        if (waterWay)
            return kind != GridCellType.Water;
        return kind switch
        {
            GridCellType.Obstacle or GridCellType.ObstacleWay or GridCellType.ClientBlock or GridCellType.Border => true,
            GridCellType.HighArea => !ignoreHighArea,
            _ => false,
        };
    }

    /// <summary>Outside, dynamically blocked, Obstacle or ClientBlock.</summary>
    public bool IsBlockFindWay(int x, int y)
    {
        if (!Inside(x, y))
            return true;
        var index = x + y * width;
        var kind = (GridCellType)blocks[index];
        return dynamicBlocks[index] != 0 || kind is GridCellType.Obstacle or GridCellType.ClientBlock;
    }

    /// <summary>The stored kind; Obstacle outside the grid or when dynamically blocked.</summary>
    public GridCellType GetCellType(int x, int y)
    {
        if (!Inside(x, y))
            return GridCellType.Obstacle;
        var index = x + y * width;
        return dynamicBlocks[index] != 0 ? GridCellType.Obstacle : (GridCellType)blocks[index];
    }

    public bool IsWaterWay(int x, int y) => StoredKind(x, y) == GridCellType.Water;

    public bool IsTunnelArea(int x, int y) => StoredKind(x, y) == GridCellType.Tunnel;

    public bool IsBorder(int x, int y) => StoredKind(x, y) == GridCellType.Border;

    public bool IsWaterRipple(int x, int y) => StoredKind(x, y) == GridCellType.WaterRipple;

    public bool IsStairRipple(int x, int y) => StoredKind(x, y) == GridCellType.StairRipple;

    /// <summary>Stored kind Safe; true outside the grid.</summary>
    public bool IsInSafeArea(int x, int y) => !Inside(x, y) || (GridCellType)blocks[x + y * width] == GridCellType.Safe;

    /// <summary>Stored kind HighArea; true outside the grid.</summary>
    public bool IsHighArea(int x, int y) => !Inside(x, y) || (GridCellType)blocks[x + y * width] == GridCellType.HighArea;

    private GridCellType? StoredKind(int x, int y) => Inside(x, y) ? (GridCellType)blocks[x + y * width] : null;

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;

    private void SetDynamic(int x, int y, byte value)
    {
        var index = (long)x + (long)y * width;
        if (index >= 0 && index < width * height)
            dynamicBlocks[index] = value;
    }

    /// <summary>Cells of a <paramref name="width"/> × <paramref name="height"/> grid, within the package's bound (<see cref="GameRootSettings.MaxWalkGridCells"/>).</summary>
    private static int CellCount(int width, int height)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"[GridFindWay] a {width} x {height} grid is not possible");
        var most = GameRootSettings.Current.MaxWalkGridCells;
        var cells = (long)width * height;
        if (cells > most)
            throw new ArgumentOutOfRangeException(nameof(width), $"[GridFindWay] a {width} x {height} grid has {cells} cells, more than the {most} a walk grid may have");
        return (int)cells;
    }
}
