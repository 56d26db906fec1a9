/*
 * Exercises the linear list and the page view, both laid out in the 200 x 200 scroll view of a
 * ListScene. Tests wire the delegates and set sizes and spacing first, then call Reload, then step
 * a frame before reading the active cells or the content size. The linear tests cover the offset
 * array, the search over it and the range of visible cells; the page tests cover scaling by
 * distance and snapping.
 */
using System.Numerics;
using Client.Tests.Log;
using Engine;
using Vorlune;

namespace Client.Tests.UI.Lists;

[Collection("Engine")]
public sealed class LinearAndPageViewTests
{
    [Fact]
    public void The_binary_search_agrees_with_a_linear_scan()
    {
        using var scene = new ListScene();
        var random = new System.Random(7);
        // The fixed seed keeps the sizes the same on each run. Sizes may be 0, but the spacing of
        // 2 keeps the offsets strictly increasing, as a binary search needs.
        var sizes = Enumerable.Range(0, 300).Select(_ => (float)random.Next(0, 40)).ToArray();
        var linear = scene.Wire(scene.Add<LinearView>(), () => sizes.Length);
        linear.scrollDirection = ScrollDirectionEnum.Vertical;
        linear.spacing = 2f;
        linear.GetCellSizeDel = i => new Vector2(30f, sizes[i]);
        linear.Reload(null);
        scene.Step();
        // Starts before the first offset and runs on past the last one, so both ends of the search
        // are covered.
        for (var position = -5f; position < 12000f; position += 3.7f)
        {
            var expected = Array.FindIndex(linear.cellOffsetArray, 0, sizes.Length, o => o >= position);
            // The answer is the first cell whose offset is at or after the position. When there is
            // none, FindIndex gives -1 while the search gives its upper bound, hence the
            // conversion.
            Assert.Equal(expected < 0 ? sizes.Length : expected, linear.GetCellIndexAtPosition(position, 0, sizes.Length));
        }
    }

    [Fact]
    public void Offsets_include_the_spacing_and_the_arrays_grow_but_never_shrink()
    {
        using var scene = new ListScene();
        var count = 30;
        // The delegate captures the variable, so lowering count further down takes effect at the
        // next Reload.
        var linear = scene.Wire(scene.Add<LinearView>(), () => count);
        linear.spacing = 5f;
        linear.GetCellSizeDel = i => new Vector2(20f + i, 200f + i);
        linear.Reload(null);
        linear.JumpToIndex(0, 0f, -1f);
        scene.Step();
        // Horizontal: width is the sum of lengths plus a gap after each; height the tallest cell.
        var sum = Enumerable.Range(0, 30).Sum(i => 25f + i);
        Assert.Equal(new Vector2(sum, 229f), scene.Content.rect.size);
        Assert.Equal([0f, 25f, 51f], linear.cellOffsetArray[..3]);
        // 200 wide shows cells 0..6 (offsets 0 to 192) and the one cut at 200.
        Assert.Equal(Enumerable.Range(0, 8), ListScene.Indices(linear));
        var cell3 = (RectTransform)linear.ActiveCells[3].transform;
        // Cell 3 starts after cells of 20, 21 and 22 and three gaps of 5: 63 + 15 = 78.
        Assert.Equal(new Vector2(78f, 0f), cell3.anchoredPosition);
        Assert.Equal(23f, cell3.sizeDelta.X);
        count = 10;
        linear.Reload(null);
        scene.Step();
        // The arrays keep room for 30 entries while only 10 cells exist, so their length must not
        // be used as the cell count.
        Assert.Equal(30, linear.cellOffsetArray.Length);
        Assert.Equal(30, linear.cellSizeArray.Length);
    }

