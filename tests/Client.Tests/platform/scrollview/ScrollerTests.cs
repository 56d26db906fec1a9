/*
 * Drives a ten-item scroller with hand-made pointer events and reads back its position, target and
 * selections. Positions are in items, and here one viewport height of pointer travel, 200 units,
 * equals one item. Pointer handlers act within the call, while snapping, springing back and
 * animated scrolls need host steps of 0.05 s. A drag therefore has to be begun, moved and ended in
 * order before frames are stepped to let it settle.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Hosting;
using ScrollViews;

namespace Client.Tests.Platform.ScrollView;

/// <summary>The item-unit scroller under real pointer drags on a 200-unit-high overlay viewport, stepped at 0.05 s.</summary>
[Collection("Engine")]
public sealed class ScrollerTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameDelta = 0.05f };
    private readonly Scroller scroller;
    private readonly List<int> selections = [];
    private readonly Vector2 centre;

    public ScrollerTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Scroller");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(200f, 200f);
        scroller = go.AddComponent<Scroller>();
        scroller.TotalCount = 10;
        scroller.OnSelectionChanged(selections.Add);
        host.Step();
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre from which the
        // pointer offsets are measured.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    public void Dispose() => host.Dispose();

    private PointerEventData Pointer(float dy) => new(null) { position = centre + new Vector2(0f, dy), button = PointerEventData.InputButton.Left };

    [Fact]
    public void A_drag_follows_the_pointer_in_viewport_lengths_and_a_slow_release_snaps_to_the_nearest_item()
    {
        // Without inertia the release has no speed to carry on, so the target depends on the
        // position alone.
        scroller.inertia = false;
        var steps = 0;
        scroller.OnDraggingAction = _ => steps++;
        scroller.OnBeginDrag(Pointer(0f));
        scroller.OnDrag(Pointer(60f));
        Assert.Equal(0.3f, scroller.Position, 4);
        // Travel counts from where the drag began: 140 / 200 = 0.7, not 0.3 + 0.7. The nearest
        // item to 0.7 is 1, which becomes the target and the one reported selection on release.
        scroller.OnDrag(Pointer(140f));
        Assert.Equal(0.7f, scroller.Position, 4);
        scroller.OnEndDrag(Pointer(140f));
        Assert.Equal(2, steps);
        Assert.Equal(1f, scroller.Target);
        Assert.Equal([1], selections);
        host.Step(10);
        Assert.Equal(1f, scroller.Position, 4);
    }

    [Fact]
    public void Past_an_end_a_drag_stretches_less_than_the_pointer_and_springs_back()
    {
        // With snapping off, only the spring at the end can bring the position back to 0.
        scroller.snapEnabled = false;
        scroller.OnBeginDrag(Pointer(0f));
        scroller.OnDrag(Pointer(-100f));
        Assert.InRange(scroller.Position, -0.5f, -0.05f);
        scroller.OnEndDrag(Pointer(-100f));
        host.Step(40);
        Assert.Equal(0f, scroller.Position, 3);
    }

    [Fact]
    public void A_drag_cuts_an_animated_scroll_short_and_its_completion_never_runs()
    {
        var done = 0;
        scroller.ScrollTo(5f, 1f, Engine.Tweening.Ease.Linear, () => done++);
        // Four frames are 0.2 s of a 1 s scroll, so the drag catches it under way.
        host.Step(4);
        scroller.OnBeginDrag(Pointer(0f));
        Assert.False(scroller.IsAnimating);
        scroller.OnEndDrag(Pointer(0f));
        // Two seconds would be ample for the remaining 0.8 s, so a completion that was still
        // pending would show here.
        host.Step(40);
        Assert.Equal(0, done);
        // A zero duration jumps and completes inside the call, with no frame stepped.
        scroller.ScrollTo(3f, 0f, Engine.Tweening.Ease.Linear, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(3f, scroller.Position);
    }
}
