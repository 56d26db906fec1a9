/*
 * Checks the walk grid against a small map whose answers can be read off by eye. The map rows are
 * turned into cell bytes and then into compressed text once, and the constructor loads that text
 * into a new grid before a test runs, so blocks and jump points set by one test don't reach
 * another. A path takes three steps in a fixed order: FindWay fills the cells,
 * GenerateInflexPoints turns the last search into turning points, and GetPathLenth with
 * GetPathPoint reads them out. The line, approach and nearest-cell queries need only the loaded
 * map.
 */
using Client.Tests.Binding;
using Client.Tests.Boot;
using Engine;

namespace Client.Tests.Actors;

/// <summary>The walk grid on a hand-readable 16 x 16 map: searches, turning points, lines and cell queries.</summary>
[Collection("Engine")]
public sealed class GridFindWayTests : IDisposable
{
    /// <summary>
    /// A row is y and a character is x, so cell (x, y) has index x + 16 * y. Several tests name
    /// cells by that index, and their expected values depend on this layout: moving a wall, the
    /// road or the ring changes them.
    /// </summary>
    private static readonly string[] Map =
    [
        "................", // y 0
        "rrrrrrrr........", // y 1: a road
        "................",
        "....bbbb........", // y 3-5: a Border ring around two Way cells
        "....b..b........",
        "....bbbb........",
        "................",
        "########.#######", // y 7: a wall with one gap at x 8
        "................",
        "...o............", // y 9: ObstacleWay
        "................",
        "...##########...", // y 11-14: a closed room
        "...#........#...",
        "...#........#...",
        "...##########...",
        "................",
    ];

    /// <summary>
    /// Encoding starts the external xz program, so the text is made once for the class and not for
    /// each test.
    /// </summary>
    private static readonly string MapText = GridText.Encode(GridText.Cells(Map));

    private readonly BootLog log = new();
    private readonly GridFindWay grid = new(16, 16);

    /// <summary>
    /// xUnit builds a new instance for each test, so this load gives it a grid without blocks or
    /// search results from before.
    /// </summary>
    public GridFindWayTests() => grid.LoadData(16, 16, MapText, string.Empty);

    public void Dispose() => log.Dispose();

    [Fact]
    public void The_grid_text_decodes_to_the_cells_of_the_map()
    {
        var cells = GridText.Cells(Map);
        Assert.Equal((16, 16), (grid.Width(), grid.Height()));
        // Index i goes back to a cell as x = i % 16 and y = i / 16; for example 23 is (7, 1), the
        // last road cell.
        for (var i = 0; i < cells.Length; i++)
            Assert.Equal((GridCellType)cells[i], grid.GetCellType(i % 16, i / 16));
        // A load that went well leaves no line with the grid's tag in the log; the whole log is
        // shown if one is there.
        Assert.False(log.Contains("[GridFindWay]"), log.All);

        // The same cells compressed in-process (the random-map tests use that) read the same.
        var again = new GridFindWay(16, 16);
        again.LoadData(16, 16, GridText.EncodeInProcess(cells), string.Empty);
        for (var i = 0; i < cells.Length; i++)
            Assert.Equal(grid.GetCellType(i % 16, i / 16), again.GetCellType(i % 16, i / 16));
    }

    [Fact]
    public void A_search_to_itself_fails()
    {
        Assert.False(grid.FindWay(2, 2, 2, 2, false, false));
    }

    [Fact]
    public void An_end_on_a_border_or_obstacle_way_fails_at_once_though_the_search_passes_such_cells()
    {
        // (4, 3) is a Border cell and (3, 9) an ObstacleWay cell. Both are refused as an end,
        // though neither stops a search that only passes through.
        Assert.False(grid.FindWay(0, 0, 4, 3, false, false));
        Assert.False(grid.FindWay(0, 0, 3, 9, false, false));
        // From inside the Border ring out: the search steps over the ring.
        Assert.True(grid.FindWay(5, 4, 10, 4, false, false));
    }

    [Fact]
    public void A_road_step_costs_10000_and_every_other_step_15000_straight_or_diagonal()
    {
        // The first expansion, from (0, 1), prices the neighbours: (1, 1) is road and costs 10000,
        // while (0, 0) straight up and (1, 0) on the diagonal both cost 15000.
        Assert.True(grid.FindWay(0, 1, 7, 1, false, false));

        Assert.Equal(10_000, grid.CellAt(1, 1).G);
        Assert.Equal(15_000, grid.CellAt(0, 0).G);
        Assert.Equal(15_000, grid.CellAt(1, 0).G);
        Assert.Equal(15_000, grid.CellAt(1, 2).G);
        // H is the sum of both axis distances at the road price: from (0, 0) to (7, 1) that is 7 +
        // 1 = 8 steps, or 80000.
        Assert.Equal(10_000 * (7 + 1), grid.CellAt(0, 0).H);
    }

