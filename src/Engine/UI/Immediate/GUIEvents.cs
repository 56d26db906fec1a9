/*
 * Polls the current input state and builds a frame's list of GUI events from it. The pointer's
 * movement comes first, then button changes, scrolling, editing keys and typed characters, each
 * carrying the same flipped mouse position. The previous position is kept between calls, so a
 * second call in one frame would see no movement.
 */
using System.Numerics;

namespace Engine;

/// <summary>Turns the input of this frame into GUI events (GUI space: origin top-left, y down).</summary>
internal static class GUIEvents
{
    private static Vector2 lastMouse;

    public static Vector2 MousePosition()
    {
        var p = Input.mousePosition;
        return new Vector2(p.X, Screen.height - p.Y);
    }

    public static List<Event> FromInput()
    {
        var list = new List<Event>();
        var mouse = MousePosition();
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // A button pressed this very frame does not count as held, so movement up to the press is
        // reported as MouseMove and a drag starts on a later frame.
        var held = false;
        for (var b = 0; b < 3; b++)
            held |= Input.GetMouseButton(b) && !Input.GetMouseButtonDown(b);
        if (mouse != lastMouse)
            list.Add(new Event { type = held ? EventType.MouseDrag : EventType.MouseMove, mousePosition = mouse, delta = mouse - lastMouse });
        lastMouse = mouse;
        for (var b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b))
                list.Add(new Event { type = EventType.MouseDown, button = b, mousePosition = mouse });
            if (Input.GetMouseButtonUp(b))
                list.Add(new Event { type = EventType.MouseUp, button = b, mousePosition = mouse });
        }
        // Y is negated to match GUI space, where down is positive.
        var scroll = Input.mouseScrollDelta;
        if (scroll != Vector2.Zero)
            list.Add(new Event { type = EventType.ScrollWheel, mousePosition = mouse, delta = new Vector2(scroll.X, -scroll.Y) });
        foreach (var key in EditKeys)
            if (Input.GetKeyDown(key))
                list.Add(new Event { type = EventType.KeyDown, keyCode = key, mousePosition = mouse, shift = shift, control = control });
        // Control characters are dropped here; keys such as Backspace and Return arrive through
        // EditKeys as key codes instead.
        foreach (var c in Input.inputString)
            if (c >= ' ')
                list.Add(new Event { type = EventType.KeyDown, character = c, mousePosition = mouse, shift = shift, control = control });
        return list;
    }

    private static readonly KeyCode[] EditKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Return, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End,
        KeyCode.Escape, KeyCode.C, KeyCode.V, KeyCode.X, KeyCode.A,
    ];
}
