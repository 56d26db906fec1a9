/*
 * Exercises the vertical curve list and the grid through two entry points: the facade, which sets
 * data counts, jumps and callbacks, and the view, which holds curves, spacing and selection. Each
 * test builds its own CurveScene, drives it, then reads either the recorded callback indices or
 * the local positions of the shown cells. Positions are measured from the viewport centre with y
 * upwards, so with a 200 unit viewport and 40 unit cells the top cell sits at (200 - 40) / 2 = 80.
 * Curves are assigned before the data count, and the expected numbers follow from those sizes.
 */
using System.Numerics;
using Client.Tests.Log;
using Engine;
using Engine.EventSystems;
using QZScrollView;

namespace Client.Tests.UI.Lists.Curves;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with each other. That matters
/// because GameObjects are created without naming the host they belong to.
/// </summary>
[Collection("Engine")]
public sealed class CurveListTests
{
    private static Transform Container(Component view) => view.GetComponent<QZScroller>()!.CellContainer!;

    /// <summary>
    /// The index is a data index, not a child order. The lookup throws when that cell is not
    /// currently shown, so a wrong scroll position fails here rather than returning a stale number.
    /// </summary>
    private static float Y(Component view, int index) => CurveScene.Shown(Container(view))[index].localPosition.Y;

