/*
 * Drives the event system with simulated mouse and touch input and checks which object receives
 * the result. A test places graphics under the fixture's canvas, runs Step so they are laid out,
 * then clicks or changes InputState and steps again so the event system handles the new input.
 * Outcomes are read from string lists filled by button listeners or by the Recorder component, or
 * from the event system's own queries. Positions are given relative to the screen centre and
 * converted by UiFixture.Screen.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Input and engine state are static, so these tests must not run beside others that use them.
/// </summary>
[Collection("Engine")]
public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The listener captures the returned list, so clicks made after the call still show up in it.
    /// The button shares its object with the Image, which is the graphic the raycast can hit.
    /// </summary>
    private (Button button, List<string> log) ButtonUnder(Transform parent, Vector2 size, Vector2 position)
    {
        var button = ui.Add<Image>("Button", size, position, parent).gameObject.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("click"));
        return (button, log);
    }

    public enum MaskKind
    {
        Rect,
        Stencil,
    }

    /// <summary>
    /// x = 80 is inside the button, which reaches from -150 to 150, but outside the mask, which
    /// ends at 50. A missing click there can only come from the mask.
    /// </summary>
    [Theory]
    [InlineData(MaskKind.Rect, 0f, 0f, true)]
    [InlineData(MaskKind.Rect, 80f, 0f, false)]
    [InlineData(MaskKind.Stencil, 0f, 0f, true)]
    [InlineData(MaskKind.Stencil, 80f, 0f, false)]
    public void A_click_reaches_a_button_under_a_mask_only_inside_the_mask(MaskKind kind, float x, float y, bool clicked)
    {
        // The mask is 100 wide around the centre; the button 300 wide, so part of it lies outside the mask.
        var mask = UiFixture.Rect("Mask", ui.Canvas.transform, new Vector2(100f, 100f));
        if (kind == MaskKind.Rect)
        {
            mask.gameObject.AddComponent<RectMask2D>();
        }
        else
        {
            // A stencil mask takes its shape from a graphic on the same object, so it needs the
            // Image; the rect mask above works from the rectangle alone.
            mask.gameObject.AddComponent<Image>();
            mask.gameObject.AddComponent<Mask>();
        }
        var (_, log) = ButtonUnder(mask, new Vector2(300f, 50f), Vector2.Zero);
        ui.Step();
        ui.Click(UiFixture.Screen(x, y));
        Assert.Equal(clicked ? ["click"] : [], log);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_click_through(bool blocks, bool buttonClicked)
    {
        var (_, log) = ButtonUnder(ui.Canvas.transform, new Vector2(200f, 200f), Vector2.Zero);
        // Added after the button and larger than it, so it lies in front and would take the click
        // at the centre.
        var cover = ui.Add<Image>("Cover", new Vector2(400f, 400f));
        var coverClicks = new List<string>();
        cover.gameObject.AddComponent<Button>().onClick.AddListener(() => coverClicks.Add("cover"));
        cover.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = blocks;
        ui.Step();
        ui.Click(UiFixture.Screen(0f, 0f));
        Assert.Equal(buttonClicked ? ["click"] : [], log);
        // Both logs are checked, so a click that reaches both buttons, or neither, fails the test
        // as well.
        Assert.Equal(blocks ? ["cover"] : [], coverClicks);
    }

    [Fact]
    public void Raycast_all_lists_hits_front_first_and_pointer_over_reports_them()
    {
        var back = ui.Add<Image>("Back", new Vector2(200f, 200f));
        var front = ui.Add<Image>("Front", new Vector2(100f, 100f));
        ui.Step();
        // (10, 10) lies within both images; the later sibling Front has the greater depth and must
        // be listed first.
        var data = new PointerEventData(ui.EventSystem) { position = UiFixture.Screen(10f, 10f) };
        var results = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(data, results);
        Assert.Equal(["Front", "Back"], results.Select(r => r.gameObject!.name));
        Assert.True(results[0].depth > results[1].depth);
        // RaycastAll takes its position from the event data, while IsPointerOverGameObject answers
        // for the real pointer, so the mouse has to move and a frame has to run first.
        InputState.MoveMouse(UiFixture.Screen(10f, 10f));
        ui.Step();
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        Assert.True(ui.EventSystem.IsPointerOverGameObject(0));
        // (500, 300) is still on the 1280 by 720 screen but beyond both images, which end at 100
        // from the centre.
        InputState.MoveMouse(UiFixture.Screen(500f, 300f));
        ui.Step();
        Assert.False(ui.EventSystem.IsPointerOverGameObject());
        _ = back;
        _ = front;
    }

    [Fact]
    public void Graphics_that_are_no_raycast_targets_are_not_hit()
    {
        var (_, log) = ButtonUnder(ui.Canvas.transform, new Vector2(100f, 100f), Vector2.Zero);
        // Covers the button exactly and lies in front of it, so the click arrives only if the
        // raycast skips this image.
        var overlay = ui.Add<Image>("Overlay", new Vector2(100f, 100f));
        overlay.raycastTarget = false;
        ui.Step();
        ui.Click(UiFixture.Screen(0f, 0f));
        Assert.Equal(["click"], log);
    }

    /// <summary>
    /// Writes down each pointer and drag callback in the order of arrival, so that a test can
    /// compare whole sequences.
    /// </summary>
    private sealed class Recorder : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IInitializePotentialDragHandler
    {
        public readonly List<string> events = new();

        public void OnPointerEnter(PointerEventData eventData) => events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => events.Add("exit");

        public void OnPointerDown(PointerEventData eventData) => events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => events.Add("click");

        public void OnInitializePotentialDrag(PointerEventData eventData) => events.Add("init-drag");

        public void OnBeginDrag(PointerEventData eventData) => events.Add("begin-drag");

        public void OnDrag(PointerEventData eventData) => events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => events.Add("end-drag");

        public void OnDrop(PointerEventData eventData) => events.Add("drop");
    }

    [Fact]
    public void A_drag_past_the_threshold_sends_drag_events_instead_of_a_click_and_drops_on_the_target()
    {
        var source = ui.Add<Image>("Source", new Vector2(100f, 100f), new Vector2(-200f, 0f)).gameObject.AddComponent<Recorder>();
        var target = ui.Add<Image>("Target", new Vector2(100f, 100f), new Vector2(200f, 0f)).gameObject.AddComponent<Recorder>();
        ui.Step();
        // One input change per frame: hover, press, small move, long move, release. Merging steps
        // would hide the state between them, such as a press that is not yet a drag.
        InputState.MoveMouse(UiFixture.Screen(-200f, 0f));
        ui.Step();
        InputState.PressMouseButton(0);
        ui.Step();
        // Five pixels from the press point stays below the drag threshold; the next move covers
        // 395 more and passes it.
        InputState.MoveMouse(UiFixture.Screen(-195f, 0f));
        ui.Step();
        Assert.DoesNotContain("begin-drag", source.events);
        InputState.MoveMouse(UiFixture.Screen(200f, 0f));
        ui.Step();
        InputState.ReleaseMouseButton(0);
        ui.Step();
        // Distinct keeps the first occurrence of each name, so the number of drag callbacks does
        // not matter while the order of first arrivals does. The exit comes before begin-drag
        // because the long move leaves the source in the same frame.
        Assert.Equal(["enter", "down", "init-drag", "exit", "begin-drag", "drag", "up", "end-drag"], source.events.Distinct());
        Assert.DoesNotContain("click", source.events);
        Assert.Contains("drop", target.events);
    }

    [Fact]
    public void Touches_are_pointers_of_their_finger()
    {
        var (_, log) = ButtonUnder(ui.Canvas.transform, new Vector2(100f, 100f), Vector2.Zero);
        ui.Step();
        InputState.TouchDown(7, UiFixture.Screen(0f, 0f));
        ui.Step();
        // The touch has index 0 but finger id 7, and the query takes the finger id.
        Assert.True(ui.EventSystem.IsPointerOverGameObject(global::Engine.Input.GetTouch(0).fingerId));
        InputState.TouchUp(7, UiFixture.Screen(0f, 0f));
        ui.Step();
        ui.Step();
        // Two frames have run since the release, and the touch must still count as exactly one
        // click.
        Assert.Equal(["click"], log);
    }

    [Fact]
    public void Selection_moves_with_presses_and_sends_select_and_deselect()
    {
        var a = ui.Add<Image>("A", new Vector2(100f, 100f), new Vector2(-200f, 0f)).gameObject.AddComponent<Button>();
        var b = ui.Add<Image>("B", new Vector2(100f, 100f), new Vector2(200f, 0f)).gameObject.AddComponent<Button>();
        ui.Step();
        ui.Click(UiFixture.Screen(-200f, 0f));
        Assert.Same(a.gameObject, ui.EventSystem.currentSelectedGameObject);
        ui.Click(UiFixture.Screen(200f, 0f));
        Assert.Same(b.gameObject, ui.EventSystem.currentSelectedGameObject);
        // Hits neither button, A spanning x -250 to -150 and B 150 to 250; a press on empty space
        // clears the selection.
        ui.Click(UiFixture.Screen(500f, 300f));
        Assert.Null(ui.EventSystem.currentSelectedGameObject);
    }
}
