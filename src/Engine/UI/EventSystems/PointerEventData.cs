using System.Numerics;
using System.Text;

namespace Engine.EventSystems;

/// <summary>
/// Data of pointer events: which pointer (a finger id, or a negative id for mouse buttons), where it is and was
/// pressed, what it hovers, presses, drags and clicked, and the ray cast hits that chose them. Main thread.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed,
        Released,
        PressedAndReleased,
        NotChanged,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
        eligibleForClick = false;
        pointerId = -1;
        position = Vector2.Zero;
        delta = Vector2.Zero;
        pressPosition = Vector2.Zero;
        clickTime = 0f;
        clickCount = 0;
        scrollDelta = Vector2.Zero;
        useDragThreshold = true;
        dragging = false;
        button = InputButton.Left;
    }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public GameObject? pointerEnter { get; set; }

    private GameObject? m_PointerPress;

    /// <summary>The object that received the press; setting it keeps the previous one as <see cref="lastPress"/>.</summary>
    public GameObject? pointerPress
    {
        get => m_PointerPress;
        set
        {
            if (ReferenceEquals(m_PointerPress, value))
                return;
            lastPress = m_PointerPress;
            m_PointerPress = value;
        }
    }

    /// <summary>The object the press landed on, whether or not it handled it.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object being dragged.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The object that handles a click of this press.</summary>
    public GameObject? pointerClick { get; set; }

    /// <summary>The object the last press was on (for double clicks).</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The front hit of this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The front hit when the press began.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside, innermost first order of entry.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }

    public int pointerId { get; set; }

    /// <summary>Screen position, pixels from the bottom left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector3 pointerPressWorldPosition => pointerPressRaycast.worldPosition;

    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; set; }

    /// <summary>Clicks in a row, each within 0.3 s of the last.</summary>
    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether a drag starts only after the event system's drag threshold.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    /// <summary>The camera of the front hit's ray caster (null for overlay canvases).</summary>
    public IUICamera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the press's ray caster.</summary>
    public IUICamera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine("<b>Position</b>: " + position);
        sb.AppendLine("<b>delta</b>: " + delta);
        sb.AppendLine("<b>eligibleForClick</b>: " + eligibleForClick);
        sb.AppendLine("<b>pointerEnter</b>: " + pointerEnter);
        sb.AppendLine("<b>pointerPress</b>: " + pointerPress);
        sb.AppendLine("<b>lastPointerPress</b>: " + lastPress);
        sb.AppendLine("<b>pointerDrag</b>: " + pointerDrag);
        sb.AppendLine("<b>Use Drag Threshold</b>: " + useDragThreshold);
        sb.AppendLine("<b>Current Raycast:</b>");
        sb.AppendLine(pointerCurrentRaycast.ToString());
        sb.AppendLine("<b>Press Raycast:</b>");
        sb.AppendLine(pointerPressRaycast.ToString());
        return sb.ToString();
    }
}
