/*
 * Checks how raw touches, and the mouse standing in for a finger, become the gesture events of
 * TouchGestures. The fixture starts a host, subscribes a recorder to ten of the events and lets
 * the TouchDriver play scripted fingers while the host is stepped. Tests then count, order and sum
 * the entries in the shared events list, and clear it between phases. Subscriptions belong to the
 * host's runtime, so Listen must run after the host is created, and a replaced host starts without
 * handlers.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Input;

[Collection("Engine")]
public sealed class TouchGestureTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the allocation test swaps in a fresh host; Dispose then closes
    /// whichever one is current.
    /// </summary>
    private HeadlessHost host;
    private readonly TouchDriver fingers = new();
    /// <summary>
    /// One entry for each event raised, in order of arrival. The values are copied out of the
    /// gesture, so an entry keeps what the handler saw at that moment.
    /// </summary>
    private readonly List<(string Name, int Finger, Vector2 Position, Vector2 Delta, float Pinch, float Time)> events = new();

    public TouchGestureTests()
    {
        InputState.Reset();
        host = new HeadlessHost();
        Listen();
        Step();
    }

    public void Dispose()
    {
        fingers.Dispose();
        host.Dispose();
        InputState.Reset();
    }

    private void Step(int frames = 1) => TouchDriver.Step(host, frames);

    private void Listen()
    {
        // Takes the subscription as a delegate, since a C# event cannot be passed as an argument;
        // the recorder adds the event's name to each entry.
        void On(string name, Action<Action<Gesture>> subscribe) =>
            subscribe(g => events.Add((name, g.fingerIndex, g.position, g.deltaPosition, g.deltaPinch, g.actionTime)));
        On("TouchStart", h => TouchGestures.TouchStart += h);
        On("TouchDown", h => TouchGestures.TouchDown += h);
        On("TouchUp", h => TouchGestures.TouchUp += h);
        On("SimpleTap", h => TouchGestures.SimpleTap += h);
        On("SwipeStart", h => TouchGestures.SwipeStart += h);
        On("Swipe", h => TouchGestures.Swipe += h);
        On("SwipeEnd", h => TouchGestures.SwipeEnd += h);
        On("Pinch", h => TouchGestures.Pinch += h);
        On("PinchEnd", h => TouchGestures.PinchEnd += h);
        On("Cancel", h => TouchGestures.Cancel += h);
    }

    private int Count(string name) => events.Count(e => e.Name == name);

    [Fact]
    public void A_drag_starts_a_swipe_beyond_the_tolerance_and_its_steps_add_up_to_the_distance()
    {
        fingers.Drag(0, new Vector2(100f, 100f), new Vector2(300f, 100f), 10);
        // More steps than the ten moves, which leaves room for the down before them and the up
        // after them.
        Step(14);
        Assert.Equal(1, Count("TouchStart"));
        Assert.Equal(1, Count("SwipeStart"));
        Assert.Equal(1, Count("SwipeEnd"));
        Assert.Equal(1, Count("TouchUp"));
        Assert.Equal(0, Count("SimpleTap"));
        var start = events.Single(e => e.Name == "SwipeStart");
        // The first step is 20 px: beyond the 10 px tolerance at once.
        Assert.Equal(new Vector2(120f, 100f), start.Position);
        var swipes = events.Where(e => e.Name == "Swipe").ToList();
        // Of the ten 20 pixel steps the first is reported as SwipeStart and the other nine as
        // Swipe, so 20 + 9 * 20 gives the full 200.
        Assert.Equal(9, swipes.Count);
        Assert.Equal(200f, start.Delta.X + swipes.Sum(e => e.Delta.X), 0.5f);
        var names = events.Select(e => e.Name).ToList();
        Assert.True(names.IndexOf("SwipeStart") > names.IndexOf("TouchStart") && names.IndexOf("SwipeEnd") > names.LastIndexOf("Swipe"));
    }

    [Fact]
    public void A_short_press_in_place_is_a_tap_and_a_long_one_is_not()
    {
        fingers.Tap(new Vector2(50f, 60f));
        Step(4);
        var tap = Assert.Single(events, e => e.Name == "SimpleTap");
        Assert.Equal(new Vector2(50f, 60f), tap.Position);
        Assert.Equal(0, tap.Finger);
        Assert.DoesNotContain(events, e => e.Name.StartsWith("Swipe", StringComparison.Ordinal));

        events.Clear();
        fingers.Hold(0, new Vector2(50f, 60f), 0.5f);
        // 40 frames at 60 a second are about 0.67 s, enough to include the release after 0.5 s.
        Step(40);
        Assert.Equal(1, Count("TouchStart"));
        Assert.Equal(1, Count("TouchUp"));
        Assert.Equal(0, Count("SimpleTap"));
        // Held every frame from the one after the start until the up: about 0.5 s at 60 frames a second.
        Assert.InRange(Count("TouchDown"), 29, 32);
        Assert.True(events.Single(e => e.Name == "TouchUp").Time >= 0.5f);
    }

    [Fact]
    public void A_pinch_reports_the_change_of_distance_then_ends_and_taps_neither_finger()
    {
        fingers.Pinch(new Vector2(200f, 200f), 100f, 300f, 10);
        Step(14);
        // The distance grows from 100 to 300, so the reported changes must add up to 200, whatever
        // the size of the single steps.
        Assert.Equal(200f, events.Where(e => e.Name == "Pinch").Sum(e => e.Pinch), 1f);
        Assert.Equal(1, Count("PinchEnd"));
        Assert.True(events.FindIndex(e => e.Name == "PinchEnd") > events.FindLastIndex(e => e.Name == "Pinch"));
        Assert.Equal(0, Count("SimpleTap"));
        Assert.Equal(2, Count("TouchUp"));
    }

    [Fact]
    public void A_cancel_is_the_last_event_of_its_finger_and_focus_loss_cancels_every_finger()
    {
        fingers.Drag(0, new Vector2(100f, 100f), new Vector2(300f, 100f), 10);
        Step(4);
        fingers.Cancel(0);
        // Runs past the time the drag would have needed, so a late SwipeEnd or TouchUp from the
        // cancelled finger would be caught.
        Step(12);
        var cancel = Assert.Single(events, e => e.Name == "Cancel");
        Assert.Equal(0, cancel.Finger);
        Assert.Equal(0, Count("SwipeEnd"));
        Assert.Equal(0, Count("TouchUp"));

        events.Clear();
        fingers.Down(0, new Vector2(10f, 10f));
        fingers.Down(1, new Vector2(500f, 10f));
        Step(3);
        InputState.ReleaseAll();
        Step(2);
        // Sorted first, so the check does not depend on which finger is cancelled first.
        Assert.Equal([0, 1], events.Where(e => e.Name == "Cancel").Select(e => e.Finger).Order());

        events.Clear();
        fingers.Down(0, new Vector2(10f, 10f));
        Step(2);
        Application.RaiseFocus(false);
        Step();
        Application.RaiseFocus(true);
        // The touch was already cancelled by the loss of focus, so lifting the finger afterwards
        // must raise nothing.
        fingers.Up(0);
        Step(2);
        // Distinct folds the repeated TouchDown entries of a held finger into one.
        Assert.Equal(["TouchStart", "TouchDown", "Cancel"], events.Select(e => e.Name).Distinct());
    }

    [Fact]
    public void Frame_order_is_cancels_starts_held_swipes_pinches_ups_and_taps()
    {
        fingers.Down(0, new Vector2(10f, 10f));
        fingers.Down(1, new Vector2(600f, 10f));
        fingers.Down(2, new Vector2(300f, 300f));
        Step(2);
        // Moves finger 1 by 100 pixels so that it is already swiping; its next move then gives
        // Swipe and not SwipeStart.
        fingers.Move(1, new Vector2(700f, 10f));
        Step();
        events.Clear();
        // Queued as cancel, up, down, move, while the events must come out by kind. TouchStart is
        // from finger 3, TouchDown and Swipe from finger 1, and TouchUp and SimpleTap from finger
        // 0, which never moved.
        fingers.Cancel(2);
        fingers.Up(0);
        fingers.Down(3, new Vector2(900f, 500f));
        fingers.Move(1, new Vector2(720f, 10f));
        Step();
        Assert.Equal(["Cancel", "TouchStart", "TouchDown", "Swipe", "TouchUp", "SimpleTap"], events.Select(e => e.Name));
    }

    [Fact]
    public void A_finger_down_on_a_button_reports_it_and_one_on_empty_screen_does_not()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var system = new GameObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
        var button = new GameObject("Button");
        var rect = button.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        rect.sizeDelta = new Vector2(200f, 100f);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        // Gives the new canvas, event system and button a frame before a finger touches them.
        Step();
        var picked = new List<(bool Over, GameObject? Element)>();
        TouchGestures.TouchStart += g => picked.Add((g.isOverGui, g.pickedUIElement));
        fingers.Down(0, new Vector2(640f, 360f));
        fingers.Down(1, new Vector2(20f, 20f));
        Step(2);
        // The first finger hits the button and carries it as the picked element; the second hits
        // no UI and carries null.
        Assert.Equal([(true, button), (false, null)], picked);
    }

    [Fact]
    public void Two_fingers_moving_allocate_nothing_per_frame_with_or_without_a_handler()
    {
        fingers.Down(0, new Vector2(100f, 100f));
        fingers.Down(1, new Vector2(300f, 100f));
        Step(3);
        // Shared by both measurements and always rising, so every round is a real move.
        var x = 0f;
        long Measure()
        {
            // Warm-up rounds keep one-time allocations, such as those of first calls, out of the
            // measured 50.
            for (var warm = 0; warm < 20; warm++)
                MoveBoth();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
                MoveBoth();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        void MoveBoth()
        {
            x += 1f;
            InputState.TouchMove(0x7D00_0000_0000, new Vector2(100f - x, 100f));
            InputState.TouchMove(0x7D00_0000_0001, new Vector2(300f + x, 100f));
            // Calls the input and gesture updates directly and not through a host step, so
            // allocations elsewhere in a frame do not count. The fingers part by 2 pixels a round,
            // which makes each round a pinch.
            InputState.BeginFrame();
            TouchGestures.Update();
        }
        // Without the fixture's recording handlers: they belong to its runtime, so a fresh one has none.
        host.Dispose();
        host = new HeadlessHost();
        fingers.Down(0, new Vector2(100f, 100f));
        fingers.Down(1, new Vector2(300f, 100f));
        Step(3);
        Assert.Equal(0, Measure());
        var pinches = 0;
        TouchGestures.Pinch += _ => pinches++;
        Assert.Equal(0, Measure());
        // Shows that the handler really ran during the measurement, so the zero was not reached by
        // raising no events.
        Assert.True(pinches >= 50);
    }

    [Fact]
    public void The_mouse_drags_as_finger_zero_and_its_wheel_pinches()
    {
        // Places the pointer before the press, so the touch starts at (100, 100) without an
        // earlier move mixed in.
        InputState.MoveMouse(new Vector2(100f, 100f));
        Step();
        InputState.PressMouseButton(0);
        Step();
        for (var i = 1; i <= 5; i++)
        {
            InputState.MoveMouse(new Vector2(100f + 40f * i, 100f));
            Step();
        }
        InputState.ReleaseMouseButton(0);
        Step();
        // The held events are left out and repeated swipes folded, which leaves the order of the
        // kinds: TouchUp comes before SwipeEnd.
        Assert.Equal(["TouchStart", "SwipeStart", "Swipe", "TouchUp", "SwipeEnd"], events.Select(e => e.Name).Where(n => n != "TouchDown").Distinct());
        Assert.All(events, e => Assert.Equal(0, e.Finger));

        events.Clear();
        InputState.Scroll(new Vector2(0f, 3f));
        Step(2);
        var pinch = Assert.Single(events, e => e.Name == "Pinch");
        // Three wheel units give 60, that is 20 for each unit, and PinchEnd follows although no
        // finger was down.
        Assert.Equal(60f, pinch.Pinch);
        Assert.Equal(1, Count("PinchEnd"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_event_and_the_others_still_run()
    {
        using var log = new Core.LogCapture();
        var after = 0;
        TouchGestures.TouchStart += _ => throw new InvalidOperationException("boom");
        // Subscribed after the throwing handler, so it runs only if the exception is caught for
        // each handler separately.
        TouchGestures.TouchStart += _ => after++;
        fingers.Down(0, new Vector2(5f, 5f));
        Step(2);
        Assert.Equal(1, after);
        Assert.Contains(log.Errors, m => m.Contains("[TouchGestures] A TouchStart handler failed") && m.Contains("boom"));
    }

    [Fact]
    public void A_finger_reported_down_twice_cancels_its_first_touch_and_starts_again()
    {
        using var log = new Core.LogCapture();
        InputState.TouchDown(42, new Vector2(10f, 10f));
        Step(2);
        InputState.TouchDown(42, new Vector2(80f, 10f));
        Step(2);
        // Up and down in the same frame: the up ends the second touch normally, and the down gives
        // the third TouchStart without another warning.
        InputState.TouchUp(42, new Vector2(80f, 10f));
        InputState.TouchDown(42, new Vector2(90f, 10f));
        Step(3);
        // The second down cancels the first touch; an up then a down in one frame is a plain new touch.
        Assert.Equal(1, Count("Cancel"));
        Assert.Equal(1, Count("TouchUp"));
        Assert.Equal(3, Count("TouchStart"));
        Assert.Single(log.Warnings, w => w.Contains("went down again"));
    }

    [Fact]
    public void The_swipe_tolerance_follows_the_screen_dpi()
    {
        Assert.Equal(10f, TouchGestures.settings.SwipeTolerancePixels);
        Screen.SetDpi(320f);
        try
        {
            Assert.Equal(20f, TouchGestures.settings.SwipeTolerancePixels);
            // 15 pixels would be a swipe at the default tolerance of 10, but at 320 dpi it stays
            // under 20 and counts as a tap.
            fingers.Drag(0, new Vector2(100f, 100f), new Vector2(115f, 100f), 1);
            Step(4);
            Assert.Equal(0, Count("SwipeStart"));
            Assert.Equal(1, Count("SimpleTap"));
        }
        finally
        {
            // The dpi is static, so it is put back even when an assertion fails; otherwise later
            // tests would run with the doubled tolerance.
            Screen.ResetForTests();
        }
    }
}
