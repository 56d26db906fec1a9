/*
 * Exercises the infinite carousel from the first scroll through jumps, selection, drag and curves
 * to looping. xUnit creates a new instance for each test, so the constructor rebuilds canvas,
 * template, scroller, view and facade, and the recording lists start empty. Tests set curves or
 * looping first, then the data count, then step the host until the initial scroll has ended. Ten
 * frames make 0.5 s, longer than the 0.35 s scroll.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Hosting;
using InfiniteScrollView;

namespace Client.Tests.UI.Lists.Infinite;

/// <summary>A 200 x 200 vertical curve carousel with 40 x 40 cells, its callbacks recorded, stepped at 0.05 s.</summary>
[Collection("Engine")]
public sealed class InfiniteScrollViewTests : IDisposable
{
    /// <summary>
    /// Being a field initialiser, this runs before the constructor body, so the host exists when
    /// the first GameObject is created.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameDelta = 0.05f };
    private readonly LuaCallInfiniteScrollView facade;
    private readonly InfiniteScrollView.InfiniteScrollView view;
    private readonly InfiniteScroller scroller;
    private readonly List<int> selected = [];
    private readonly List<int> completed = [];
    private readonly List<int> created = [];

    public InfiniteScrollViewTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var template = new GameObject("Portrait");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(40f, 40f);
        template.AddComponent<InfiniteScrollCell>();
        template.SetActive(false);
        var go = new GameObject("Carousel");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(200f, 200f);
        scroller = go.AddComponent<InfiniteScroller>();
        view = go.AddComponent<InfiniteScrollView.InfiniteScrollView>();
        view.cellPrefab = template;
        facade = go.AddComponent<LuaCallInfiniteScrollView>();
        facade.SetCreateCellCallBack((_, index) => created.Add(index));
        facade.SetSelectCellCallBack((_, index) => selected.Add(index));
        facade.SetJumpToIndexCompleteCallBack(completed.Add);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Single throws when the index is not shown or is shown twice, so each lookup also checks that
    /// the item has exactly one cell.
    /// </summary>
    private InfiniteScrollCell Cell(int index) =>
        scroller.CellContainer!.GetComponentsInChildren<InfiniteScrollCell>().Single(c => c.Index == index);

    [Fact]
    public void A_fresh_carousel_scrolls_to_its_first_item_and_reports_zero_on_arrival()
    {
        facade.SetDataCount(10);
        Assert.True(scroller.IsAnimating);
        Assert.Equal(0.35f, scroller.AnimationDuration);
        Assert.All(created, index => Assert.Equal(-1, index));
        Assert.Equal([0], selected);
        // The 0.35 s scroll takes seven frames of 0.05 s: after six (0.30 s) nothing is reported,
        // and after eight (0.40 s) it has arrived.
        host.Step(6);
        Assert.Empty(completed);
        host.Step(2);
        Assert.Equal([0], completed);
        Assert.False(scroller.IsAnimating);
    }

    [Fact]
    public void A_jump_reports_the_given_index_when_it_arrives_and_an_index_past_the_end_does_nothing()
    {
        facade.SetDataCount(20);
        host.Step(10);
        // Drops the 0 reported by the initial scroll, so that only jumps are left in the list.
        completed.Clear();
        // The first argument is the item to scroll to and the second is the number handed to the
        // completion callback. They differ here (12 and 3) to show which one is reported.
        facade.JumpToIndex(12, 3, 1);
        Assert.Equal(12f, scroller.Target);
        host.Step(10);
        Assert.Equal([3], completed);
        Assert.Equal(12f, scroller.Position);
        // With 20 items, 25 and -1 are both out of range: no scroll starts and no completion is
        // reported, even after further frames.
        facade.JumpToIndex(25, 5, 1);
        facade.JumpToIndex(-1, 5, 1);
        Assert.False(scroller.IsAnimating);
        host.Step(10);
        Assert.Equal([3], completed);
        // The selected item again: no move, done at once.
        facade.JumpToIndex(12, 4, 1);
        Assert.Equal([3, 4], completed);
    }

    [Fact]
    public void The_selection_fires_on_every_refresh_until_a_drag_step_clears_it()
    {
        facade.SetDataCount(20, 2);
        host.Step(10);
        // Taken as a baseline because the selection has already fired on refreshes during the
        // initial scroll; only the increase matters.
        var fired = selected.Count;
        view.ForceRefresh();
        Assert.Equal(fired + 1, selected.Count);
        view.OnDragBegin(new PointerEventData(null));
        // The drag step resets the context's next selection to -1, after which a refresh has
        // nothing to report.
        view.OnDragging(new PointerEventData(null));
        view.ForceRefresh();
        Assert.Equal(fired + 1, selected.Count);
        Assert.Equal(-1, view.ScrollContext.mNextSelectIndex);
    }

    [Fact]
    public void An_angle_curve_turns_a_cell_at_the_head_edge_half_round()
    {
        view.cellAngleCurve = new CellAngleCurve { mEnable = true, mCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f) };
        facade.SetDataCount(10, 0);
        host.Step(10);
        // Neighbouring cells are 0.2 apart in normalised position, and the scroll position is at
        // 0.5. At 2.5, cell 0 is at 0.5 - 2.5 * 0.2 = 0 and cell 2 at 0.4.
        scroller.Position = 2.5f;
        Assert.Equal(0f, Cell(0).normalizedPosition);
        Assert.Equal(180f, Cell(0).transform.localEulerAngles.Z, 2);
        // The falling line gives 1 - 0.4 = 0.6 for cell 2, and the curve value is multiplied by
        // 180 degrees.
        Assert.Equal(0.6f * 180f, Cell(2).transform.localEulerAngles.Z, 2);
        // The travel is one cell plus the viewport: 240, from +120 at the head to −120 at the tail.
        Assert.Equal(120f, Cell(0).transform.localPosition.Y, 3);
    }

    /// <summary>
    /// The plain offset (5, 1) is added in each case; the setting only decides which curve terms
    /// join it. ALL gives 5 + 10 and 1 + 20, X leaves y at 1, and Y leaves x at 5. Cell 0 is
    /// centred, so its own position adds nothing.
    /// </summary>
    [Theory]
    [InlineData(CellPositionEmun.ALL, 15f, 21f)]
    [InlineData(CellPositionEmun.X, 15f, 1f)]
    [InlineData(CellPositionEmun.Y, 5f, 21f)]
    public void The_position_curve_adds_the_offsets_its_setting_names(CellPositionEmun which, float x, float yOffset)
    {
        view.cellPositionCurve = new CellPositionCurve
        {
            mEnable = true, mCellPositionEmun = which, offsetPosition = new Vector2(5f, 1f),
            mCurveX = AnimationCurve.Constant(0f, 1f, 1f), mConstantX = 10f, mCurveY = AnimationCurve.Constant(0f, 1f, 1f), mConstantY = 20f,
        };
        facade.SetDataCount(10, 0);
        host.Step(10);
        Assert.Equal(new Vector3(x, yOffset, 0f), Cell(0).transform.localPosition);
    }

    [Fact]
    public void A_looping_carousel_wraps_its_items_and_takes_the_short_way_round()
    {
        view.Loop = true;
        facade.SetDataCount(12, 0);
        host.Step(10);
        var shown = scroller.CellContainer!.GetComponentsInChildren<InfiniteScrollCell>().Select(c => c.Index).Order().ToArray();
        // Item 0 is in the middle with two neighbours on either side, and those before it wrap
        // round to 10 and 11.
        Assert.Equal([0, 1, 2, 10, 11], shown);
        facade.JumpToIndex(11, 11, 1);
        // From 0, item 11 is one step back or eleven steps forward. The target is the unwrapped
        // -1, while the callback still reports 11.
        Assert.Equal(-1f, scroller.Target);
        host.Step(10);
        Assert.Equal([0, 11], completed);
    }
}
