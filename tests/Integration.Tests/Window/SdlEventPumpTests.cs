/*
 * Feeds hand-made SDL events to an SdlEventPump and checks what Input, Application and the pump
 * itself then report. The Push helpers fill in an event for the shared window and queue it; Frame,
 * or a bare Pump where no input is read, delivers it. Test bodies run inside fixture.Invoke, on
 * the thread that owns SDL. Input and application state are static, so the constructor drains the
 * queue first and resets them afterwards, and Dispose resets them again for the next class.
 */
using System.Numerics;
using Engine;
using Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Integration.Tests.Window;

/// <summary>Events are pushed into SDL's real queue and read back through the engine's input.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class SdlEventPumpTests : IDisposable
{
    private readonly WindowFixture fixture;
    /// <summary>
    /// A pump of this test's own, not fixture.Pump: xunit builds a new instance per test case, so a
    /// close request seen in one test does not carry over to the next.
    /// </summary>
    private readonly SdlEventPump pump;

    public SdlEventPumpTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        pump = fixture.Invoke(() =>
        {
            fixture.RestoreSize();
            var p = new SdlEventPump(fixture.Window);
            // Takes events left in the queue by earlier tests or by the resize, so that the first
            // Frame of a test sees what that test pushed.
            p.Pump();
            return p;
        });
        // Comes after the drain above, since pumping may itself have written to this static state.
        InputState.Reset();
        Application.ResetForTests();
    }

    public void Dispose()
    {
        InputState.Reset();
        Application.ResetForTests();
    }

    /// <summary>
    /// Both 0 and 1 are listed because SDL orders the digit scancodes 1 to 9 and then 0, so an
    /// offset that fits the 1 key does not give the right answer for 0.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, KeyCode.A)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_0, KeyCode.Alpha0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, KeyCode.Alpha1)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_ESCAPE, KeyCode.Escape)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_GRAVE, KeyCode.BackQuote)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_UP, KeyCode.UpArrow)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F12, KeyCode.F12)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_LSHIFT, KeyCode.LeftShift)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_0, KeyCode.Keypad0)]
    public void KeysArriveAsEngineKeys(SDL_Scancode scancode, KeyCode expected)
    {
        fixture.Invoke(() =>
        {
            PushKey(scancode, down: true);
            Frame();
            Assert.True(Input.GetKeyDown(expected));

            // A repeat is a second key-down without a key-up between. It must not count as a new
            // press, yet the key has to stay held.
            PushKey(scancode, down: true, repeat: true);
            Frame();
            Assert.False(Input.GetKeyDown(expected));
            Assert.True(Input.GetKey(expected));

            PushKey(scancode, down: false);
            Frame();
            Assert.True(Input.GetKeyUp(expected));
        });
    }

    [Fact]
    public void MousePositionIsFlippedToBottomLeftAndButtonsAreInEngineOrder()
    {
        fixture.Invoke(() =>
        {
            // SDL measures y from the top and the engine from the bottom: 20 in a window 200 high
            // becomes 180. SDL numbers the right button 3, while the engine calls it 1.
            PushMotion(10, 20);
            PushButton(SDLButton.SDL_BUTTON_RIGHT, down: true, 10, 20);
            Frame();
            Assert.Equal(new Vector3(10, WindowFixture.Height - 20, 0), Input.mousePosition);
            Assert.True(Input.GetMouseButtonDown(1));
            // The right button moves no finger: a touch is expected only from the left button,
            // pressed next.
            Assert.Equal(0, Input.touchCount);

            PushButton(SDLButton.SDL_BUTTON_LEFT, down: true, 30, 40);
            Frame();
            Assert.Equal(1, Input.touchCount);
            Assert.Equal(new Vector2(30, WindowFixture.Height - 40), Input.GetTouch(0).position);
        });
    }

    [Fact]
    public void WheelAddsUpAndFlippedWheelIsTurnedBack()
    {
        fixture.Invoke(() =>
        {
            // The flipped event carries y = -1 with the flipped direction, which the pump has to
            // negate, so the sum is 1 + 1 + 2 = 4. All three arrive in one frame and must add up,
            // not overwrite each other.
            PushWheel(0, 1, flipped: false);
            PushWheel(0, 1, flipped: true);
            PushWheel(0, 2, flipped: false);
            Frame();
            Assert.Equal(new Vector2(0, 4), Input.mouseScrollDelta);
        });
    }

    [Fact]
    public void FocusLossIsANoticeAndReleasesHeldKeys()
    {
        fixture.Invoke(() =>
        {
            var notices = new List<bool>();
            Application.focusChanged += notices.Add;
            PushKey(SDL_Scancode.SDL_SCANCODE_W, down: true);
            Frame();

            // No key-up is pushed for W, so the release checked below can come only from the loss
            // of focus.
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
            Frame();
            Assert.False(Application.isFocused);
            Assert.True(Input.GetKeyUp(KeyCode.W));

            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
            Frame();
            Assert.True(Application.isFocused);
            Assert.Equal([false, true], notices);
        });
    }

    [Fact]
    public void MinimiseAndRestoreArePauseNoticesRaisedOnce()
    {
        fixture.Invoke(() =>
        {
            var notices = new List<bool>();
            Application.pauseChanged += notices.Add;
            // Each window event is pushed twice, yet the list must end as one true and one false:
            // a notice marks a change of state, not an event.
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
            pump.Pump();
            Assert.True(Application.isPaused);
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
            pump.Pump();
            Assert.False(Application.isPaused);
            Assert.Equal([true, false], notices);
        });
    }

    [Fact]
    public void CloseButtonRequestsClose()
    {
        fixture.Invoke(() =>
        {
            Assert.False(pump.CloseRequested);
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
            pump.Pump();
            Assert.True(pump.CloseRequested);
        });
    }

    [Fact]
    public void EventsOfAnotherWindowAreIgnored()
    {
        fixture.Invoke(() =>
        {
            // An id that differs from the shared window's. The same event with the right id does
            // request a close, as the test above shows.
            PushWindow(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED, fixture.Window.Id + 1000);
            pump.Pump();
            Assert.False(pump.CloseRequested);
        });
    }

    /// <summary>
    /// Runs one input frame. The pump goes first so that the events it delivers belong to the frame
    /// that BeginFrame starts, which is the one the asserts read.
    /// </summary>
    private void Frame()
    {
        pump.Pump();
        InputState.BeginFrame();
    }

    /// <summary>
    /// Sets the scancode and leaves the key code at zero, so the engine key has to be found from
    /// the physical key.
    /// </summary>
    private void PushKey(SDL_Scancode scancode, bool down, bool repeat = false)
    {
        SDL_Event e = default;
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.windowID = (SDL_WindowID)fixture.Window.Id;
        e.key.scancode = scancode;
        e.key.down = down;
        e.key.repeat = repeat;
        Push(ref e);
    }

    private void PushMotion(float x, float y)
    {
        SDL_Event e = default;
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = (SDL_WindowID)fixture.Window.Id;
        e.motion.x = x;
        e.motion.y = y;
        Push(ref e);
    }

    private void PushButton(SDLButton button, bool down, float x, float y)
    {
        SDL_Event e = default;
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.windowID = (SDL_WindowID)fixture.Window.Id;
        e.button.button = (byte)button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        Push(ref e);
    }

    /// <summary>
    /// Takes y as the engine should report it. For a flipped wheel the sign is turned in the event,
    /// as SDL would deliver it.
    /// </summary>
    private void PushWheel(float x, float y, bool flipped)
    {
        SDL_Event e = default;
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.windowID = (SDL_WindowID)fixture.Window.Id;
        e.wheel.x = x;
        e.wheel.y = flipped ? -y : y;
        e.wheel.direction = flipped ? SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED : SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        Push(ref e);
    }

    /// <summary>
    /// Without a windowId the event goes to the shared window; passing one lets a test address
    /// another window.
    /// </summary>
    private void PushWindow(SDL_EventType type, uint? windowId = null)
    {
        SDL_Event e = default;
        e.window.type = type;
        e.window.windowID = (SDL_WindowID)(windowId ?? fixture.Window.Id);
        Push(ref e);
    }

    private static void Push(ref SDL_Event e)
    {
        // The event is reached through a reference, so it must be pinned to take its address. SDL
        // copies it into the queue, so the pointer need not outlive the call.
        fixed (SDL_Event* p = &e)
            Assert.True(SDL_PushEvent(p), SDL_GetError());
    }
}
