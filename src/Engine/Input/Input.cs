using System.Numerics;

namespace Engine;

/// <summary>
/// Keys, mouse and touches as of the current frame. "Down" and "Up" answers are true only in the frame
/// the change happened. Screen positions are pixels with the origin at the bottom-left, y up.
/// The mouse stands in for touch 0 while its left button is held (see <see cref="simulateMouseWithTouches"/>).
/// Main thread only; the host feeds it through <see cref="InputState"/>.
/// </summary>
public static class Input
{
    public static int touchCount => InputState.touchCount;

    /// <summary>A new array of this frame's touches in the order their fingers went down; prefer <see cref="GetTouch"/> in loops.</summary>
    public static Touch[] touches => InputState.touches;

    public static bool touchSupported => InputState.TouchSupported;

    public static bool mousePresent => InputState.MousePresent;

    /// <summary>When false, only the first finger down is reported; others are ignored until lifted.</summary>
    public static bool multiTouchEnabled
    {
        get => InputState.multiTouchEnabled;
        set => InputState.multiTouchEnabled = value;
    }

    /// <summary>When true (the default) the left mouse button held down is reported as a touch.</summary>
    public static bool simulateMouseWithTouches
    {
        get => InputState.simulateMouseWithTouches;
        set => InputState.simulateMouseWithTouches = value;
    }

    /// <summary>Mouse position in screen pixels, origin bottom-left; z is always 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = InputState.mousePosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>Wheel movement this frame; y positive away from the user.</summary>
    public static Vector2 mouseScrollDelta => InputState.mouseScrollDelta;

    /// <summary>Text typed this frame; backspace appears as '\b' and return as '\n'.</summary>
    public static string inputString => InputState.inputString;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => InputState.anyKey;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => InputState.anyKeyDown;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="touchCount"/> - 1); throws outside that range.</summary>
    public static Touch GetTouch(int index) => InputState.GetTouch(index);

    public static bool GetKey(KeyCode key) => InputState.IsHeld(key);

    public static bool GetKeyDown(KeyCode key) => InputState.WentDown(key);

    public static bool GetKeyUp(KeyCode key) => InputState.WentUp(key);

    /// <summary>Whether a mouse button is held: 0 left, 1 right, 2 middle. Throws for an index past <see cref="InputState.MaxMouseButton"/>.</summary>
    public static bool GetMouseButton(int button) => InputState.IsHeld(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => InputState.WentDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => InputState.WentUp(MouseKey(button));

    private static KeyCode MouseKey(int button)
    {
        if ((uint)button > InputState.MaxMouseButton)
            throw new ArgumentOutOfRangeException(nameof(button), button, $"Mouse buttons are 0 to {InputState.MaxMouseButton}.");
        return KeyCode.Mouse0 + button;
    }
}
