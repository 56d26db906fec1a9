using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// One runtime's input (<see cref="InputState"/> forwards to the current one's): held keys and buttons, the events
/// queued for the next frame, the mouse and the touches. A fresh one holds nothing and has the host defaults. Main thread.
/// </summary>
internal sealed class InputTable
{
    internal readonly List<InputState.InputEvent> pending = new();
    internal readonly bool[] held = new bool[InputState.KeySlots];
    internal readonly bool[] down = new bool[InputState.KeySlots];
    internal readonly bool[] up = new bool[InputState.KeySlots];
    internal readonly List<int> changedKeys = new();
    internal readonly StringBuilder typed = new();
    internal readonly List<InputState.Finger> fingers = new();
    internal readonly List<InputState.Finger> spareFingers = new();
    internal readonly HashSet<long> ignoredFingers = new();
    internal int heldCount;
    internal bool anyDownThisFrame;
    internal Vector2 mouse;
    internal Vector2 scroll;
    internal string frameText = string.Empty;
    internal int frame;
    internal bool touchSupported;
    internal bool mousePresent = true;
    internal bool multiTouchEnabled = true;
    internal bool simulateMouseWithTouches = true;
    internal bool warnedDoubleDown;
}
