using System.Numerics;
using System.Text;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The state behind <see cref="Input"/> and the door through which hosts and tests feed it.
/// Events reported with the methods here are queued and take effect at the next <see cref="BeginFrame"/>,
/// so a frame sees a stable picture: everything that happened since the previous frame began.
/// The window host calls <see cref="BeginFrame"/> once per frame after polling its events and before
/// running the frame; headless tests do the same before each step. Main thread only.
/// </summary>
public static partial class InputState
{
    /// <summary>Highest mouse button index the engine tracks (Mouse0..Mouse6).</summary>
    public const int MaxMouseButton = 6;

    internal enum EventKind
    {
        KeyDown,
        KeyUp,
        MouseMove,
        MouseDown,
        MouseUp,
        Scroll,
        Text,
        TouchDown,
        TouchMove,
        TouchUp,
        TouchCancel,
        ReleaseAll,
    }

    internal readonly record struct InputEvent(EventKind Kind, int Code, long Finger, Vector2 Value, string? Text);

    internal const int KeySlots = 512;

    // The current runtime's input (the detached state's before a runtime starts, which the runtime takes over).
    private static InputTable S => EngineState.Current.Input;

    private static List<InputEvent> pending => S.pending;
    private static bool[] held => S.held;
    private static bool[] down => S.down;
    private static bool[] up => S.up;
    private static List<int> changedKeys => S.changedKeys;
    private static StringBuilder typed => S.typed;
    private static ref int heldCount => ref S.heldCount;
    private static ref bool anyDownThisFrame => ref S.anyDownThisFrame;
    private static ref Vector2 mouse => ref S.mouse;
    private static ref Vector2 scroll => ref S.scroll;
    private static ref string frameText => ref S.frameText;

    /// <summary>Frames begun since start-up or the last <see cref="Reset"/>; lets tests see that a host called <see cref="BeginFrame"/>.</summary>
    public static int Frame
    {
        get => S.frame;
        private set => S.frame = value;
    }

    /// <summary>Whether the host has a touch screen; set by the host at start-up.</summary>
    public static bool TouchSupported
    {
        get => S.touchSupported;
        set => S.touchSupported = value;
    }

    /// <summary>Whether a mouse is attached; set by the host.</summary>
    public static bool MousePresent
    {
        get => S.mousePresent;
        set => S.mousePresent = value;
    }

    internal static bool multiTouchEnabled
    {
        get => S.multiTouchEnabled;
        set => S.multiTouchEnabled = value;
    }

    internal static bool simulateMouseWithTouches
    {
        get => S.simulateMouseWithTouches;
        set => S.simulateMouseWithTouches = value;
    }

    internal static Vector2 mousePosition => mouse;

    internal static Vector2 mouseScrollDelta => scroll;

    internal static string inputString => frameText;

    internal static bool anyKey => heldCount > 0;

    internal static bool anyKeyDown => anyDownThisFrame;

    internal static bool IsHeld(KeyCode key) => InRange(key) && held[(int)key];

    internal static bool WentDown(KeyCode key) => InRange(key) && down[(int)key];

    internal static bool WentUp(KeyCode key) => InRange(key) && up[(int)key];

    /// <summary>A key went down. Repeats of a held key are ignored.</summary>
    public static void PressKey(KeyCode key) => Queue(EventKind.KeyDown, (int)key);

    public static void ReleaseKey(KeyCode key) => Queue(EventKind.KeyUp, (int)key);

    /// <summary>The mouse moved to <paramref name="position"/>: screen pixels, origin bottom-left, y up.</summary>
    public static void MoveMouse(Vector2 position) => pending.Add(new InputEvent(EventKind.MouseMove, 0, 0, position, null));

    /// <summary>A mouse button (0 left, 1 right, 2 middle, up to <see cref="MaxMouseButton"/>) went down.</summary>
    public static void PressMouseButton(int button) => Queue(EventKind.MouseDown, CheckButton(button));

    public static void ReleaseMouseButton(int button) => Queue(EventKind.MouseUp, CheckButton(button));

    /// <summary>The wheel turned; y positive away from the user. Deltas add up over the frame.</summary>
    public static void Scroll(Vector2 delta) => pending.Add(new InputEvent(EventKind.Scroll, 0, 0, delta, null));

