/*
 * Runs the per-frame work that turns input into UI events. Process sends the update event to the
 * selected object, handles touches or the mouse, then does navigation unless the update event was
 * used. Touches and mouse buttons share BeginPress and EndPress: the first records on the pointer
 * data which objects took the press, click and drag, and the second uses those records to choose
 * the up, click, drop and end-drag events, then clears them. UpdateModule keeps the mouse
 * positions that ShouldActivateModule compares, and ends a running drag when focus is lost.
 */
using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// The input module for mouse, touches and keys: touches (real fingers) first, else the mouse (its left button stands in
/// for finger 0, as the engine's input reports it); then navigation (move, submit, cancel) to the selected object.
/// Presses, releases, clicks (press and release over the same click handler), double clicks (within 0.3 s), drags,
/// drops and scrolling go to the objects under the pointer. Main thread.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    [SerializeField]
    private string m_HorizontalAxis = "Horizontal";

    [SerializeField]
    private string m_VerticalAxis = "Vertical";

    [SerializeField]
    private string m_SubmitButton = "Submit";

    [SerializeField]
    private string m_CancelButton = "Cancel";

    /// <summary>
    /// The gap between repeated moves is 1 divided by this: 0.1 s at the default of 10. Zero makes
    /// the gap infinite, and the rate check then holds moves back.
    /// </summary>
    [SerializeField]
    private float m_InputActionsPerSecond = 10f;

    [SerializeField]
    private float m_RepeatDelay = 0.5f;

    [SerializeField]
    private bool m_ForceModuleActive;

    /// <summary>
    /// Unscaled time of the last move that was sent; both the repeat delay and the repeat rate
    /// count from it.
    /// </summary>
    private float m_PrevActionTime;
    private Vector2 m_LastMoveVector;
    /// <summary>
    /// Moves sent in a row in a similar direction. The value 1 selects the longer repeat delay in
    /// SendMoveEventToSelectedObject.
    /// </summary>
    private int m_ConsecutiveMoveCount;
    private Vector2 m_LastMousePosition;
    private Vector2 m_MousePosition;
    private GameObject? m_CurrentFocusedGameObject;
    /// <summary>
    /// The data of the latest press or release, touch or mouse, kept so that UpdateModule can end
    /// its drag.
    /// </summary>
    private PointerEventData? m_InputPointerEvent;

    public string horizontalAxis
    {
        get => m_HorizontalAxis;
        set => m_HorizontalAxis = value;
    }

    public string verticalAxis
    {
        get => m_VerticalAxis;
        set => m_VerticalAxis = value;
    }

    public string submitButton
    {
        get => m_SubmitButton;
        set => m_SubmitButton = value;
    }

    public string cancelButton
    {
        get => m_CancelButton;
        set => m_CancelButton = value;
    }

    /// <summary>Navigation moves per second while a direction is held.</summary>
    public float inputActionsPerSecond
    {
        get => m_InputActionsPerSecond;
        set => m_InputActionsPerSecond = value;
    }

    /// <summary>Seconds before a held direction repeats.</summary>
    public float repeatDelay
    {
        get => m_RepeatDelay;
        set => m_RepeatDelay = value;
    }

    /// <summary>Process events even without input that would activate the module.</summary>
    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    public override void UpdateModule()
    {
        // Losing focus during a drag is treated as a release over the last hit, so the dragged
        // object gets its end event without waiting for the button. EndPress clears dragging, so
        // this does not repeat in later unfocused frames.
        if (!eventSystem.isFocused && m_InputPointerEvent is { dragging: true } dragged && IsAlive(dragged.pointerDrag))
            ReleaseMouse(dragged, dragged.pointerCurrentRaycast.gameObject);
        m_LastMousePosition = m_MousePosition;
        m_MousePosition = input.mousePosition;
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || input.mousePresent || input.touchSupported || input.touchCount > 0;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule())
            return false;
        var activate = m_ForceModuleActive;
        activate |= input.GetButtonDown(m_SubmitButton);
        activate |= input.GetButtonDown(m_CancelButton);
        activate |= input.GetAxisRaw(m_HorizontalAxis) != 0f;
        activate |= input.GetAxisRaw(m_VerticalAxis) != 0f;
        // Both positions come from UpdateModule, so movement is noticed only if that has run since
        // the mouse moved.
        activate |= (m_MousePosition - m_LastMousePosition).LengthSquared() > 0f;
        activate |= input.GetMouseButtonDown(0);
        activate |= input.touchCount > 0;
        return activate;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        // Starting both positions equal keeps movement from before the activation from counting as
        // new movement.
        m_MousePosition = input.mousePosition;
        m_LastMousePosition = input.mousePosition;
        // A live selection is kept; the event system's first object is used only when there is
        // none.
        var toSelect = eventSystem.currentSelectedGameObject;
        if (!IsAlive(toSelect))
            toSelect = eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        // A used update event blocks the move, submit and cancel events of this frame, but not
        // pointer handling.
        var usedEvent = SendUpdateEventToSelectedObject();
        // Pointers first: a press may change the selection that navigation then acts on.
        if (!ProcessTouchEvents() && input.mousePresent)
            ProcessMouseEvent();
        if (!eventSystem.sendNavigationEvents)
            return;
        // A used move event in turn holds back submit and cancel for this frame.
        if (!usedEvent)
            usedEvent |= SendMoveEventToSelectedObject();
        if (!usedEvent)
            SendSubmitEventToSelectedObject();
    }

    /// <summary>The object the mouse is over this frame.</summary>
    public GameObject? currentFocusedGameObject => m_CurrentFocusedGameObject;

    /// <summary>Processes the real fingers (the mouse's simulated touch goes through the mouse path); true when any was down.</summary>
    private bool ProcessTouchEvents()
    {
        // Counts fingers that were lifted this frame too, so the mouse path is also skipped in the
        // frame of the lift.
        var real = 0;
        for (var i = 0; i < input.touchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.isSimulated)
                continue;
            real++;
            var pointer = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(pointer, pressed, released);
            // A lifted finger gets no move or drag. Its entry is removed, so a later touch with
            // the same id starts afresh and counts as a press.
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else
            {
                RemovePointerData(pointer);
            }
        }
        return real > 0;
    }

    /// <summary>Press and release of one touch: down, click, drop, end drag and (a touch leaves when lifted) exit.</summary>
    protected void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        // A touch first seen in its Ended phase is both pressed and released, so both blocks run
        // in this order and can still give a click.
        if (pressed)
        {
            BeginPress(pointerEvent, currentOverGo, sendEnter: true);
            m_InputPointerEvent = pointerEvent;
        }
        if (released)
        {
            EndPress(pointerEvent, currentOverGo);
            // ProcessMove is skipped for a lifted finger, so the exit has to be sent here;
            // clearing pointerEnter then records that nothing is hovered.
            ExecuteEvents.ExecuteHierarchy(pointerEvent.pointerEnter, pointerEvent, ExecuteEvents.pointerExitHandler);
            pointerEvent.pointerEnter = null;
            m_InputPointerEvent = pointerEvent;
        }
    }

    protected void ProcessMouseEvent() => ProcessMouseEvent(0);

    protected void ProcessMouseEvent(int id)
    {
        var mouseData = GetMousePointerEventData(id);
        var left = mouseData.GetButtonState(PointerEventData.InputButton.Left).eventData;
        m_CurrentFocusedGameObject = left.buttonData.pointerCurrentRaycast.gameObject;
        // The press goes first so that ProcessDrag sees the targets just recorded. Hover is moved
        // only with the left button's data, as all three buttons share one position.
        ProcessMousePress(left);
        ProcessMove(left.buttonData);
        ProcessDrag(left.buttonData);
        var right = mouseData.GetButtonState(PointerEventData.InputButton.Right).eventData;
        ProcessMousePress(right);
        ProcessDrag(right.buttonData);
        var middle = mouseData.GetButtonState(PointerEventData.InputButton.Middle).eventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.buttonData);
        if (left.buttonData.scrollDelta.LengthSquared() > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.buttonData.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left.buttonData, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>Press and release of one mouse button.</summary>
    protected void ProcessMousePress(MouseButtonEventData data)
    {
        var pointerEvent = data.buttonData;
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        // Two separate tests rather than an else, so a button pressed and released within one
        // frame runs the whole press and then the release.
        if (data.PressedThisFrame())
        {
            BeginPress(pointerEvent, currentOverGo, sendEnter: false);
            m_InputPointerEvent = pointerEvent;
        }
        if (data.ReleasedThisFrame())
            ReleaseMouse(pointerEvent, currentOverGo);
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (!IsAlive(selected))
            return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (!IsAlive(selected))
            return false;
        // Submit and cancel share one data object, and both are sent when both buttons go down in
        // the same frame. The result is true if a handler used it.
        var data = GetBaseEventData();
        if (input.GetButtonDown(m_SubmitButton))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (input.GetButtonDown(m_CancelButton))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    /// <summary>A navigation move to the selected object, repeating while held (first after the repeat delay).</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var time = Time.unscaledTime;
        var movement = GetRawMoveVector();
        // Letting go resets the count, so the next push sends a first move and then waits for the
        // full repeat delay again.
        if (movement.X == 0f && movement.Y == 0f)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        // A positive dot product means less than 90 degrees apart: (1, 0) and (1, 1) give 1 and
        // are similar, while (1, 0) and (0, 1) give 0 and are not.
        var similarDir = Vector2.Dot(movement, m_LastMoveVector) > 0f;
        // With the defaults, a direction held from 2.0 s sends a move at once, the second just
        // after 2.5 s and then one about every 0.1 s. A change of direction skips the long delay
        // and waits only for the rate limit.
        if (similarDir && m_ConsecutiveMoveCount == 1)
        {
            if (time <= m_PrevActionTime + m_RepeatDelay)
                return false;
        }
        else if (time <= m_PrevActionTime + 1f / m_InputActionsPerSecond)
        {
            return false;
        }
        var axisEventData = GetAxisEventData(movement.X, movement.Y, 0.6f);
        if (axisEventData.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axisEventData, ExecuteEvents.moveHandler);
            // A turn restarts the count, which then becomes 1, so the new direction also waits for
            // the repeat delay before its second move.
            if (!similarDir)
                m_ConsecutiveMoveCount = 0;
            m_ConsecutiveMoveCount++;
            m_PrevActionTime = time;
            m_LastMoveVector = movement;
        }
        else
        {
            // Nothing was sent, so the time and direction of the last move stay as they are and
            // only the repeat sequence restarts.
            m_ConsecutiveMoveCount = 0;
        }
        return axisEventData.used;
    }

    private Vector2 GetRawMoveVector()
    {
        var move = new Vector2(input.GetAxisRaw(m_HorizontalAxis), input.GetAxisRaw(m_VerticalAxis));
        // In the frame the button goes down the axis is raised to full strength, so 0.3 becomes 1
        // and -0.3 becomes -1, while 0 stays 0. A press then counts even if the axis is still
        // building up.
        if (input.GetButtonDown(m_HorizontalAxis))
            move.X = MathF.Sign(move.X);
        if (input.GetButtonDown(m_VerticalAxis))
            move.Y = MathF.Sign(move.Y);
        return move;
    }

    private void BeginPress(PointerEventData pointerEvent, GameObject? currentOverGo, bool sendEnter)
    {
        pointerEvent.eligibleForClick = true;
        // Without movement ProcessDrag returns early, so a drag cannot start in the frame of the
        // press.
        pointerEvent.delta = Vector2.Zero;
        pointerEvent.dragging = false;
        // Set again at each press, before the potential-drag event below, so a handler that turns
        // it off does so for this press only.
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        // Runs before the down event, so an object that selects itself in its down handler is not
        // deselected again.
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);
        // A touch has no hover before it lands, so it enters here, ahead of the down event. The
        // mouse passes false and leaves hover to ProcessMove.
        if (sendEnter && !ReferenceEquals(pointerEvent.pointerEnter, currentOverGo))
        {
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            pointerEvent.pointerEnter = currentOverGo;
        }
        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        // When nothing handles the down event, the click handler stands in as the pressed object,
        // so repeated clicks on it can still be counted.
        newPressed ??= newClick;
        var time = Time.unscaledTime;
        // Must come before pointerPress is set, because that setter replaces lastPress with the
        // old value, which is null after a normal release.
        if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.lastPress))
        {
            // Measured from press to press, as clickTime is renewed on each one. After a press at
            // 5.0 s, one at 5.2 s raises the count from 1 to 2, while one at 5.6 s starts again at
            // 1.
            pointerEvent.clickCount = time - pointerEvent.clickTime < 0.3f ? pointerEvent.clickCount + 1 : 1;
        }
        else
        {
            pointerEvent.clickCount = 1;
        }
        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;
        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    private static void EndPress(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        // The up event goes to the object that took the press, wherever the pointer is now. It is
        // sent before the click.
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        // The click handler under the pointer must be the one recorded at the press, and a drag
        // that cancelled the press must not have cleared eligibleForClick.
        if (clickHandler is not null && ReferenceEquals(pointerEvent.pointerClick, clickHandler) && pointerEvent.eligibleForClick)
            ExecuteEvents.Execute(pointerEvent.pointerClick, pointerEvent, ExecuteEvents.pointerClickHandler);
        // The drop goes to what is under the pointer and comes before the end event, so the drop
        // target can still read pointerDrag.
        if (IsAlive(pointerEvent.pointerDrag) && pointerEvent.dragging)
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
        pointerEvent.eligibleForClick = false;
        // The setter moves the released object to lastPress, which the next BeginPress compares
        // for double clicks.
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;
        // Checked again because a drop handler may have destroyed the dragged object. The end
        // handler still sees dragging as true, but the press fields are already cleared.
        if (IsAlive(pointerEvent.pointerDrag) && pointerEvent.dragging)
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    private void ReleaseMouse(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        EndPress(pointerEvent, currentOverGo);
        // Hover may have been held back while pressed elsewhere; bring it in line with what is under the pointer now.
        if (!ReferenceEquals(currentOverGo, pointerEvent.pointerEnter))
        {
            // Going through null ends the old hover completely before the new one begins, instead
            // of moving straight from one object to the other.
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
        }
        m_InputPointerEvent = pointerEvent;
    }
}
