using Engine;

/// <summary>
/// The virtual joystick's callback surface: the fields that the drag and touch of the widget raise, and through
/// which a replay raises them again with recorded values. Each field is multicast; the adders combine a new
/// listener into it. A field without listeners is null, so invoking it fails, which callers report. Main thread.
/// </summary>
public sealed class UIJoystick : MonoBehaviour
{
    /// <summary>A drag callback: the thumb's offset from the joystick centre, clamped to its radius.</summary>
    public delegate void DragDelegate(float x, float y);

    /// <summary>A touch callback: touched and the finger index; false and -1 on release.</summary>
    public delegate void TouchDelegate(bool touched, int fingerIndex);

    /// <summary>Seconds of game time between two drag updates while touched.</summary>
    public float eventInterval = 0.1f;

    public DragDelegate? OnDragBegin;

    public DragDelegate? OnDragUpdate;

    public DragDelegate? OnDragEnd;

    public TouchDelegate? OnIsTouched;

    public void AddDragBeginListener(DragDelegate listener) => OnDragBegin += listener;

    public void AddDragUpdateListener(DragDelegate listener) => OnDragUpdate += listener;

    public void AddDragEndListener(DragDelegate listener) => OnDragEnd += listener;

    public void AddIsTouchedListener(TouchDelegate listener) => OnIsTouched += listener;
}
