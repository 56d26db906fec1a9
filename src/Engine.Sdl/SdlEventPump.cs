/*
 * Translates SDL events into calls on the static InputState and Application, plus one event for
 * pixel size changes. Pump polls until the queue is empty and hands each event to Handle, which
 * filters it and passes it on, with pointer positions converted to bottom-left pixels on the way.
 * Focus and minimised state are remembered so that only changes are announced. A close request is
 * merely latched here: SdlHost takes it after pumping and turns it into a quit, then begins the
 * input frame.
 */
using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Engine.Sdl;

/// <summary>
/// Drains SDL's event queue once per frame and turns what it finds into engine input
/// (<see cref="InputState"/>) and application notices (<see cref="Application"/>). Main thread.
/// </summary>
public sealed unsafe class SdlEventPump
{
    private readonly SdlWindow window;
    private bool minimised;
    /// <summary>
    /// Starts true, so a first focus-gained event changes nothing and raises no notice.
    /// </summary>
    private bool focused = true;

    public SdlEventPump(SdlWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
    }

    /// <summary>Set when the user closed the window or the system asked the process to end.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Returns <see cref="CloseRequested"/> and clears it, so a close that the game refused can be asked again.</summary>
    public bool TakeCloseRequest()
    {
        // Several close events before this call collapse into one request.
        var value = CloseRequested;
        CloseRequested = false;
        return value;
    }

    /// <summary>Raised with the new drawable size in pixels when the window's pixel size changed.</summary>
    public event Action<int, int>? PixelSizeChanged;

    /// <summary>Handles every queued event. Returns the number handled.</summary>
    public int Pump()
    {
        var count = 0;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            // Counts events that Handle ignores as well, such as those for another window.
            count++;
            Handle(in e);
        }
        return count;
    }

    /// <summary>
    /// Runs synchronously inside the poll loop, so subscribers and engine notices run before the
    /// next event is read. An event that matches no case, or whose guard fails, is dropped.
    /// </summary>
    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_TERMINATING:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED when IsOurs(e.window.windowID):
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_LOW_MEMORY:
                Application.RaiseLowMemory();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED when IsOurs(e.window.windowID):
                SetFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST when IsOurs(e.window.windowID):
                SetFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED when IsOurs(e.window.windowID):
                SetMinimised(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED when IsOurs(e.window.windowID):
            // Maximising a minimised window also makes it visible, so both events end the pause;
            // SetMinimised drops the repeat if both arrive.
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED when IsOurs(e.window.windowID):
                SetMinimised(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED when IsOurs(e.window.windowID):
                PixelSizeChanged?.Invoke(e.window.data1, e.window.data2);
                break;
            // Auto-repeat events match no case, so a held key yields a single press until its
            // key-up.
            case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                Key(e.key.scancode, true);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                Key(e.key.scancode, false);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                InputState.TypeText(e.text.GetText() ?? string.Empty);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                InputState.MoveMouse(ToScreen(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                MouseButton(e.button);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // SDL marks the direction as flipped when the wheel values are reversed;
                // multiplying by -1 restores the normal sign, so a y of -2 becomes 2.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                InputState.Scroll(new Vector2(e.wheel.x * flip, e.wheel.y * flip));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                InputState.TouchDown((long)e.tfinger.fingerID, FingerToScreen(e.tfinger.x, e.tfinger.y));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                InputState.TouchMove((long)e.tfinger.fingerID, FingerToScreen(e.tfinger.x, e.tfinger.y));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                InputState.TouchUp((long)e.tfinger.fingerID, FingerToScreen(e.tfinger.x, e.tfinger.y));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                InputState.TouchCancel((long)e.tfinger.fingerID);
                break;
        }
    }

    private bool IsOurs(SDL_WindowID id) => (uint)id == window.Id;

    private static void Key(SDL_Scancode scancode, bool pressed)
    {
        // Scancodes that the map turns into None are ignored for both press and release.
        var key = SdlKeyMap.ToKeyCode(scancode);
        if (key == KeyCode.None)
            return;
        if (pressed)
            InputState.PressKey(key);
        else
            InputState.ReleaseKey(key);
    }

    private void MouseButton(in SDL_MouseButtonEvent b)
    {
        // Engine order is left, right, middle; SDL numbers left, middle, right.
        int? index = b.Button switch
        {
            SDLButton.SDL_BUTTON_LEFT => 0,
            SDLButton.SDL_BUTTON_RIGHT => 1,
            SDLButton.SDL_BUTTON_MIDDLE => 2,
            SDLButton.SDL_BUTTON_X1 => 3,
            SDLButton.SDL_BUTTON_X2 => 4,
            _ => null,
        };
        // The pointer moves before the button changes, so the press or release is applied at the
        // event's own position. This happens for unmapped buttons too.
        InputState.MoveMouse(ToScreen(b.x, b.y));
        if (index is not { } i)
            return;
        if (b.down)
            InputState.PressMouseButton(i);
        else
            InputState.ReleaseMouseButton(i);
    }

    private void SetFocus(bool value)
    {
        if (focused == value)
            return;
        focused = value;
        // Key-up events may go elsewhere once focus is lost, so held input is released here or it
        // would stay pressed. It comes before the notice, so focus handlers already see it
        // released.
        if (!value)
            InputState.ReleaseAll();
        Application.RaiseFocus(value);
    }

    private void SetMinimised(bool value)
    {
        if (minimised == value)
            return;
        minimised = value;
        // Minimising raises a pause and restoring ends it, independently of focus.
        Application.RaisePause(value);
    }

    // SDL gives window coordinates from the top-left; the engine wants pixels from the bottom-left.
    private Vector2 ToScreen(float x, float y)
    {
        var (w, h) = window.Size;
        var (pw, ph) = window.PixelSize;
        // Scales window units to pixels, with 1 in place of a division by a zero size. In an
        // 800x600 window with 1600x1200 pixels, (100, 50) becomes (200, 1200 - 100) = (200, 1100).
        var sx = w > 0 ? (float)pw / w : 1f;
        var sy = h > 0 ? (float)ph / h : 1f;
        return new Vector2(x * sx, ph - y * sy);
    }

    // Finger positions are normalised to the window, 0..1 from the top-left.
    private Vector2 FingerToScreen(float x, float y)
    {
        // No window size is needed, as the input is a fraction: (0.25, 0.25) at 1600x1200 pixels
        // gives (400, 900).
        var (pw, ph) = window.PixelSize;
        return new Vector2(x * pw, (1f - y) * ph);
    }
}
