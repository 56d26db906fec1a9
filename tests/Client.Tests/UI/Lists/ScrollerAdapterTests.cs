/*
 * Covers the components that put paging and simple delegates on top of the scrolling lists:
 * PageSwipe, ListScroller with its two delegates, the two page scrolls with their toggles, and the
 * page view's swipe. The Scroller and ListPages helpers attach the components to the scroll object
 * of a ListScene, and the tests then set the delegate functions and reload. ListScroller builds
 * its cells inside ReloadData and when ScrollPosition is set, so those checks need no frame, while
 * tweens and PageView rebuilds do. Components that work with toggles are added while the object is
 * inactive and start once it is activated.
 */
using System.Numerics;
using Client.Tests.Log;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using ListScrolling;
using Vorlune;

namespace Client.Tests.UI.Lists;

[Collection("Engine")]
public sealed class ScrollerAdapterTests
{
    /// <summary>
    /// The arguments 75 and 150 are the distance and the speed a swipe has to exceed. A drag of 80
    /// is long enough at any speed, 50 in 0.2 s passes with 250 a second, and exactly 75 in one
    /// second passes neither. A positive delta goes back a page and a negative one forward, held
    /// within pages 0 to 4. Zero distance in zero time stays on the page.
    /// </summary>
    [Theory]
    [InlineData(80f, 2f, 2, 1)]
    [InlineData(-80f, 2f, 2, 3)]
    [InlineData(50f, 0.2f, 2, 1)]
    [InlineData(50f, 1f, 2, 2)]
    [InlineData(75f, 1f, 2, 2)]
    [InlineData(90f, 1f, 0, 0)]
    [InlineData(-90f, 1f, 4, 4)]
    [InlineData(0f, 0f, 3, 3)]
    public void A_swipe_turns_one_page_when_long_or_fast_enough(float delta, float seconds, int beginPage, int page) =>
        Assert.Equal(page, PageSwipe.Target(delta, seconds, 75f, 150f, beginPage, 5));

    private static (ListScroller scroller, ListViewSimpleDelegate simple) Scroller(ListScene scene, ListViewCell? template)
    {
        var scroller = scene.Scroll.gameObject.AddComponent<ListScroller>();
        // With horizontal scrolling off, a cell's length is its height, which is why Template
        // takes only a height.
        scene.Scroll.horizontal = false;
        var simple = scene.Scroll.gameObject.AddComponent<ListViewSimpleDelegate>();
        simple.CellPrefab = template;
        return (scroller, simple);
    }

    private static ListViewCell Template(float height)
    {
        var go = new GameObject("Template");
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(100f, height);
        return go.AddComponent<ListViewCell>();
    }

    [Fact]
    public void Sizes_fall_back_to_the_templates_length_or_ten_and_a_failing_size_function_is_logged()
    {
        using var scene = new ListScene();
        using var log = new ConsoleCapture();
        var (scroller, simple) = Scroller(scene, null);
        // There is neither a size function nor a template yet, so the length is the fallback of
        // 10.
        Assert.Equal(10f, simple.GetCellViewSize(scroller, 3));
        simple.CellPrefab = Template(30f);
        Assert.Equal(30f, simple.GetCellViewSize(scroller, 3));
        // The function wins over the template: index 3 gives 3 * 4 = 12. For index 2 it throws,
        // and the template's 30 is used and the message logged.
        simple.CellSizeDel = i => i == 2 ? throw new InvalidOperationException("bad size") : i * 4;
        Assert.Equal(12f, simple.GetCellViewSize(scroller, 3));
        Assert.Equal(30f, simple.GetCellViewSize(scroller, 2));
        Assert.Single(log.Containing("cell size of 2 failed: bad size"));
    }

