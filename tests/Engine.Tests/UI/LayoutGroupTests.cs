/*
 * Drives the vertical, horizontal and grid layout groups and the content size fitter through a
 * real canvas and checks where the children land. A test builds a group under the fixture's
 * canvas, gives it children, calls Step so that layout runs, and only then reads rectangles. Child
 * makes items that state preferred and flexible sizes through a LayoutElement, while Offset turns
 * world corners into group-relative positions. xUnit creates a new instance for each test case, so
 * a canvas is never shared between cases, and Dispose tears it down.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so tests here do not step the
/// engine while another class in "Engine" does.
/// </summary>
[Collection("Engine")]
public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Top-left corner of a child relative to the top-left corner of its group, y growing downward.</summary>
    private static Vector2 Offset(RectTransform group, RectTransform child)
    {
        // GetWorldCorners fills index 1 with the top-left corner. World y grows upward, so y is
        // group minus child: a child whose top edge is 5 below the group's gives +5.
        var g = new Vector3[4];
        var c = new Vector3[4];
        group.GetWorldCorners(g);
        child.GetWorldCorners(c);
        return new Vector2(c[1].X - g[1].X, g[1].Y - c[1].Y);
    }

    /// <summary>
    /// The rectangle starts at 10 by 10, so a test that later reads another size knows the group
    /// set it. The flexible value goes to both axes; the default of -1 leaves the child with no
    /// positive share of spare space.
    /// </summary>
    private RectTransform Child(RectTransform group, float preferredWidth, float preferredHeight, float flexible = -1f)
    {
        var rt = UiFixture.Rect("item", group, new Vector2(10f, 10f));
        var element = rt.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = preferredWidth;
        element.preferredHeight = preferredHeight;
        element.flexibleHeight = flexible;
        element.flexibleWidth = flexible;
        return rt;
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        // RectOffset takes left, right, top, bottom. The first child therefore starts at (10, 5),
        // and the second at y = 5 + 30 + 4 = 39.
        var group = UiFixture.Rect("group", ui.Canvas.transform, new Vector2(200f, 300f));
        var layout = group.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(10, 20, 5, 15);
        layout.spacing = 4f;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = true;
        var a = Child(group, 50f, 30f);
        var b = Child(group, 80f, 40f);
        ui.Step();
        Assert.Equal(new Vector2(10f, 5f), Offset(group, a));
        Assert.Equal(new Vector2(10f, 39f), Offset(group, b));
        // Width fills the inner width (200 - 10 - 20); heights are the preferred ones.
        Assert.Equal(new Vector2(170f, 30f), a.rect.size);
        Assert.Equal(new Vector2(170f, 40f), b.rect.size);
        // The sum is 94: both vertical paddings, both heights and a single gap, since spacing goes
        // between children and not after the last. The group's actual height of 300 plays no part.
        Assert.Equal(5f + 30f + 4f + 40f + 15f, layout.preferredHeight);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 35f)]
    [InlineData(TextAnchor.LowerRight, 90f, 70f)]
    public void Horizontal_group_places_fixed_size_children_by_alignment(TextAnchor alignment, float firstX, float y)
    {
        // Alignment shares out the slack, which is 200 - 110 = 90 across and 100 - 30 = 70 down.
        // Upper left uses none of it, the centre half (45, 35), and lower right all of it.
        var group = UiFixture.Rect("group", ui.Canvas.transform, new Vector2(200f, 100f));
        var layout = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        // With control and forced expansion off, the group only positions the children, so they
        // keep the 50 by 30 they were created with.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        layout.spacing = 10f;
        layout.childAlignment = alignment;
        var a = UiFixture.Rect("a", group, new Vector2(50f, 30f));
        var b = UiFixture.Rect("b", group, new Vector2(50f, 30f));
        ui.Step();
        // The row is 50 + 10 + 50 = 110 wide in 200, and 30 high in 100.
        Assert.Equal(new Vector2(firstX, y), Offset(group, a));
        // The second child sits one width and one gap to the right: 50 + 10 = 60, whatever the
        // alignment.
        Assert.Equal(new Vector2(firstX + 60f, y), Offset(group, b));
    }

    [Fact]
    public void Flexible_children_share_the_space_left_after_preferred_sizes()
    {
        var group = UiFixture.Rect("group", ui.Canvas.transform, new Vector2(300f, 50f));
        var layout = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Forced expansion would give the children a share of their own; with it off, only the 1
        // and 3 below decide the split.
        layout.childForceExpandWidth = false;
        var a = Child(group, 50f, 10f, flexible: 1f);
        var b = Child(group, 50f, 10f, flexible: 3f);
        ui.Step();
        // 200 left over, split 1 : 3.
        Assert.Equal(100f, a.rect.width, 3);
        // Preferred size comes first and the share is added: 50 + 50 = 100 for the first child and
        // 50 + 150 = 200 for the second, which starts where the first ends.
        Assert.Equal(200f, b.rect.width, 3);
        Assert.Equal(100f, Offset(group, b).X, 3);
    }

    [Fact]
    public void Grid_with_fixed_columns_fills_rows_from_the_upper_left()
    {
        var group = UiFixture.Rect("group", ui.Canvas.transform, new Vector2(400f, 400f));
        var grid = group.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(40f, 30f);
        grid.spacing = new Vector2(5f, 6f);
        grid.padding = new RectOffset(7, 0, 3, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        // ToArray creates the five cells now and once. A lazy query would create them after the
        // Step, and again on each enumeration.
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Rect($"cell{i}", group, new Vector2(1f, 1f))).ToArray();
        ui.Step();
        // Cells repeat every 40 + 5 = 45 across and 30 + 6 = 36 down from (7, 3). Cell 1 is at x =
        // 52, cell 2 wraps to y = 39, and cell 4 opens the third row at y = 75.
        Assert.Equal(new Vector2(7f, 3f), Offset(group, cells[0]));
        Assert.Equal(new Vector2(52f, 3f), Offset(group, cells[1]));
        Assert.Equal(new Vector2(7f, 39f), Offset(group, cells[2]));
        Assert.Equal(new Vector2(7f, 75f), Offset(group, cells[4]));
        Assert.Equal(new Vector2(40f, 30f), cells[3].rect.size);
        // Five cells in two columns need three rows, with two gaps between them: 3 + 90 + 12 =
        // 105.
        Assert.Equal(3f + 30f * 3 + 6f * 2, grid.preferredHeight);
    }

    [Fact]
    public void Content_size_fitter_follows_the_group_and_reflows_when_a_child_is_added_or_reordered()
    {
        var group = UiFixture.Rect("group", ui.Canvas.transform, new Vector2(100f, 10f));
        var layout = group.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childForceExpandHeight = false;
        // The fitter replaces the starting height of 10 with the group's preferred height: 20 for
        // one child, then 20 + 30 = 50 for two.
        group.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Child(group, 10f, 20f);
        ui.Step();
        Assert.Equal(20f, group.rect.height, 3);
        var b = Child(group, 10f, 30f);
        ui.Step();
        Assert.Equal(50f, group.rect.height, 3);
        // The order of siblings is the order of stacking. With b first, a moves down by b's height
        // of 30, and the total stays the same.
        b.SetAsFirstSibling();
        ui.Step();
        Assert.Equal(0f, Offset(group, b).Y, 3);
        Assert.Equal(30f, Offset(group, a).Y, 3);
    }

    [Fact]
    public void A_child_that_ignores_layout_keeps_its_place()
    {
        var group = UiFixture.Rect("group", ui.Canvas.transform, new Vector2(100f, 100f));
        group.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        // The ignored child comes before the laid-out one, so if the group counted it, the other
        // child would be pushed down from y = 0.
        var free = UiFixture.Rect("free", group, new Vector2(10f, 10f), new Vector2(33f, 44f));
        free.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var a = Child(group, 10f, 20f);
        ui.Step();
        Assert.Equal(new Vector2(33f, 44f), free.anchoredPosition);
        Assert.Equal(0f, Offset(group, a).Y, 3);
    }
}
