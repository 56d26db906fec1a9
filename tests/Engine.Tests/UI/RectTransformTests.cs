/*
 * Checks how a rect transform turns anchors, pivot, size delta and anchored position into a
 * rectangle, against numbers worked out by hand. xUnit builds a new instance for each test, so
 * each one starts with its own headless host and the same 200 x 100 parent. Apart from the test
 * that begins with a plain object, the tests hang a child on that parent through UiFixture.Rect
 * and read its corners or positions back. No frame is stepped in between, so the values have to be
 * right as soon as they are set.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before the parent
    /// object is created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly RectTransform parent;

    public RectTransformTests()
    {
        // A 200 x 100 parent with its pivot at the world origin: its rectangle runs from (-100, -50) to (100, 50).
        var go = new GameObject("Parent");
        parent = go.AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(200f, 100f);
        parent.anchoredPosition = Vector2.Zero;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The size is the anchor span times the parent's size, plus sizeDelta; the pivot then sits at
    /// the anchor point plus anchoredPosition. In the last row the anchors give x = -100 + 0.25 *
    /// 200 = -50 and a height of 100 + 0, and the position lifts the pivot to (-50, 10). With the
    /// pivot halfway up the right side, the rectangle runs from (-70, -40) to (-50, 60).
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected corners (BL, TL, TR, BR as x,y pairs)
        { "point anchor at the centre", [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [40, 20], [10, 5], [-10, -5, -10, 15, 30, 15, 30, -5] },
        { "top-left anchor, top-left pivot", [0, 1], [0, 1], [0, 1], [30, 20], [5, -5], [-95, 25, -95, 45, -65, 45, -65, 25] },
        { "bottom-right anchor, bottom-right pivot", [1, 0], [1, 0], [1, 0], [50, 10], [0, 0], [50, -50, 50, -40, 100, -40, 100, -50] },
        { "stretched both ways, inset", [0, 0], [1, 1], [0.5f, 0.5f], [-30, -15], [-5, -2.5f], [-90, -45, -90, 40, 80, 40, 80, -45] },
        { "stretched horizontally, bottom pivot", [0, 0.5f], [1, 0.5f], [0.5f, 0], [-20, 30], [0, 0], [-90, 0, -90, 30, 90, 30, 90, 0] },
        { "stretched vertically, right pivot, offset", [0.25f, 0], [0.25f, 1], [1, 0.5f], [20, 0], [0, 10], [-70, -40, -70, 60, -50, 60, -50, -40] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_corners_match_hand_computed_ones(string name, float[] anchorMin, float[] anchorMax, float[] pivot, float[] sizeDelta, float[] position, float[] expected)
    {
        var child = UiFixture.Rect(name, parent, V(sizeDelta), V(position), V(anchorMin), V(anchorMax), V(pivot));
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            // The expected array is flat, so corner i has its x at i * 2 and its y right after it.
            Assert.Equal(expected[i * 2], corners[i].X, 3);
            Assert.Equal(expected[i * 2 + 1], corners[i].Y, 3);
        }
    }

    [Fact]
    public void Offsets_are_the_corners_distance_from_their_anchors()
    {
        var child = UiFixture.Rect("c", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        child.offsetMin = new Vector2(10f, 5f);
        child.offsetMax = new Vector2(-20f, -10f);
        // The size is 200 - 10 - 20 = 170 by 100 - 5 - 10 = 85. The rect is relative to the
        // child's own pivot, here its centre, so it starts at minus half of that.
        Assert.Equal(new Rect(-85f, -42.5f, 170f, 85f), child.rect);
        // The insets are uneven, so the centre shifts by half their sum: (10 - 20) / 2 = -5 and (5
        // - 10) / 2 = -2.5.
        Assert.Equal(new Vector2(-5f, -2.5f), child.anchoredPosition);
        Assert.Equal(new Vector2(10f, 5f), child.offsetMin);
        Assert.Equal(new Vector2(-20f, -10f), child.offsetMax);
    }

    [Fact]
    public void Resizing_the_parent_keeps_the_anchored_position_and_stretches_stretched_children()
    {
        var pinned = UiFixture.Rect("pinned", parent, new Vector2(10f, 10f), new Vector2(5f, -5f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        var stretched = UiFixture.Rect("stretched", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        parent.sizeDelta = new Vector2(400f, 300f);
        Assert.Equal(new Vector2(5f, -5f), pinned.anchoredPosition);
        // The parent's top-left corner is now (-200, 150), and the unchanged offset (5, -5) is
        // counted from there. The local position has to move for the anchored one to stay.
        Assert.Equal(new Vector3(-195f, 145f, 0f), pinned.localPosition);
        Assert.Equal(new Vector2(400f, 300f), stretched.rect.size);
    }

    [Fact]
    public void A_child_moved_through_the_transform_reports_the_new_anchored_position()
    {
        var child = UiFixture.Rect("c", parent, new Vector2(10f, 10f), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        child.localPosition = new Vector3(-80f, -40f, 3f);
        // Anchors and pivot are at the parent's lower-left corner, (-100, -50), so local (-80,
        // -40) lies (20, 10) from it. Depth has no anchor and passes through as it is.
        Assert.Equal(new Vector2(20f, 10f), child.anchoredPosition);
        Assert.Equal(new Vector3(20f, 10f, 3f), child.anchoredPosition3D);
    }

    [Fact]
    public void Reparenting_without_keeping_world_position_keeps_the_anchored_position()
    {
        var other = UiFixture.Rect("other", parent, new Vector2(50f, 50f), new Vector2(60f, 0f));
        var child = UiFixture.Rect("c", parent, new Vector2(10f, 10f), new Vector2(3f, 4f), Vector2.Zero, Vector2.Zero);
        child.SetParent(other, false);
        Assert.Equal(new Vector2(3f, 4f), child.anchoredPosition);
        // The new parent is 50 x 50, so its lower-left corner is at (-25, -25) and adding (3, 4)
        // gives (-22, -21). Where that parent itself stands does not enter into it.
        Assert.Equal(new Vector3(-22f, -21f, 0f), child.localPosition);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_transform_and_keeps_the_pose()
    {
        var go = new GameObject("plain");
        go.transform.localPosition = new Vector3(1f, 2f, 3f);
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Equal(new Vector3(1f, 2f, 3f), rt.localPosition);
        // A rect transform that is given no size starts at 100 x 100.
        Assert.Equal(new Vector2(100f, 100f), rt.sizeDelta);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 30f, -90f, -60f)]
    [InlineData(RectTransform.Edge.Right, 10f, 30f, 60f, 90f)]
    public void Inset_from_a_parent_edge_places_the_rectangle_that_far_in(RectTransform.Edge edge, float inset, float size, float xMin, float xMax)
    {
        var child = UiFixture.Rect("c", parent, new Vector2(10f, 10f));
        // Starts from a centred 10 x 10 child, so both its size and its place must be overwritten.
        // From the right edge, 100 - 10 = 90 is the far side and 90 - 30 = 60 the near one.
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(xMin, corners[0].X, 3);
        Assert.Equal(xMax, corners[2].X, 3);
    }

    [Fact]
    public void Screen_points_map_into_the_rectangle_for_overlay_canvases()
    {
        var child = UiFixture.Rect("c", parent, new Vector2(40f, 20f), new Vector2(10f, 5f));
        // With no camera, screen points are taken as world points. The child is centred on (10,
        // 5), so (15, 8) becomes (5, 3) from its pivot.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(15f, 8f), null, out var local));
        Assert.Equal(new Vector2(5f, 3f), local);
        // The child's right side is at 10 + 20 = 30, so these two points fall one unit inside and
        // one unit outside it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(29f, 14f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(31f, 14f)));
    }

    private static Vector2 V(float[] v) => new(v[0], v[1]);
}
