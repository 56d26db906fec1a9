/*
 * Checks how GridView, LinearView and PageView size their content, jump, snap and recycle cells
 * inside a 200 x 200 viewport. A test builds its own ListScene, wires a count function to a list
 * through Wire, calls Reload and then steps frames, since the rebuild happens in a later Step and
 * not inside Reload. Without a jump the content starts centred, so the usual 100-cell grid first
 * shows cells 40 to 59. Made and Recycled on the scene collect the indices handed out and taken
 * back, while ActiveCells holds what the list shows now.
 */
using System.Numerics;
using Client.Tests.Log;
using Engine;
using Vorlune;

namespace Client.Tests.UI.Lists;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the tests need because parts
/// of the engine, such as input and the scheduler, are static.
/// </summary>
[Collection("Engine")]
public sealed class ListViewTests
{
    /// <summary>A vertical grid of four 50 x 50 columns without spacing: 100 cells make 25 lines, content 1250 high.</summary>
    private static GridView Grid(ListScene scene, int count = 100)
    {
        var grid = scene.Wire(scene.Add<GridView>(), () => count);
        grid.scrollDirection = ScrollDirectionEnum.Vertical;
        grid.cellSize = new Vector2(50f, 50f);
        grid.arrangeCount = 4;
        return grid;
    }

    /// <summary>
    /// The cross axis comes from the layout and the scroll axis falls back to the viewport's 200.
    /// Four 60-wide columns with three gaps of 10 give 4 * 60 + 3 * 10 = 270, and the horizontal
    /// grid swaps the two axes. A page keeps its own height of 250, while its width of 150 is
    /// raised to 200.
    /// </summary>
    [Theory]
    [InlineData("vertical grid", 270f, 200f)]
    [InlineData("horizontal grid", 200f, 270f)]
    [InlineData("linear", 200f, 200f)]
    [InlineData("page", 200f, 250f)]
    public void Zero_cells_still_get_the_viewports_size(string kind, float width, float height)
    {
        using var scene = new ListScene();
        ListView list = kind switch
        {
            "vertical grid" or "horizontal grid" => scene.Add<GridView>(),
            "linear" => scene.Add<LinearView>(),
            _ => scene.Add<PageView>(),
        };
        scene.Wire(list, () => 0);
        switch (list)
        {
            case GridView grid:
                grid.scrollDirection = kind == "vertical grid" ? ScrollDirectionEnum.Vertical : ScrollDirectionEnum.Horizontal;
                grid.cellSize = new Vector2(60f, 60f);
                grid.spacing = new Vector2(10f, 10f);
                grid.arrangeCount = 4;
                break;
            case LinearView linear:
                linear.GetCellSizeDel = _ => new Vector2(10f, 10f);
                break;
            case PageView page:
                page.pageSize = new Vector2(150f, 250f);
                page.spacing = 10f;
                break;
        }
        list.Reload(null);
        scene.Step();
        Assert.Equal(new Vector2(width, height), scene.Content.rect.size);
        Assert.Empty(list.ActiveCells);
    }