    [Fact]
    public void The_scroller_keeps_only_visible_cells_recycles_them_and_refreshes_with_their_own_indices()
    {
        using var scene = new ListScene();
        using var log = new ConsoleCapture();
        var (scroller, simple) = Scroller(scene, Template(50f));
        var refreshed = new List<(int data, int cell)>();
        simple.NumberOfCellsDel = () => 100;
        simple.CellRefreshDel = (cell, data, index) =>
        {
            // Recorded before the throw, so the failing cell 1 is in the list too, and entries 2
            // and 3 prove that the refresh went on after it.
            refreshed.Add((data, index));
            if (data == 1)
                throw new InvalidOperationException("bad cell");
        };
        scroller.ReloadData();
        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 3)], refreshed);
        Assert.Single(log.Containing("refreshing cell 1 failed: bad cell"));
        var first = scene.Content.GetChild(0).gameObject;
        // Setting the position swaps the cells at once, without a frame: 1000 / 50 = 20 is the
        // first visible cell and the 200-high view holds four.
        scroller.ScrollPosition = 1000f;
        Assert.Equal([20, 21, 22, 23], refreshed[^4..].Select(r => r.data));
        // The four views scrolled out came back for the new cells: no more than four exist.
        Assert.Equal(4, scene.Content.childCount);
        // The view that first showed cell 0 is in use again, and therefore active.
        Assert.True(first.activeSelf);
        refreshed.Clear();
        scroller.RefreshActiveCellViews();
        // Sorted because reused views need not be refreshed in index order.
        Assert.Equal([20, 21, 22, 23], refreshed.Select(r => r.data).Order());
    }

    [Fact]
    public void A_forced_linear_jump_moves_over_its_time_and_a_normal_one_waits_for_it()
    {
        using var scene = new ListScene();
        var (scroller, simple) = Scroller(scene, Template(50f));
        simple.NumberOfCellsDel = () => 100;
        scroller.ReloadData();
        var done = new List<string>();
        // The target is 10 * 50 = 500 over 0.4 s. With frames of 0.1 s, one frame reaches 125 and
        // four reach 500.
        scroller.JumpToDataIndexForce(10, 0f, 0f, false, ListScrollerTweenType.linear, 0.4f, () => done.Add("forced"));
        // Asked while the forced jump is running, this one is dropped and not queued: the position
        // ends at 500 instead of 2500 and its callback does not run.
        scroller.JumpToDataIndex(50, 0f, 0f, false, ListScrollerTweenType.immediate, 0f, () => done.Add("normal"));
        scene.Step();
        Assert.Equal(125f, scroller.ScrollPosition, 2);
        scene.Step(3);
        Assert.Equal(500f, scroller.ScrollPosition, 2);
        Assert.Equal(["forced"], done);
        // With the forced jump over, a normal one is accepted. Index 1000 is past the last cell,
        // so the position stops at ScrollSize, and the callback runs before the call returns.
        scroller.JumpToDataIndex(1000, 0f, 0f, false, ListScrollerTweenType.immediate, 0f, () => done.Add("normal"));
        Assert.Equal(scroller.ScrollSize, scroller.ScrollPosition);
        Assert.Equal(["forced", "normal"], done);
    }

    [Fact]
    public void A_script_made_delegate_answers_the_scroller_with_its_three_functions()
    {
        using var scene = new ListScene();
        var scroller = scene.Scroll.gameObject.AddComponent<ListScroller>();
        var template = Template(10f);
        var asked = new List<(int data, int cell)>();
        var data = new ListViewDelegate
        {
            numberOfCellsDel = () => 30,
            cellViewSizeDel = i => 20 + i,
            cellViewDel = (s, d, c) =>
            {
                // Records the data index and the cell index of each request. The two agree here
                // because the scroller does not loop.
                asked.Add((d, c));
                return s.GetCellView(template);
            },
        };
        scroller.Delegate = data;
        // Cell 8 covers 188 to 216 and so crosses the lower edge at 200. Cell 9 would start at 216
        // and is not requested.
        scroller.ReloadData();
        Assert.Equal(30, data.GetNumberOfCells(scroller));
        Assert.Equal(27f, data.GetCellViewSize(scroller, 7));
        // Lengths 20, 21, 22, ... fill the 200 view with cells 0 to 8 (offsets 0 to 196).
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (i, i)), asked);
        // Cell 8 starts after 20 + 21 + ... + 27 = 188, measured down from the content's top.
        Assert.Equal(-188f, ((RectTransform)scene.Content.GetChild(8).transform).anchoredPosition.Y, 3);
    }

    private static Toggle[] Toggles(ListScene scene, int count) =>
        Enumerable.Range(0, count).Select(i => new GameObject("Toggle " + i).AddComponent<Toggle>()).ToArray();

    [Fact]
    public void Scroller_pages_switch_their_toggle_on_completion_without_a_second_jump()
    {
        using var scene = new ListScene();
        var (scroller, simple) = Scroller(scene, Template(50f));
        simple.NumberOfCellsDel = () => 100;
        // Keeps the page scroll from starting before its toggles are assigned, as it is activated
        // only afterwards.
        scene.Scroll.gameObject.SetActive(false);
        var paging = scene.Scroll.gameObject.AddComponent<ListViewPageScroll>();
        var toggles = Toggles(scene, 4);
        paging.pageToggles = toggles;
        scene.Scroll.gameObject.SetActive(true);
        scroller.ReloadData();
        var events = 0;
        paging.JumpToPageEvent += () => events++;
        paging.JumpToPage(2);
        scene.Step(3);
        // Page 2 starts at cell 2 * 5 = 10, which lies at 10 * 50 = 500.
        Assert.Equal(500f, scroller.ScrollPosition, 2);
        Assert.True(toggles[2].isOn);
        // Completion switches toggle 2 on. Had that reached the toggle's listener, another tween
        // would be running here and the event count would go past 1.
        Assert.False(scroller.IsTweening);
        Assert.Equal(1, events);
        paging.needCalcPage = false;
        Assert.Equal(2, paging.GetCurrentPage());
        // Switched from outside, the toggle does start a jump. The page number changes at once,
        // while the event follows when the tween ends.
        toggles[1].isOn = true;
        Assert.Equal(1, paging.GetNowPage());
        Assert.True(scroller.IsTweening);
        scene.Step(3);
        Assert.Equal(2, events);
        // A page size of zero is ignored and the former five cells a page stay in force.
        paging.SetPageCellNumBer(0);
        paging.SetPageCount(9);
        paging.JumpToPageImmidate(7);
        // Still five cells a page: cell 35 at the top.
        Assert.Equal(35 * 50f, scroller.ScrollPosition, 2);
        Assert.Equal(7, paging.GetNowPage());
        Assert.Equal(3, events);
    }

    private static (PageView pages, ListViewPageScroll2 paging, Toggle[] toggles) ListPages(ListScene scene)
    {
        scene.Scroll.gameObject.SetActive(false);
        var pages = scene.Wire(scene.Add<PageView>(), () => 8);
        // Pages of 100 in a 200-wide view leave room for parts of the neighbours, so the tests
        // read the middle index to learn the current page.
        pages.pageSize = new Vector2(100f, 100f);
        scene.Scroll.vertical = false;
        var paging = scene.Scroll.gameObject.AddComponent<ListViewPageScroll2>();
        paging.pageCellNumber = 1;
        var toggles = Toggles(scene, 4);
        paging.pageToggles = toggles;
        scene.Scroll.gameObject.SetActive(true);
        // Reloads only after activation, and the Step that follows builds the pages, so callers
        // can jump straight away.
        pages.Reload(null);
        scene.Step();
        return (pages, paging, toggles);
    }

    [Fact]
    public void List_pages_beyond_the_toggles_jump_and_touch_only_the_toggles_that_exist()
    {
        using var scene = new ListScene();
        var (pages, paging, toggles) = ListPages(scene);
        var events = 0;
        paging.JumpToPageEvent += () => events++;
        paging.SetPageCount(9);
        paging.JumpToPageImmidate(7);
        scene.Step();
        Assert.Equal(7, paging.GetNowPage());
        Assert.Equal(7, pages.ActiveCellsMiddleIndex);
        // Page 7 has no toggle among the four, so none may be on and no index may run past the
        // array.
        Assert.All(toggles, t => Assert.False(t.isOn));
        paging.JumpToPageImmidate(2);
        scene.Step();
        Assert.True(toggles[2].isOn);
        // Switched on without its listener: no animated jump followed.
        Assert.False(pages.IsJumping);
        // Nine pages run from 0 to 8, so page 9 is out of range and the event count is still 2
        // after the call.
        paging.JumpToPage(9);
        Assert.Equal(2, events);
        toggles[3].isOn = true;
        Assert.Equal(3, paging.GetNowPage());
        Assert.True(pages.IsJumping);
    }

    [Fact]
    public void A_list_page_swipe_turns_one_page()
    {
        using var scene = new ListScene();
        var (pages, paging, _) = ListPages(scene);
        paging.SetPageCount(8);
        paging.JumpToPageImmidate(3);
        scene.Step();
        // OnBeginDrag has to see the starting point before the same event object is moved. The
        // drag from 300 to 200 is a delta of -100, which turns forward from page 3 to 4.
        var press = new PointerEventData(null) { position = new Vector2(300f, 50f) };
        paging.OnBeginDrag(press);
        press.position = new Vector2(200f, 50f);
        paging.OnEndDrag(press);
        Assert.Equal(4, paging.GetNowPage());
    }

    /// <summary>
    /// A target of -1 means that no jump is expected. A speed of exactly 5 is not enough; at 6 a
    /// positive velocity goes from the middle page 2 back to 1 and a negative one on to 3.
    /// </summary>
    [Theory]
    [InlineData(5f, -1)]
    [InlineData(-5f, -1)]
    [InlineData(6f, 1)]
    [InlineData(-6f, 3)]
    public void A_fast_page_view_swipe_above_five_turns_one_page(float velocity, int target)
    {
        using var scene = new ListScene();
        scene.Scroll.gameObject.SetActive(false);
        var pages = scene.Add<PageView>();
        pages.pageSize = new Vector2(100f, 100f);
        var template = new GameObject("Page");
        template.AddComponent<RectTransform>();
        var simple = scene.Scroll.gameObject.AddComponent<PageViewSimpleDelegate>();
        simple.cellPrefab = template;
        simple.highSensitivity = true;
        var refreshed = new List<int>();
        simple.NumberOfCellsDel = () => 5;
        simple.CellRefreshDel = (index, _) => refreshed.Add(index);
        scene.Scroll.gameObject.SetActive(true);
        pages.Reload(null);
        scene.Step();
        // The 200-wide view is centred on page 2 and shows half of pages 1 and 3 on either side.
        Assert.Equal([1, 2, 3], refreshed);
        scene.Scroll.velocity = new Vector2(velocity, 0f);
        simple.OnEndDrag(new PointerEventData(null));
        Assert.Equal(target >= 0, pages.IsJumping);
        if (target < 0)
            return;
        // The jump is animated, so the middle page is read only after frames have passed for it to
        // land.
        scene.Step(10);
        Assert.Equal(target, pages.ActiveCellsMiddleIndex);
    }
}
