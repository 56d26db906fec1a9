/*
 * Exercises SimpleScrollView's layout, dragging, button and click glides, and instance lookup,
 * using a headless host with fixed 0.05 s frames. Carousel builds a view from the shared template,
 * and tests step the host to let glides run. The expected numbers follow one relation: an item's x
 * is (ScrollValue + CenterOffSet) times the total width, so it is centred when that sum is 0.5.
 * The Engine collection keeps these tests from running in parallel with others that use the same
 * engine state.
 */
using System.Numerics;
using Client.Tests.Log;
using Engine;
using Engine.Hosting;

namespace Client.Tests.UI.Lists.Carousel;

[Collection("Engine")]
public sealed class SimpleScrollViewTests : IDisposable
{
    private const string OutOfRange = "## startCenterIndex < 0 || startCenterIndex >= listSimpleScrollItems.Count  out of index ##";

    private readonly HeadlessHost host = new() { FrameDelta = 0.05f };
    private readonly GameObject template;

    public SimpleScrollViewTests()
    {
        template = new GameObject("Item");
        template.AddComponent<RectTransform>();
        template.SetActive(false);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The prefab, width and start index are set before any cell is created, and InitItemsFinish
    /// comes last because it lays out the cells that exist by then.
    /// </summary>
    private SimpleScrollView Carousel(int items, int startCenterIndex, string name = "Carousel")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var view = go.AddComponent<SimpleScrollView>();
        view.cellPrefab = template;
        view.cellWidth = 10f;
        view.startCenterIndex = startCenterIndex;
        for (var i = 0; i < items; i++)
            view.CreateCell()!.name = "Item " + i;
        view.InitItemsFinish();
        return view;
    }

    private static float X(SimpleScrollView view, int item) => view.listSimpleScrollItems[item].transform.localPosition.X;

    // Glides last 0.2 s: four 0.05 s frames, one more to be sure the last has run.
    private void FinishGlide() => host.Step(5);

    [Fact]
    public void Five_items_centre_the_start_item_at_half_the_width_on_top()
    {
        var view = Carousel(5, 2);
        var centre = view.listSimpleScrollItems[2];
        // Five cells of width 10 give 50, and the centred item sits at half of that, 25.
        Assert.Equal(50f, view.totalHorizontalWidth);
        Assert.Equal(0.5f, view.ScrollValue, 5);
        Assert.Equal(new Vector3(25f, 0f, 1f), centre.transform.localPosition);
        Assert.Equal(1f, centre.transform.localScale.X, 5);
        Assert.Equal(view.listSimpleScrollItems.Max(i => i.depthvalue), centre.depthvalue);
        // Later siblings draw over earlier ones, so the centred item must be the last child.
        Assert.Equal(view.transform.childCount - 1, centre.transform.GetSiblingIndex());
        Assert.Equal([-0.4f, -0.2f, 0f, 0.2f, 0.4f], view.listSimpleScrollItems.Select(i => MathF.Round(i.CenterOffSet, 4)));
        // Items at equal distance from the middle weigh the same and both draw below the nearer ones.
        var order = view.listSimpleScrollItems.OrderBy(i => i.transform.GetSiblingIndex()).Select(i => i.CurveOffSetIndex).ToArray();
        Assert.Equal([0, 4], order[..2].Order());
        Assert.Equal([1, 3], order[2..4].Order());
    }

    /// <summary>
    /// The step is 1 divided by the item count, and the zero offset belongs to item count / 2. The
    /// centred item is (count - 1) / 2 in whole numbers, so with four items it is item 1 at offset
    /// -0.25, not item 2.
    /// </summary>
    [Theory]
    [InlineData(4, 1, new[] { -0.5f, -0.25f, 0f, 0.25f })]
    [InlineData(3, 1, new[] { -0.3333f, 0f, 0.3333f })]
    [InlineData(8, 3, new[] { -0.5f, -0.375f, -0.25f, -0.125f, 0f, 0.125f, 0.25f, 0.375f })]
    public void Offsets_step_by_the_rounded_reciprocal_around_the_middle_slot(int items, int middle, float[] offsets)
    {
        var view = Carousel(items, -1);
        Assert.Equal(offsets, view.listSimpleScrollItems.Select(i => MathF.Round(i.CenterOffSet, 4)));
        Assert.Same(view.listSimpleScrollItems[middle], view.CenterItem);
    }

    [Fact]
    public void A_start_index_out_of_range_logs_once_and_centres_the_middle_item()
    {
        using var log = new ConsoleCapture();
        var view = Carousel(3, 7);
        Assert.Single(log.Containing(OutOfRange));
        // The bad index is replaced by the middle one, and the field itself is overwritten. Three
        // cells span 30, so the centre is at 15.
        Assert.Equal(1, view.startCenterIndex);
        Assert.Same(view.listSimpleScrollItems[1], view.CenterItem);
        Assert.Equal(15f, X(view, 1), 4);
    }