    /// <summary>Text typed (after keyboard layout and input method).</summary>
    public static void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text))
            pending.Add(new InputEvent(EventKind.Text, 0, 0, default, text));
    }

    /// <summary>
    /// A finger went down. <paramref name="finger"/> is the host's own id for it, used to match later
    /// moves and the lift; scripts see a small <see cref="Touch.fingerId"/> instead.
    /// </summary>
    public static void TouchDown(long finger, Vector2 position) => pending.Add(new InputEvent(EventKind.TouchDown, 0, finger, position, null));

    public static void TouchMove(long finger, Vector2 position) => pending.Add(new InputEvent(EventKind.TouchMove, 0, finger, position, null));

    public static void TouchUp(long finger, Vector2 position) => pending.Add(new InputEvent(EventKind.TouchUp, 0, finger, position, null));

    public static void TouchCancel(long finger) => pending.Add(new InputEvent(EventKind.TouchCancel, 0, finger, default, null));

    /// <summary>
    /// Lets go of every key and button and cancels every touch, as when the window loses focus:
    /// the key-up events would go to another window and the keys would stay down here forever.
    /// </summary>
    public static void ReleaseAll() => pending.Add(new InputEvent(EventKind.ReleaseAll, 0, 0, default, null));

    /// <summary>
    /// Starts a frame: ends the previous frame's down and up flags, text and scrolling, retires ended
    /// touches, then applies the events queued since the last call in the order they came.
    /// </summary>
    public static void BeginFrame()
    {
        Frame++;
        foreach (var k in changedKeys)
        {
            down[k] = false;
            up[k] = false;
        }
        changedKeys.Clear();
        anyDownThisFrame = false;
        scroll = default;
        typed.Clear();

        AdvanceTouches();

        // Events queued while applying (none today) would belong to the next frame.
        var count = pending.Count;
        for (var i = 0; i < count; i++)
            Apply(pending[i]);
        pending.RemoveRange(0, count);

        FinishTouches();
        frameText = typed.Length == 0 ? string.Empty : typed.ToString();
    }

    /// <summary>Forgets all state and queued events and restores the defaults. For tests and host start-up.</summary>
    public static void Reset()
    {
        pending.Clear();
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
        changedKeys.Clear();
        typed.Clear();
        heldCount = 0;
        anyDownThisFrame = false;
        mouse = default;
        scroll = default;
        frameText = string.Empty;
        Frame = 0;
        TouchSupported = false;
        MousePresent = true;
        multiTouchEnabled = true;
        simulateMouseWithTouches = true;
        ResetTouches();
    }

    private static void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown:
                KeyDown(e.Code);
                break;
            case EventKind.KeyUp:
                KeyUp(e.Code);
                break;
            case EventKind.MouseMove:
                mouse = e.Value;
                MoveFinger(MouseFinger, e.Value);
                break;
            case EventKind.MouseDown:
                KeyDown((int)KeyCode.Mouse0 + e.Code);
                if (e.Code == 0 && simulateMouseWithTouches)
                    BeginFinger(MouseFinger, mouse, simulated: true);
                break;
            case EventKind.MouseUp:
                KeyUp((int)KeyCode.Mouse0 + e.Code);
                if (e.Code == 0)
                    EndFinger(MouseFinger, mouse, TouchPhase.Ended);
                break;
            case EventKind.Scroll:
                scroll += e.Value;
                break;
            case EventKind.Text:
                typed.Append(e.Text);
                break;
            case EventKind.TouchDown:
                BeginFinger(e.Finger, e.Value, simulated: false);
                break;
            case EventKind.TouchMove:
                MoveFinger(e.Finger, e.Value);
                break;
            case EventKind.TouchUp:
                EndFinger(e.Finger, e.Value, TouchPhase.Ended);
                break;
            case EventKind.TouchCancel:
                EndFinger(e.Finger, null, TouchPhase.Canceled);
                break;
            case EventKind.ReleaseAll:
                for (var k = 0; k < KeySlots; k++)
                {
                    if (held[k])
                        KeyUp(k);
                }
                CancelAllFingers();
                break;
        }
    }

    private static void KeyDown(int code)
    {
        if (code < 0 || code >= KeySlots || held[code])
            return;
        held[code] = true;
        heldCount++;
        down[code] = true;
        changedKeys.Add(code);
        anyDownThisFrame = true;
        // Editing keys reach text fields through the typed text, as the usual input string convention has it.
        if (code == (int)KeyCode.Backspace)
            typed.Append('\b');
        else if (code is (int)KeyCode.Return or (int)KeyCode.KeypadEnter)
            typed.Append('\n');
    }

    private static void KeyUp(int code)
    {
        if (code < 0 || code >= KeySlots || !held[code])
            return;
        held[code] = false;
        heldCount--;
        up[code] = true;
        changedKeys.Add(code);
    }

    private static void Queue(EventKind kind, int code) => pending.Add(new InputEvent(kind, code, 0, default, null));

    private static bool InRange(KeyCode key) => (uint)key < KeySlots;

    private static int CheckButton(int button)
    {
        if ((uint)button > MaxMouseButton)
            throw new ArgumentOutOfRangeException(nameof(button), button, $"Mouse buttons are 0 to {MaxMouseButton}.");
        return button;
    }
}
