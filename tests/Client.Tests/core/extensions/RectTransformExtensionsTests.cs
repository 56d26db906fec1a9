/*
 * Checks that the world centre of a RectTransform, and its separate X, Y and Z forms, account for
 * pivot, size and parent position.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Core.Extensions;

[Collection("Engine")]
public sealed class RectTransformExtensionsTests
{
    [Fact]
    public void Centre_is_the_midpoint_of_the_world_corners_with_pivot_and_parent_offset()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.position = new Vector3(100f, 50f, 3f);
        var rt = new GameObject("child").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With both anchors at one point the rectangle does not stretch with its parent, so
        // sizeDelta is its full size of 40 by 20.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0f, 0f);
        rt.sizeDelta = new Vector2(40f, 20f);
        rt.anchoredPosition = Vector2.Zero;

        var centre = rt.GetWorldCenter();

        // Pivot at the bottom-left corner: the centre sits half the size up and right of the parent's origin.
        Assert.Equal(new Vector3(120f, 60f, 3f), centre);
        // Half the size is added to the parent's position: 100 + 20 = 120 and 50 + 10 = 60, while
        // the depth of 3 carries over.
        Assert.Equal(120f, rt.GetWorldCenterX());
        Assert.Equal(60f, rt.GetWorldCenterY());
        Assert.Equal(3f, rt.GetWorldCenterZ());
    }
}