    [Fact]
    public void A_drag_moves_at_once_and_its_release_glides_to_the_nearest_item()
    {
        var view = Carousel(5, 2);
        var moves = 0;
        var ends = 0;
        view.SetOnDragEnhanceViewMoveDelegate = () => moves++;
        view.SetOnDragEnhanceViewEndDelegate = () => ends++;
        // A horizontal drag of 100 moves the scroll value by 0.1; the vertical part is ignored.
        // The next drag has no horizontal part, yet it still notifies the move delegate.
        view.OnDragEnhanceViewMove(new Vector2(100f, 30f));
        Assert.Equal(0.6f, view.ScrollValue, 5);
        Assert.False(view.IsGliding);
        view.OnDragEnhanceViewMove(new Vector2(0f, 40f));
        Assert.Equal(0.6f, view.ScrollValue, 5);
        Assert.Equal(2, moves);
        // At 0.6 item 1 (offset -0.2) sits nearest the middle: the release glides to 0.7.
        view.OnDragEnhanceViewEnd();
        Assert.Equal(1, ends);
        // At 0.6, item 1 stands at 0.4 and item 2 at 0.6, both about 0.1 from the middle, and item
        // 1 is expected to win. The centre item changes on release, before the glide has finished.
        Assert.Same(view.listSimpleScrollItems[1], view.CenterItem);
        host.Step(2);
        Assert.InRange(view.ScrollValue, 0.6f, 0.7f);
        FinishGlide();
        Assert.Equal(0.7f, view.ScrollValue, 5);
        Assert.Equal(25f, X(view, 1), 3);
    }

    [Fact]
    public void The_right_button_on_the_last_item_wraps_to_the_first()
    {
        var view = Carousel(5, 4);
        Assert.Equal(25f, X(view, 4), 3);
        view.OnBtnRightClick();
        Assert.Same(view.listSimpleScrollItems[0], view.CenterItem);
        // Each glide must end before the next button press, because clicks made during a button
        // glide are ignored.
        FinishGlide();
        view.OnBtnLeftClick();
        Assert.Same(view.listSimpleScrollItems[4], view.CenterItem);
        FinishGlide();
        view.OnBtnLeftClick();
        FinishGlide();
        Assert.Same(view.listSimpleScrollItems[3], view.CenterItem);
        Assert.Equal(25f, X(view, 3), 3);
    }

    [Fact]
    public void Clicks_wait_for_a_button_glide_but_a_drag_takes_over_at_once()
    {
        var view = Carousel(5, 2);
        view.OnBtnRightClick();
        host.Step();
        // One frame into the glide from item 2 to item 3, the value is still on its way, so later
        // checks compare with it instead of a fixed number.
        var during = view.ScrollValue;
        view.listSimpleScrollItems[0].OnClickEnhanceItem();
        Assert.Same(view.listSimpleScrollItems[3], view.CenterItem);
        view.OnDragEnhanceViewMove(new Vector2(-50f, 0f));
        Assert.False(view.IsGliding);
        Assert.Equal(during - 0.05f, view.ScrollValue, 5);
        // Further frames leave the value alone, which shows that the drag cancelled the glide
        // rather than pausing it.
        host.Step(3);
        Assert.Equal(during - 0.05f, view.ScrollValue, 5);
    }

    [Fact]
    public void Finishing_an_empty_carousel_logs_and_lays_nothing_out()
    {
        using var log = new ConsoleCapture();
        var go = new GameObject("Empty");
        var view = go.AddComponent<SimpleScrollView>();
        view.InitItemsFinish();
        host.Step(2);
        Assert.Single(log.Containing("SimpleScrollView: Empty has no items to lay out"));
        Assert.Null(view.CenterItem);
        // With no items, a button press and a drag release must both pass without throwing, and
        // the total width keeps its default of 500.
        view.OnBtnRightClick();
        view.OnDragEnhanceViewEnd();
        Assert.Equal(500f, view.totalHorizontalWidth);
    }

    [Fact]
    public void A_click_centres_the_item_on_its_own_carousel_and_the_latest_live_one_is_the_instance()
    {
        var first = Carousel(5, 2, "First");
        var second = Carousel(5, 2, "Second");
        Assert.Same(second, SimpleScrollView.GetInstance);
        // The click goes to the first carousel while the second is the current instance, so an
        // item that looked up its view through GetInstance would move the wrong one.
        first.listSimpleScrollItems[3].OnClickEnhanceItem();
        FinishGlide();
        Assert.Same(first.listSimpleScrollItems[3], first.CenterItem);
        Assert.Equal(25f, X(first, 3), 3);
        Assert.Same(second.listSimpleScrollItems[2], second.CenterItem);
        // Destroyed immediately, so the view has gone before the next line asks for the instance,
        // which falls back to the remaining one and finally to null.
        Engine.Object.DestroyImmediate(second.gameObject);
        Assert.Same(first, SimpleScrollView.GetInstance);
        Engine.Object.DestroyImmediate(first.gameObject);
        Assert.Null(SimpleScrollView.GetInstance);
    }
}
