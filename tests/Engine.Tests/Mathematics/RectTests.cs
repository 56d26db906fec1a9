/*
 * Checks the float rectangle Rect and its integer counterpart RectInt: edges, containment,
 * overlap, normalised coordinates and clamping. A rectangle is given as position and size, and its
 * maximum edges lie outside it. Negative sizes are accepted but match points and other rectangles
 * only when the caller asks for it.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class RectTests
{
    [Fact]
    public void Edges_center_and_setters()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(40f, r.xMax);
        Assert.Equal(60f, r.yMax);
        Assert.Equal(new Vector2(25, 40), r.center);
        // Moving the left edge keeps the right edge at 40, so the width grows from 30 to 40.
        // Setting the centre, by contrast, keeps the size and moves the position.
        r.xMin = 0;
        Assert.Equal(40f, r.width);
        Assert.Equal(40f, r.xMax);
        r.center = Vector2.Zero;
        Assert.Equal(new Vector2(-20, -20), r.position);
        Assert.Equal(new Vector2(40, 40), r.size);
        // MinMaxRect takes edges, not a size: 4 - 1 = 3 wide and 6 - 2 = 4 high.
        Assert.Equal(new Rect(1, 2, 3, 4), Rect.MinMaxRect(1, 2, 4, 6));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10, 5, false)]
    [InlineData(-0.01f, 5, false)]
    public void Contains_min_inclusive_max_exclusive(float x, float y, bool expected) =>
        Assert.Equal(expected, new Rect(0, 0, 10, 10).Contains(new Vector2(x, y)));

    /// <summary>
    /// The second rectangle shares just the edge x = 10, which does not count. The third reaches
    /// 0.01 past the corner, which does.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 10, 10, true)]
    [InlineData(10, 0, 5, 5, false)]
    [InlineData(-5, -5, 5.01f, 5.01f, true)]
    public void Overlaps_needs_shared_area(float x, float y, float w, float h, bool expected) =>
        Assert.Equal(expected, new Rect(0, 0, 10, 10).Overlaps(new Rect(x, y, w, h)));

    [Fact]
    public void Inverse_rects_only_with_allowInverse()
    {
        // Starts at (10, 10) and extends back to (0, 0), so its minimum edges are greater than its
        // maximum edges. The ordinary tests fail on it until allowInverse is true.
        var inverted = new Rect(10, 10, -10, -10);
        Assert.False(inverted.Overlaps(new Rect(2, 2, 2, 2)));
        Assert.True(inverted.Overlaps(new Rect(2, 2, 2, 2), true));
        Assert.True(inverted.Contains(new Vector3(5, 5, 0), true));
    }

    [Fact]
    public void NormalizedToPoint_and_back()
    {
        var r = new Rect(10, 20, 100, 50);
        Assert.Equal(new Vector2(60, 45), Rect.NormalizedToPoint(r, new Vector2(0.5f, 0.5f)));
        // Normalised input is clamped to 0..1 first, so (2, -1) acts as (1, 0) and gives (10 +
        // 100, 20).
        Assert.Equal(new Vector2(110, 20), Rect.NormalizedToPoint(r, new Vector2(2f, -1f)));
        Assert.Equal(new Vector2(0.25f, 0.5f), Rect.PointToNormalized(r, new Vector2(35, 45)));
    }

    [Fact]
    public void RectInt_contains_and_clamps()
    {
        var r = new RectInt(0, 0, 4, 4);
        Assert.True(r.Contains(new Vector2Int(3, 3)));
        Assert.False(r.Contains(new Vector2Int(4, 0)));
        var inner = new RectInt(-2, 2, 10, 10);
        // Changes inner in place. Horizontally -2..8 is cut to 0..4, and vertically 2..12 is cut
        // to 2..4, which leaves a height of 2.
        inner.ClampToBounds(r);
        Assert.Equal(new RectInt(0, 2, 4, 2), inner);
        Rect asFloat = r;
        Assert.Equal(new Rect(0, 0, 4, 4), asFloat);
    }
}