    [Fact]
    public void A_closed_jump_cell_lands_on_its_target_with_the_offering_cell_as_parent_once_per_search()
    {
        // Index 1 is cell (1, 0), and 5 + 12 * 16 = 197 is cell (5, 12), inside the closed room
        // that holds the end (8, 13). The jump is therefore the only way in.
        var jump = new SceneJumpCell { index = 1, target_index = 5 + 12 * 16 };
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = jump });

        Assert.True(grid.FindWay(0, 0, 8, 13, false, false));

        // (1, 0) is expanded first; (0, 1) is the next cell to offer it, from direction 6 (+1, -1).
        var target = grid.CellAt(5, 12);
        // Parent 16 is cell (0, 1). It shows that the target hangs on the cell that offered the
        // jump and not on the jump cell, which matters when the path is walked back.
        Assert.Equal((16, 6), (target.Parent, target.Dir));
        Assert.True(jump.finded);
        // The flag is per search: the next search may take the jump again; without it the room is out of reach.
        Assert.True(grid.FindWay(0, 0, 8, 13, false, false));
        grid.ClearJumpPointData();
        Assert.False(grid.FindWay(0, 0, 8, 13, false, false));
    }

    [Fact]
    public void Turning_points_start_at_the_start_end_at_the_end_and_every_leg_is_a_clear_line()
    {
        // The cells are two rows apart, but the wall at y 7 lies between them, so the path must
        // run to the gap at x 8 and back.
        Assert.True(grid.FindWay(0, 6, 0, 8, false, false));
        grid.GenerateInflexPoints(0, false, false);

        var points = Points();
        Assert.Equal((0, 6), points[0]);
        Assert.Equal((0, 8), points[^1]);
        // The exact corners are left open; it is enough that some turning point lies at the gap.
        Assert.Contains(points, p => p.y == 7 || p == (8, 6) || p == (7, 6) || p == (9, 8));
        for (var i = 0; i + 1 < points.Count; i++)
            Assert.True(grid.IsWayLine(points[i].x, points[i].y, points[i + 1].x, points[i + 1].y, false, false), $"leg {i}: {string.Join(" ", points)}");
    }

    [Fact]
    public void A_straight_path_keeps_only_its_two_ends_and_a_range_cuts_the_end()
    {
        Assert.True(grid.FindWay(0, 15, 10, 15, false, false));
        grid.GenerateInflexPoints(0, false, false);
        Assert.Equal([(0, 15), (10, 15)], Points());

        // Each call builds the points afresh from the same search. Range 3 cuts the end from x 10
        // to 7, and range 20 is longer than the ten-step path, so nothing is left.
        grid.GenerateInflexPoints(3, false, false);
        Assert.Equal([(0, 15), (7, 15)], Points());

        grid.GenerateInflexPoints(20, false, false);
        Assert.Empty(Points());
    }

    [Fact]
    public void Dynamic_blocks_index_the_cell_array_and_block_both_standing_and_the_search()
    {
        // The arguments are only combined to 16 + 0 * 16 = 16, which is cell (0, 1), so an x past
        // the row's end lands in the next row.
        grid.SetBlock(16, 0);
        Assert.True(grid.IsBlock(0, 1, false, false));
        Assert.True(grid.IsBlockFindWay(0, 1));
        // The map has a road here; a block overrides the stored type until it is reverted.
        Assert.Equal(GridCellType.Obstacle, grid.GetCellType(0, 1));
        Assert.False(grid.FindWay(0, 0, 0, 1, false, false));
        grid.RevertBlock(16, 0);
        Assert.False(grid.IsBlock(0, 1, false, false));
        // These give the indices 16 + 15 * 16 = 256 and -1, just past either end of the 256 cells.
        // Both are ignored without an error, and the last cell, 255, stays free.
        grid.SetBlock(16, 15);
        grid.SetBlock(-1, 0);
        Assert.False(grid.IsBlock(15, 15, false, false));
    }

    [Fact]
    public void Queries_outside_the_grid_answer_as_blocked_obstacle_false_or_true()
    {
        Assert.True(grid.IsBlock(-1, 0, true, false));
        Assert.True(grid.IsBlockFindWay(16, 0));
        Assert.Equal(GridCellType.Obstacle, grid.GetCellType(0, 16));
        Assert.False(grid.IsBorder(-1, 3));
        Assert.False(grid.IsWaterWay(99, 99));
        // Outside the grid the safe and high area queries answer true while border and water
        // answer false, so callers can't read one common default from them.
        Assert.True(grid.IsInSafeArea(-1, 0));
        Assert.True(grid.IsHighArea(0, -1));
        Assert.True(grid.IsBorder(4, 3));
        Assert.False(grid.IsBlockFindWay(4, 3));
    }

    [Fact]
    public void The_approach_cell_walks_at_most_range_minus_one_cells_toward_the_requester()
    {
        // The walk goes back from the end by 3 - 1 = 2 cells, from x 10 to 8, and those two cells
        // come off the range, leaving 1.
        grid.GetTargetXY(0, 15, 10, 15, 3, out var x, out var y, out var range);
        Assert.Equal((8, 15, 1), (x, y, range));
        // Here two cells back is the requester's own cell, and the range comes out as 0, not as 3
        // - 2 = 1.
        grid.GetTargetXY(0, 15, 2, 15, 3, out x, out y, out range);
        Assert.Equal((0, 15, 0), (x, y, range));
        // Toward the wall from below: the first candidate is blocked, the end stays the target.
        grid.GetTargetXY(5, 0, 5, 8, 4, out x, out y, out range);
        Assert.Equal((5, 8, 4), (x, y, range));
    }

    [Theory]
    [InlineData(5, 7, 2, 6, 8)]   // on the wall: (6, 7) is wall, (6, 8) the first free candidate
    [InlineData(4, 4, 1, 5, 4)]   // on the Border ring: (5, 4) inside it
    [InlineData(2, 2, 3, 2, 2)]   // free: itself
    [InlineData(0, 7, 0, 0, 7)]   // blocked, no range: itself
    public void The_nearest_free_cell_follows_the_candidate_order(int x, int y, int range, int ex, int ey)
    {
        // In the first row (5, 6) and (5, 8) are free and closer in a straight line than (6, 8).
        // The test thus pins the order in which candidates are tried, so reordering them changes
        // results.
        grid.FindNearestValidPoint(x, y, range, out var ox, out var oy);
        Assert.Equal((ex, ey), (ox, oy));
    }

    [Fact]
    public void Lines_stop_at_blocks_from_either_end()
    {
        Assert.True(grid.IsWayLine(8, 0, 8, 10, false, false));   // through the gap
        Assert.False(grid.IsWayLine(10, 0, 10, 10, false, false));
        Assert.False(grid.IsWayLine(10, 0, 10, 7, false, false));   // the end itself is wall
        grid.GetLineEndXY(10, 0, 10, 10, out var x, out var y, false, false);
        Assert.Equal((10, 6), (x, y));
        // A line stops at a Border cell, unlike a search, which steps over it.
        grid.GetLineEndXY(5, 0, 5, 10, out x, out y, false, false);
        Assert.Equal((5, 2), (x, y));                                // the Border ring at y 3
        // This variant looks from the far end: (10, 10) is free, so the wall between doesn't
        // count. With the end on the wall at (10, 7) it backs up one cell to (10, 6).
        grid.GetLineEndXY2(10, 0, 10, 10, out x, out y, false, false);
        Assert.Equal((10, 10), (x, y));
        grid.GetLineEndXY2(10, 6, 10, 7, out x, out y, false, false);
        Assert.Equal((10, 6), (x, y));
    }

    [Fact]
    public void A_script_searches_and_reads_each_turning_point_as_two_results()
    {
        using var s = new ScriptState();
        s.State["mask"] = MapText;
        // Out parameters come back to the script as further results, after the return value if
        // there is one, and aren't passed as arguments.
        var results = s.Run("""
            local grid = GridFindWay.New(16, 16)
            grid:LoadData(16, 16, mask, "")
            local found = grid:FindWay(0, 15, 10, 15, false, false)
            grid:GenerateInflexPoints(0, false, false)
            local x0, y0 = grid:GetPathPoint(0)
            local x1, y1 = grid:GetPathPoint(1)
            local lx, ly = grid:GetLineEndXY(10, 0, 10, 10, false, false)
            local tx, ty, tr = grid:GetTargetXY(0, 15, 10, 15, 3)
            local nx, ny = grid:FindNearestValidPoint(5, 7, 2)
            return found, grid:GetPathLenth(), x0, y0, x1, y1, grid:GetCellType(0, 1) == GridCellType.Road,
                lx, ly, tx, ty, tr, nx, ny
            """);
        // Script numbers arrive as doubles, so the coordinates are compared as 10.0 and not as 10.
        Assert.Equal(new object?[] { true, 2.0, 0.0, 15.0, 10.0, 15.0, true, 10.0, 6.0, 8.0, 15.0, 1.0, 6.0, 8.0 }, results);
    }

    /// <summary>
    /// Copies the turning points out of the grid, since the next GenerateInflexPoints call replaces
    /// them. Without such a call after a search there is no path to read.
    /// </summary>
    private List<(int x, int y)> Points()
    {
        var points = new List<(int, int)>();
        for (var i = 0; i < grid.GetPathLenth(); i++)
        {
            grid.GetPathPoint(i, out var x, out var y);
            points.Add((x, y));
        }
        return points;
    }
}