    [Fact]
    public void A_fresh_list_selects_its_first_item_and_scrolls_it_to_the_middle_over_three_tenths_of_a_second()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        facade.SetDataCount(5, true);
        var scroller = view.GetComponent<QZScroller>()!;
        Assert.True(scroller.IsAnimating);
        Assert.Equal(0.3f, scroller.AnimationDuration);
        Assert.Equal(view.PositionOf(0, 0.5f), scroller.Target);
        // The create callback gets -1 because a new cell has no data index yet; the real index
        // first arrives through the refresh callback.
        Assert.Equal(Enumerable.Repeat(-1, scene.Created.Count), scene.Created);
        // Five cells of 40 exactly fill the 200 unit viewport, so all five are refreshed, and one
        // data update makes two refresh passes over them.
        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4], scene.Refreshed);
        Assert.Equal([0], scene.Selected);
        // Twenty frames of 0.05 s make one second, well past the 0.3 s scroll.
        scene.Step(20);
        Assert.False(scroller.IsAnimating);
        view.ForceRefresh();
        facade.JumpToIndex(1, 1, false);
        view.ForceRefresh();
        // Index 0 appears once although the view was refreshed again after it was selected: a list
        // selection is reported once, not on each refresh.
        Assert.Equal([0, 1], scene.Selected);
    }

    /// <summary>
    /// Alignment 0 puts the item at the top (80), 1 in the middle (0) and 2 at the bottom (-80).
    /// The value 5 is outside those three and lands in the middle.
    /// </summary>
    [Theory]
    [InlineData(2, -80f)]
    [InlineData(0, 80f)]
    [InlineData(1, 0f)]
    [InlineData(5, 0f)]
    public void A_jump_puts_the_item_where_its_alignment_says(int alignment, float y)
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        facade.SetDataCount(20, 0, false);
        facade.JumpToIndex(7, alignment, false);
        Assert.Equal(y, Y(view, 7), 3);
        // The leading 0 comes from the item selected by SetDataCount, the 7 from the jump.
        Assert.Equal([0, 7], scene.Selected);
    }

    [Fact]
    public void A_selection_out_of_view_fires_when_its_cell_scrolls_in_and_only_once()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        facade.SetDataCount(20, 15, false);
        Assert.Equal([15], scene.Selected);
        // Moving to the start takes both 15 and 12 out of view, so the selection made next has no
        // cell to fire on.
        facade.UpdatePosition(0f);
        view.ForceRefresh();
        view.UpdateSelection(12);
        Assert.Equal([15], scene.Selected);
        facade.UpdatePosition(8f);
        Assert.Equal([15, 12], scene.Selected);
        // Scrolling cell 12 out and back in must not report it again, as the pending selection was
        // used up the first time it was shown.
        facade.UpdatePosition(0f);
        facade.UpdatePosition(8f);
        Assert.Equal([15, 12], scene.Selected);
        Assert.Equal(8f, facade.GetPosition());
    }

    /// <summary>
    /// With staticAlpha off, the enabled curve applies only between drag begin and drag end;
    /// outside a drag the cells stay at alpha 1. The position is updated after each drag event,
    /// before the alphas are read.
    /// </summary>
    [Fact]
    public void A_non_static_alpha_curve_only_shows_while_dragging()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        view.cellAlphaCurve = new CellAlphaCurve { mEnable = true, staticAlpha = false, mCurve = AnimationCurve.Constant(0f, 1f, 0.25f) };
        var positions = new List<float>();
        facade.SetOnDragBeginCallBack(v => positions.Add(v));
        // The end position is stored negated so that one list shows both which callback ran and in
        // what order: begin at 2 gives 2, end at 3 gives -3.
        facade.SetOnDragEndCallBack(v => positions.Add(-v));
        facade.SetDataCount(20, 0, false);
        var groups = Container(view).GetComponentsInChildren<CanvasGroup>();
        Assert.All(groups, g => Assert.Equal(1f, g.alpha));
        facade.UpdatePosition(2f);
        view.OnDragBegin(new PointerEventData(null));
        facade.UpdatePosition(3f);
        Assert.All(Container(view).GetComponentsInChildren<CanvasGroup>(), g => Assert.Equal(0.25f, g.alpha));
        view.OnDragEnd(new PointerEventData(null));
        facade.UpdatePosition(2f);
        Assert.All(Container(view).GetComponentsInChildren<CanvasGroup>(), g => Assert.Equal(1f, g.alpha));
        Assert.Equal([2f, -3f], positions);
    }

    [Fact]
    public void A_depth_curve_rising_to_the_middle_draws_the_middle_cell_last()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        // The curve is 0 at both edges and peaks at 1 in the middle. Later siblings are drawn over
        // earlier ones, so the middle cell must be the container's last child.
        view.cellDepthCurve = new CellDepthCurve
        {
            mEnable = true,
            mCurve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -2f, -2f)),
        };
        view.cellScaleCurve = new CellScaleCurve { mEnable = true, mCurve = AnimationCurve.Linear(0f, 0.5f, 1f, 1.5f) };
        facade.SetDataCount(20, 6, false);
        var container = Container(view);
        var last = container.GetChild(container.childCount - 1).GetComponent<QZScrollListCell>()!;
        Assert.Equal(6, last.Index);
        Assert.Equal(0.5f, last.normalizedPosition, 4);
        // Selecting item 6 centres it at normalised position 0.5, where the line from 0.5 to 1.5
        // gives a scale of exactly 1.
        Assert.Equal(1f, last.transform.localScale.X, 4);
    }

    [Fact]
    public void Padding_and_spacing_changes_relayout_at_once()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        facade.SetDataCount(20, 0, false);
        facade.UpdatePosition(0f);
        Assert.Equal(80f, Y(view, 0), 3);
        // Top padding of 20 lowers cell 0 from 80 to 60. Cell 1 is then at 60 - 40 = 20, and a
        // spacing of 10 brings it to 10. No data update or frame step is needed in between.
        facade.SetPaddingTop(20f);
        Assert.Equal(60f, Y(view, 0), 3);
        view.Spacing = 10f;
        Assert.Equal(10f, Y(view, 1), 3);
        facade.SetPaddingBottom(30f);
        Assert.Equal(30f, view.PaddingBottom);
    }

    [Fact]
    public void A_position_curve_offsets_the_cells()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.List();
        view.cellPositionCurve = new CellPositionCurve
        {
            mEnable = true, mCurve = AnimationCurve.Constant(0f, 1f, 1f), mConstant = 30f, offsetPosition = new Vector2(5f, 1f),
        };
        facade.SetDataCount(20, 0, false);
        facade.UpdatePosition(0f);
        // For x, the curve value 1 times the constant 30 plus the offset 5 gives 35. For y, only
        // the offset 1 is added to the top position 80.
        Assert.Equal(new Vector3(35f, 81f, 0f), CurveScene.Shown(Container(view))[0].localPosition);
    }

    [Fact]
    public void A_negative_count_shows_nothing_with_a_warning_and_failing_callbacks_are_logged()
    {
        using var scene = new CurveScene();
        using var log = new ConsoleCapture();
        var (facade, view) = scene.List();
        facade.SetDataCount(-3, false);
        Assert.Equal(0, view.DataCount);
        Assert.Single(log.Containing("data count -3 is negative"));
        // Replaces the recording callback with one that throws for each cell. The data count must
        // still become 3, so a failing callback does not abort the update.
        facade.SetRefreshCellCallBack((_, index) => throw new InvalidOperationException("bad cell " + index));
        facade.SetDataCount(3, false);
        Assert.Equal(3, view.DataCount);
        // The message is logged twice because a data update refreshes each shown cell twice.
        Assert.Equal(2, log.Containing("the refresh callback for cell 2 failed: bad cell 2").Count);
    }

    [Fact]
    public void The_scroller_builds_a_clipping_viewport_holding_the_cell_container()
    {
        using var scene = new CurveScene();
        var (_, view) = scene.List();
        var scroller = view.GetComponent<QZScroller>()!;
        Assert.Equal("viewport", scroller.viewport!.name);
        Assert.NotNull(scroller.viewport.GetComponent<Engine.UI.RectMask2D>());
        Assert.Equal("cellContainer", scroller.CellContainer!.name);
        Assert.Same(scroller.viewport, scroller.CellContainer.parent);
    }

    [Fact]
    public void A_grid_of_twenty_in_fours_shows_five_rows_without_selecting_or_moving()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.Grid();
        // The arguments are 20 items, 4 per row and -1 for no selection. The grid view's DataCount
        // counts rows, hence 5 rather than 20.
        facade.SetDataCount(20, 4, -1, false);
        var shown = CurveScene.Shown(Container(view));
        Assert.Equal(Enumerable.Range(0, 20), shown.Keys.Order());
        Assert.Empty(scene.Selected);
        Assert.Equal(0f, facade.GetPosition());
        Assert.Equal(5, view.DataCount);
        // Item 5 is row 1, column 1. Four 50 unit columns centred on 0 stand at -75, -25, 25 and
        // 75, and row 1 is 40 below the top row at 80.
        Assert.Equal(new Vector3(-25f, 40f, 0f), shown[5].localPosition);
        view.SpacingX = 10f;
        // Three gaps of 10 widen the row to 230, so column 1 moves to -115 + 25 + 60 = -30.
        Assert.Equal(-30f, CurveScene.Shown(Container(view))[5].localPosition.X, 3);
        facade.JumpToIndex(13, 0, false);
        Assert.Equal([13], scene.Selected);
        // Item 13 is in row 13 / 4 = 3, and alignment 0 brings that whole row to the top.
        Assert.Equal(80f, CurveScene.Shown(Container(view))[13].localPosition.Y, 3);
    }

    [Fact]
    public void Cells_per_row_change_at_the_next_data_update_and_spacing_at_once()
    {
        using var scene = new CurveScene();
        var (facade, view) = scene.Grid();
        facade.SetDataCount(20, 4, -1, false);
        view.StartAxisCellCount = 5;
        Assert.Equal(5, view.DataCount);
        view.SpacingY = 10f;
        // Item 4 is still the first cell of row 1, since the new cells per row has not taken
        // effect, while the row gap already has: 80 - 40 - 10 = 30.
        Assert.Equal(40f - 10f, CurveScene.Shown(Container(view))[4].localPosition.Y, 3);
        facade.SetDataCount(20, 5, -1, false);
        Assert.Equal(4, view.DataCount);
        // With five per row, item 4 becomes the last cell of row 0: the row is 250 wide, so its
        // centre is at -125 + 4 * 50 + 25 = 100.
        Assert.Equal(new Vector3(100f, 80f, 0f), CurveScene.Shown(Container(view))[4].localPosition);
    }
}