    [Fact]
    public void Two_reloads_in_a_frame_rebuild_once_and_run_only_the_second_callback()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        var calls = new List<string>();
        grid.Reload(() => calls.Add("first"));
        grid.Reload(() => calls.Add("second"));
        // The extra frames would expose a second rebuild, which would add another 20 indices to
        // Made, or a late call of the first callback.
        scene.Step(3);
        Assert.Equal(["second"], calls);
        // Centred content shows lines 10..14 (one line more than fits): one rebuild's worth of cells.
        Assert.Equal(Enumerable.Range(40, 20), scene.Made);
        Assert.Equal(40, grid.ActiveCellsStartIndex);
        // The end index is exclusive: cells 40 to 59 are active and 60 is the first one after
        // them.
        Assert.Equal(60, grid.ActiveCellsEndIndex);
    }

    [Theory]
    [InlineData(500, true, 100)]
    [InlineData(0, true, 20)]
    [InlineData(-3, false, 60)]
    public void Jumps_clamp_past_the_end_and_ignore_a_negative_index(int index, bool moves, int end)
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.Reload(null);
        scene.Step();
        var before = scene.Scroll.normalizedPosition;
        grid.JumpToIndex(index, 0f, -1f);
        Assert.Equal(index >= 0, grid.IsJumping);
        scene.Step(2);
        Assert.False(grid.IsJumping);
        Assert.Equal(moves, scene.Scroll.normalizedPosition != before);
        Assert.Equal(end, grid.ActiveCellsEndIndex);
        Assert.Contains(end - 1, ListScene.Indices(grid));
    }

    [Fact]
    public void An_immediate_jump_completes_in_the_frame_it_was_asked_for()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.Reload(null);
        // Asked before any frame has run, so the single Step below has to do both the rebuild and
        // the jump.
        grid.JumpToIndex(0, 0f, 0f);
        scene.Step();
        Assert.False(grid.IsJumping);
        // A vertical normalised position of 1 is the top of the content and 0 the bottom.
        Assert.Equal(1f, scene.Scroll.verticalNormalizedPosition, 4);
        Assert.Equal(Enumerable.Range(0, 20), ListScene.Indices(grid));
    }

    [Fact]
    public void A_speed_two_jump_moves_two_deltas_a_frame_and_lands_exactly()
    {
        using var scene = new ListScene();
        // One row of 50-wide cells: content 5000 wide, 4800 to scroll.
        var row = scene.Wire(scene.Add<GridView>(), () => 100);
        row.scrollDirection = ScrollDirectionEnum.Horizontal;
        row.cellSize = new Vector2(50f, ListScene.ViewSize);
        row.Reload(null);
        // Leaves the centred start position first, so that the measured jump begins at exactly 0.
        row.JumpToIndex(0, 0f, -1f);
        scene.Step();
        Assert.Equal(0f, scene.Scroll.horizontalNormalizedPosition, 4);
        // Cell 60 starts at 60 * 50 = 3000 of the 4800 that can be scrolled, which is 0.625. A
        // scene frame lasts 0.1 s, so speed 2 adds 0.2 a frame: 0.2, 0.4, 0.6, and the fourth
        // frame stops at 0.625 instead of running on to 0.8.
        row.JumpToIndex(60, 0f, 2f);
        var seen = new List<float>();
        for (var frame = 0; frame < 4; frame++)
        {
            scene.Step();
            seen.Add(scene.Scroll.horizontalNormalizedPosition);
            Assert.Equal(frame < 3, row.IsJumping);
        }
        // Tolerance: the normalised position is read back from float world bounds of a 5000-unit content.
        Assert.Equal([0.2f, 0.4f, 0.6f, 3000f / 4800f], seen, new FloatNear(1e-4f));
    }

    [Fact]
    public void A_speed_jump_on_a_vertical_list_lands_at_once_with_the_offset_added()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.Reload(null);
        scene.Step();
        grid.JumpToIndex(8, 25f, 2f);
        scene.Step();
        Assert.False(grid.IsJumping);
        // Cell 8 is on line 2 (100 from the top); 1050 to scroll.
        Assert.Equal(1f - 125f / 1050f, scene.Scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Cells_added_in_front_come_out_ordered_and_cells_scrolled_out_come_back_clean()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.Reload(null);
        scene.Step();
        // The last active cell is 59, which lies in the part that the scroll below moves out of
        // view.
        var leaving = grid.ActiveCells.Last();
        leaving.transform.localScale = new Vector3(2f, 2f, 2f);
        scene.Scroll.verticalNormalizedPosition = 0.6f;
        scene.Step(2);
        Assert.Equal(Enumerable.Range(32, 20), ListScene.Indices(grid));
        Assert.Equal(Enumerable.Range(52, 8), scene.Recycled.Order());
        Assert.Equal(Vector3.One, leaving.transform.localScale);
        Assert.Equal(Vector3.Zero, leaving.transform.localPosition);
    }

    [Fact]
    public void Cells_dropped_by_a_reload_keep_their_transform()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.Reload(null);
        scene.Step();
        var dropped = grid.ActiveCells[0];
        var position = dropped.transform.localPosition;
        // Guards the final check: a cell that already sat at zero could not show whether the
        // reload had reset it.
        Assert.NotEqual(Vector3.Zero, position);
        grid.Reload(null);
        scene.Step();
        Assert.Contains(40, scene.Recycled);
        // Unlike a cell that is scrolled out, one dropped by a reload is not put back to the zero
        // position.
        Assert.Equal(position, dropped.transform.localPosition);
    }

    [Fact]
    public void A_reload_without_its_delegates_warns_naming_the_list_and_does_nothing()
    {
        using var scene = new ListScene();
        using var log = new ConsoleCapture();
        var grid = Grid(scene);
        grid.CellCountDel = null;
        var ran = false;
        grid.Reload(() => ran = true);
        scene.Step(2);
        Assert.False(ran);
        Assert.Empty(grid.ActiveCells);
        Assert.Single(log.Containing("ListView: Scroll View cannot reload"));
    }

    [Fact]
    public void A_cell_delegate_answering_none_or_failing_skips_that_index_with_a_message()
    {
        using var scene = new ListScene();
        using var log = new ConsoleCapture();
        var grid = Grid(scene);
        // Replaces the function set by Wire. The null and the exception each cost only their own
        // index, and the cells after 43 are still made.
        grid.GetCellDel = index => index switch
        {
            42 => null,
            43 => throw new InvalidOperationException("broken script"),
            _ => scene.MakeCell(index),
        };
        grid.Reload(null);
        scene.Step();
        Assert.Equal(Enumerable.Range(40, 20).Except([42, 43]), ListScene.Indices(grid));
        Assert.Single(log.Containing("got no cell for index 42"));
        Assert.Single(log.Containing("failed to get cell 43: broken script"));
    }

    [Fact]
    public void An_arrange_count_of_zero_counts_as_one()
    {
        using var scene = new ListScene();
        var grid = Grid(scene, 10);
        grid.arrangeCount = 0;
        grid.Reload(null);
        grid.JumpToIndex(0, 0f, -1f);
        scene.Step();
        // One column of ten 50-high cells is 500 high. Its width of 50 is below the viewport's, so
        // the content takes the viewport's width.
        Assert.Equal(new Vector2(ListScene.ViewSize, 500f), scene.Content.rect.size);
        Assert.Equal(Enumerable.Range(0, 5), ListScene.Indices(grid));
    }

    [Fact]
    public void Reverse_fill_mirrors_the_slots_of_a_line()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.fillDirection = FillDirectionEnum.Reverse;
        grid.Reload(null);
        grid.JumpToIndex(0, 0f, -1f);
        scene.Step();
        var cells = grid.ActiveCells;
        Assert.Equal(new Vector2(150f, 1250f), ((RectTransform)cells[0].transform).anchoredPosition);
        Assert.Equal(new Vector2(0f, 1200f), ((RectTransform)cells[7].transform).anchoredPosition);
    }

    [Fact]
    public void Snapping_approaches_by_fractions_then_sets_the_exact_line_and_waits_while_dragged()
    {
        using var scene = new ListScene();
        var grid = Grid(scene);
        grid.snapping = true;
        grid.Reload(null);
        grid.OnBeginDrag(null!);
        scene.Step(3);
        Assert.Equal(0f, scene.Content.anchoredPosition.Y);
        grid.OnEndDrag(null!);
        scene.Step();
        // The first free frame covers 12.5 of the 25 units, half of the way.
        Assert.Equal(-12.5f, scene.Content.anchoredPosition.Y, 3);
        // Halving alone would still leave about 0.00001 after these frames, so the comparison
        // without a tolerance passes only if the list finally sets the exact position.
        scene.Step(20);
        // Centred content (525 to either end) snaps to the line at 550 from the top: exactly -25.
        Assert.Equal(-25f, scene.Content.anchoredPosition.Y);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code. Nearness
        /// does not sort floats into fixed groups, so one constant is the only code that fits.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