    [Fact]
    public void The_cut_leading_cell_is_included()
    {
        using var scene = new ListScene();
        var linear = scene.Wire(scene.Add<LinearView>(), () => 100);
        linear.GetCellSizeDel = _ => new Vector2(50f, 50f);
        linear.Reload(null);
        // The second argument is added to the cell's own offset: 3 * 50 + 10 = 160.
        linear.JumpToIndex(3, 10f, -1f);
        scene.Step(2);
        // Scrolled to 160: cell 3 (150..200) is cut by the left edge, cell 7 (350..400) by the right one.
        Assert.Equal(Enumerable.Range(3, 5), ListScene.Indices(linear));
    }

    [Fact]
    public void A_linear_view_without_a_size_delegate_does_not_reload()
    {
        using var scene = new ListScene();
        using var log = new ConsoleCapture();
        // Wire sets the count, cell and recycle delegates but no size delegate, which is the one
        // missing here. Reload then logs a message and leaves the list empty instead of throwing.
        var linear = scene.Wire(scene.Add<LinearView>(), () => 10);
        linear.Reload(null);
        scene.Step();
        Assert.Empty(linear.ActiveCells);
        Assert.Single(log.Containing("ListView: Scroll View cannot reload without its count, cell and size delegates"));
    }

    /// <summary>Five 100 x 100 pages, no spacing: content 600, and at the centred start page 2 meets the viewport centre.</summary>
    private static PageView Pages(ListScene scene, float pageScale, float scaleRange)
    {
        var pages = scene.Wire(scene.Add<PageView>(), () => 5);
        pages.pageSize = new Vector2(100f, 100f);
        pages.pageScale = pageScale;
        pages.scaleRange = scaleRange;
        pages.Reload(null);
        scene.Step();
        return pages;
    }

    /// <summary>
    /// The neighbours' centres are 100 from the viewport centre. The expected scales fit range /
    /// (range + distance), with pageScale as the lower limit: 100 / 200 = 0.5, raised to 0.6 in the
    /// second case, and 200 / 300 in the third. A range of 0 leaves the pages at full size.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 100f, 0.5f)]
    [InlineData(0.6f, 100f, 0.6f)]
    [InlineData(0.3f, 200f, 2f / 3f)]
    [InlineData(0.3f, 0f, 1f)]
    public void Pages_scale_by_their_distance_from_the_viewport_centre(float pageScale, float scaleRange, float neighbour)
    {
        using var scene = new ListScene();
        var pages = Pages(scene, pageScale, scaleRange);
        Assert.Equal(2, pages.ActiveCellsMiddleIndex);
        Assert.Equal([1, 2, 3], ListScene.Indices(pages));
        var cells = pages.ActiveCells;
        Assert.Equal(1f, cells[1].transform.localScale.X, 4);
        Assert.Equal(neighbour, cells[0].transform.localScale.X, 4);
        Assert.Equal(neighbour, cells[2].transform.localScale.Y, 4);
        // The 600 of content is five pages of 100 plus 50 at each end, so page 2 is centred at 50
        // + 200 + 50 = 300.
        Assert.Equal(new Vector2(300f, 50f), ((RectTransform)cells[1].transform).anchoredPosition);
    }

    [Fact]
    public void Page_snapping_rounds_halves_to_the_even_page_and_lands_exactly()
    {
        using var scene = new ListScene();
        var pages = Pages(scene, 0.7f, 200f);
        pages.snapping = true;
        pages.snapSpeed = 5f;
        // Halfway between pages 1 and 2 (normalised 0.375 of 400 is 1.5 pages): rounds to page 2, the centre.
        scene.Scroll.horizontalNormalizedPosition = 0.375f;
        // The content's x is 0 when scrolled to the centre at 200, so a scroll of 150 shows as 200
        // - 150 = 50.
        Assert.Equal(50f, scene.Content.anchoredPosition.X, 3);
        scene.Step(30);
        // Compared without a tolerance: the snap has to finish on the page position itself, not
        // merely come close to it.
        Assert.Equal(0f, scene.Content.anchoredPosition.X);
        Assert.Equal(2, pages.ActiveCellsMiddleIndex);
    }
}
