/*
 * Turns raw mouse and touch input into event data that lasts between frames, and supplies the
 * steps a concrete input module runs on it. A derived module asks each frame for touch or mouse
 * data, which refreshes position, movement and the front ray cast hit, then hands it to
 * ProcessMove and ProcessDrag. The derived module records the press and drag targets; ProcessDrag
 * relies on them being filled in. Frames are tied together by m_PointerData, whose entries keep
 * hover, press and drag until they are removed or ClearSelection empties it.
 */
using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// Base of input modules driven by pointers: keeps one <see cref="PointerEventData"/> per pointer (finger ids for
/// touches, negative ids for mouse buttons), ray casts each frame, and moves hover, press and drag between objects.
/// The mouse also answers for finger 0 when no real finger 0 is down, as the engine's input reports the mouse as
/// touch 0. Main thread.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;
    public const int kFakeTouchesId = -4;

    /// <summary>
    /// Keyed by pointer id. An entry is made on first use and reused each frame, so a press can be
    /// matched with its later release.
    /// </summary>
    protected Dictionary<int, PointerEventData> m_PointerData = new();

    /// <summary>
    /// One instance refilled by each call of GetMousePointerEventData, so a returned state holds
    /// only until the next call.
    /// </summary>
    private readonly MouseState m_MouseState = new();

    /// <summary>The state of one mouse button this frame and its event data.</summary>
    public class MouseButtonEventData
    {
        public PointerEventData.FramePressState buttonState;
        public PointerEventData buttonData = null!;

        /// <summary>
        /// A button that went down and up within one frame passes both this test and
        /// ReleasedThisFrame, so a quick click loses neither half.
        /// </summary>
        public bool PressedThisFrame() => buttonState is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased;

        public bool ReleasedThisFrame() => buttonState is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased;
    }

    protected class ButtonState
    {
        public PointerEventData.InputButton button { get; set; } = PointerEventData.InputButton.Left;

        public MouseButtonEventData eventData { get; set; } = new();
    }

    /// <summary>The three mouse buttons this frame.</summary>
    protected class MouseState
    {
        private readonly List<ButtonState> trackedButtons = new();

        public bool AnyPressesThisFrame() => trackedButtons.Any(b => b.eventData.PressedThisFrame());

        public bool AnyReleasesThisFrame() => trackedButtons.Any(b => b.eventData.ReleasedThisFrame());

        /// <summary>
        /// Adds a missing entry on first request. Until SetButtonState fills it, its data is null
        /// and its state is the enum's zero value, so set a button before reading it.
        /// </summary>
        public ButtonState GetButtonState(PointerEventData.InputButton button)
        {
            foreach (var tracked in trackedButtons)
            {
                if (tracked.button == button)
                    return tracked;
            }
            var state = new ButtonState { button = button, eventData = new MouseButtonEventData() };
            trackedButtons.Add(state);
            return state;
        }

        public void SetButtonState(PointerEventData.InputButton button, PointerEventData.FramePressState stateForMouseButton, PointerEventData data)
        {
            var state = GetButtonState(button);
            state.eventData.buttonState = stateForMouseButton;
            state.eventData.buttonData = data;
        }
    }

    /// <summary>The data of pointer <paramref name="id"/>; true when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        // The result says only whether an entry was made now, not whether one was found. With
        // create false and an unknown id, data comes out null.
        if (m_PointerData.TryGetValue(id, out data!))
            return false;
        if (!create)
            return false;
        data = new PointerEventData(eventSystem) { pointerId = id };
        m_PointerData.Add(id, data);
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    /// <summary>The data of a touch, moved to its position and ray cast.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        var created = GetPointerData(touch.fingerId, out var pointerData, true);
        pointerData.Reset();
        // A finger id without an entry counts as a press even when its Began phase was not seen,
        // so the later steps still get a recorded press target.
        pressed = created || touch.phase == TouchPhase.Began;
        released = touch.phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created)
            pointerData.position = touch.position;
        // Movement is measured from the position of the previous frame, so it must be worked out
        // before that position is overwritten. A new press has no movement.
        pointerData.delta = pressed ? Vector2.Zero : touch.position - pointerData.position;
        pointerData.position = touch.position;
        pointerData.button = PointerEventData.InputButton.Left;
        if (touch.phase == TouchPhase.Canceled)
        {
            // With an empty hit a cancelled touch has no object under it, so its release finds
            // neither a click handler nor a drop target there.
            pointerData.pointerCurrentRaycast = default;
        }
        else
        {
            eventSystem.RaycastAll(pointerData, m_RaycastResultCache);
            pointerData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        return pointerData;
    }

    /// <summary>
    /// Copies what the mouse buttons share: where the pointer is and what it is over. Press, click
    /// and drag fields are left out because each button keeps its own.
    /// </summary>
    protected void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
    }

    protected PointerEventData.FramePressState StateForMouseButton(int buttonId)
    {
        var pressed = input.GetMouseButtonDown(buttonId);
        var released = input.GetMouseButtonUp(buttonId);
        // Both can be true in one frame, so this case is tested before the single ones, which
        // would otherwise hide it.
        if (pressed && released)
            return PointerEventData.FramePressState.PressedAndReleased;
        if (pressed)
            return PointerEventData.FramePressState.Pressed;
        return released ? PointerEventData.FramePressState.Released : PointerEventData.FramePressState.NotChanged;
    }

    protected virtual MouseState GetMousePointerEventData() => GetMousePointerEventData(0);

    /// <summary>The three mouse buttons' data: the left one moved and ray cast, the others copied from it.</summary>
    protected virtual MouseState GetMousePointerEventData(int id)
    {
        var created = GetPointerData(kMouseLeftId, out var leftData, true);
        leftData.Reset();
        var pos = input.mousePosition;
        // Keeps the first frame's movement at zero. A mouse first seen at (400, 300) gets delta
        // (0, 0) instead of (400, 300); at (405, 300) in the next frame it gets (5, 0).
        if (created)
            leftData.position = pos;
        leftData.delta = pos - leftData.position;
        leftData.position = pos;
        leftData.scrollDelta = input.mouseScrollDelta;
        leftData.button = PointerEventData.InputButton.Left;
        eventSystem.RaycastAll(leftData, m_RaycastResultCache);
        leftData.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
        // The left data must be complete, ray cast included, before it is copied to the other
        // buttons; this way one ray cast serves all three.
        GetPointerData(kMouseRightId, out var rightData, true);
        rightData.Reset();
        CopyFromTo(leftData, rightData);
        rightData.button = PointerEventData.InputButton.Right;
        GetPointerData(kMouseMiddleId, out var middleData, true);
        middleData.Reset();
        CopyFromTo(leftData, middleData);
        middleData.button = PointerEventData.InputButton.Middle;
        m_MouseState.SetButtonState(PointerEventData.InputButton.Left, StateForMouseButton(0), leftData);
        m_MouseState.SetButtonState(PointerEventData.InputButton.Right, StateForMouseButton(1), rightData);
        m_MouseState.SetButtonState(PointerEventData.InputButton.Middle, StateForMouseButton(2), middleData);
        return m_MouseState;
    }

    /// <summary>
    /// Looks up without creating, so asking about an unknown pointer gives null and leaves the
    /// dictionary unchanged.
    /// </summary>
    protected PointerEventData? GetLastPointerEventData(int id)
    {
        GetPointerData(id, out var data, false);
        return data;
    }

    /// <summary>Hover changes of a pointer.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.gameObject);

    /// <summary>Drag start (past the drag threshold), then drag events; a drag cancels the press.</summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        // Drag events are sent only in frames where the pointer moved; holding it still during a
        // drag sends nothing.
        if (!pointerEvent.IsPointerMoving() || !IsAlive(pointerEvent.pointerDrag))
            return;
        // The frame that passes the threshold sends the begin event and, further down, the first
        // drag event too.
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (!pointerEvent.dragging)
            return;
        // The pressed object gets its up event now and the click is dropped. When one object takes
        // both press and drag, this is skipped, so it keeps the press and may still be clicked on
        // release.
        if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    /// <summary>True when pointer <paramref name="pointerId"/> is over a UI object (finger 0 also asks the mouse).</summary>
    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        if (last is null && pointerId == 0)
            last = GetLastPointerEventData(kMouseLeftId);
        return last is not null && IsAlive(last.pointerEnter);
    }

    /// <summary>Ends every hover and clears the selection.</summary>
    protected void ClearSelection()
    {
        var baseEventData = GetBaseEventData();
        // Loops over a copy because exit handlers run inside the loop and could change the
        // dictionary. Entries are dropped only after their exits are sent.
        foreach (var pointer in m_PointerData.Values.ToArray())
            HandlePointerExitAndEnter(pointer, null);
        m_PointerData.Clear();
        eventSystem.SetSelectedGameObject(null, baseEventData);
    }

    /// <summary>Clears the selection when a press lands on something that would not select itself.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        // Only ever clears; selecting the new object is left to others. When the pressed object's
        // select handler is already the selected object, the selection stays.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject))
            eventSystem.SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>
    /// Compares squares to avoid a square root, and the threshold itself counts. With threshold 10,
    /// a move from (100, 100) to (106, 108) gives 36 + 64 = 100, which is enough.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;
}
