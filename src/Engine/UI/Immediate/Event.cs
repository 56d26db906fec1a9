using System.Numerics;

namespace Engine;

/// <summary>
/// The event the current OnGUI pass handles. Positions are GUI pixels, origin top-left, y down, in the space of the
/// innermost group or window. A control that consumes the event calls <see cref="Use"/>. Main thread only.
/// </summary>
public sealed class Event
{
    public Event()
    {
    }

    public Event(Event other)
    {
        ArgumentNullException.ThrowIfNull(other);
        type = other.type;
        mousePosition = other.mousePosition;
        delta = other.delta;
        button = other.button;
        keyCode = other.keyCode;
        character = other.character;
        shift = other.shift;
        control = other.control;
        clickCount = other.clickCount;
    }

    /// <summary>The event of the running pass; null outside OnGUI.</summary>
    public static Event? current { get; internal set; }

    public EventType type { get; set; }

    public Vector2 mousePosition { get; set; }

    /// <summary>Mouse movement for drags; wheel movement for scroll events (y positive down the page).</summary>
    public Vector2 delta { get; set; }

    public int button { get; set; }

    public KeyCode keyCode { get; set; }

    /// <summary>The typed character of a key-down event; '\0' for keys without text.</summary>
    public char character { get; set; }

    public bool shift { get; set; }

    public bool control { get; set; }

    public int clickCount { get; set; } = 1;

    public bool isMouse => type is EventType.MouseDown or EventType.MouseUp or EventType.MouseMove or EventType.MouseDrag;

    public bool isKey => type is EventType.KeyDown or EventType.KeyUp;

    /// <summary>Marks the event consumed: later controls in this pass see <see cref="EventType.Used"/>.</summary>
    public void Use()
    {
        if (type is not (EventType.Repaint or EventType.Layout))
            type = EventType.Used;
    }

    public override string ToString() => $"Event:{type} {mousePosition} {keyCode}";
}
