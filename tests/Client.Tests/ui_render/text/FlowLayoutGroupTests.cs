/*
 * Checks how FlowLayoutGroup wraps, aligns and pads its rows and how RadialLayoutGroup spreads
 * children on a circle. Flow builds a 200 by 100 container with items 20 high in the given widths;
 * a test then sets the property under test, forces the layout at once and reads the result from
 * the items' rect transforms. Properties must be set before the forced rebuild, as nothing lays
 * the items out again afterwards.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.TextLayout;

[Collection("Engine")]
public sealed class FlowLayoutGroupTests : IDisposable
{
    private readonly UiOrderScene scene = new();

    public void Dispose() => scene.Dispose();

    private (FlowLayoutGroup flow, RectTransform[] items) Flow(TextAnchor alignment, params float[] widths)
    {
        var go = scene.Child("Flow");
        var rect = (RectTransform)go.transform;
        rect.sizeDelta = new Vector2(200f, 100f);
        // With both anchors on one point, sizeDelta is the container's real size and doesn't
        // depend on its parent.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        var flow = go.AddComponent<FlowLayoutGroup>();
        flow.childAlignment = alignment;
        var items = widths.Select((w, i) =>
        {
            var child = scene.Child("Item" + i, go.transform);
            var element = child.AddComponent<LayoutElement>();
            element.preferredWidth = w;
            element.preferredHeight = 20f;
            return (RectTransform)child.transform;
        }).ToArray();
        return (flow, items);
    }

    /// <summary>
    /// Takes the pivot's share of the width off the anchored position: an item 80 wide with a
    /// centred pivot at 60 has its left edge at 20.
    /// </summary>
    private static float Left(RectTransform item) => item.anchoredPosition.X - item.sizeDelta.X * item.pivot.X;

    [Fact]
    public void Items_wrap_into_rows_and_centre_alignment_shifts_a_row_by_half_its_free_width()
    {
        var (flow, items) = Flow(TextAnchor.UpperCenter, 80f, 80f, 60f);
        flow.Spacing = new Vector2(0f, 5f);

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)flow.transform);

        // Row 0: 80 + 80 = 160 of 200, shifted 20; row 1: 60, shifted 70, 25 down (20 high plus 5).
        Assert.Equal((20f, 100f, 70f), (Left(items[0]), Left(items[1]), Left(items[2])));
        Assert.Equal(items[0].anchoredPosition.Y - 25f, items[2].anchoredPosition.Y, 3);
        // The width of the last row is that of its items, without the alignment shift of 70.
        Assert.Equal(60f - 0f, flow.LastRowWidth);
    }

    [Fact]
    public void Row_padding_moves_each_row_right_by_its_entry()
    {
        // 150 + 150 exceeds 200, so each item gets a row of its own and meets its own padding
        // entry.
        var (flow, items) = Flow(TextAnchor.UpperLeft, 150f, 150f);
        flow.RowPadding = [0f, 20f];

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)flow.transform);

        Assert.Equal((0f, 20f), (Left(items[0]), Left(items[1])));
    }

    [Fact]
    public void A_short_item_sits_at_the_bottom_of_its_row_with_lower_row_alignment()
    {
        var (flow, items) = Flow(TextAnchor.UpperLeft, 50f, 50f);
        // 50 + 50 fits into 200, so both items share one row, and this taller item sets its height
        // to 40.
        items[1].GetComponent<LayoutElement>()!.preferredHeight = 40f;
        flow.RowAlignment = FlowLayoutGroup.RowAnchor.Lower;

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)flow.transform);

        // Both rows' bottoms meet: the 20-high item sits 20 below the 40-high one's top.
        var top0 = items[0].anchoredPosition.Y + items[0].sizeDelta.Y * (1f - items[0].pivot.Y);
        var top1 = items[1].anchoredPosition.Y + items[1].sizeDelta.Y * (1f - items[1].pivot.Y);
        Assert.Equal(top1 - 20f, top0, 3);
    }

    [Fact]
    public void Eight_radial_children_sit_every_45_degrees_starting_straight_above()
    {
        var go = scene.Child("Radial");
        var radial = go.AddComponent<RadialLayoutGroup>();
        radial.Distance = 100f;
        radial.MinAngle = 0f;
        // A full circle is divided by the number of children, 360 / 8 = 45, so the last one
        // doesn't land on the first. Angles run counterclockwise: child 1 is at 135 degrees, about
        // (-70.7, 70.7).
        radial.MaxAngle = 360f;
        radial.StartAngle = 90f;
        var children = Enumerable.Range(0, 8).Select(i => (RectTransform)scene.Child("C" + i, go.transform).transform).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)go.transform);

        for (var i = 0; i < 8; i++)
        {
            var a = (90f + 45f * i) * MathF.PI / 180f;
            Assert.Equal(100f * MathF.Cos(a), children[i].localPosition.X, 3);
            Assert.Equal(100f * MathF.Sin(a), children[i].localPosition.Y, 3);
            Assert.Equal(new Vector2(0.5f, 0.5f), children[i].pivot);
        }
        Assert.Equal(100f, children[0].localPosition.Y, 3);
    }
}
