/*
 * Turns drags, held presses and directional input into a stored scroll value, and shows it by
 * placing the handle's anchors inside its parent rectangle. UpdateDrag, ClickRepeat and OnMove
 * each compute a new value and end in Set, which redraws through UpdateVisuals and raises the
 * event when the value read back has changed. UpdateCachedReferences has to find the handle's
 * parent before drawing or dragging can do anything. A press starts the paging coroutine, which a
 * release or a drag ends by clearing isPointerDownAndNotDragging.
 */
using System.Collections;
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scroll position from 0 to 1 with a handle of <see cref="size"/> (a fraction of the track): dragging the handle
/// moves it, holding the track pages toward the press; <see cref="numberOfSteps"/> above 1 snaps the value. Main thread.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>The value-changed event, with the new value.</summary>
    public class ScrollEvent : EngineEvent<float>
    {
    }

    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    /// <summary>
    /// Raw position as last passed to Set; the value property snaps it and UpdateVisuals clamps it
    /// on reading.
    /// </summary>
    [SerializeField]
    private float m_Value;

    [SerializeField]
    private float m_Size = 0.2f;

    [SerializeField]
    private int m_NumberOfSteps;

    [SerializeField]
    private ScrollEvent m_OnValueChanged = new();

    /// <summary>
    /// The track, taken from the handle's parent; null when the handle is unset, destroyed or has
    /// no RectTransform parent, and then drawing and dragging do nothing.
    /// </summary>
    private RectTransform? m_ContainerRect;
    /// <summary>
    /// Where the handle was grabbed, measured from its centre; zero when the press missed the
    /// handle.
    /// </summary>
    private Vector2 m_Offset;
    private DrivenRectTransformTracker m_Tracker;
    private Coroutine? m_PointerDownRepeat;
    private bool isPointerDownAndNotDragging;

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction == value)
                return;
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The position, 0 to 1 (snapped to the steps when there are more than one).</summary>
    public float value
    {
        get
        {
            // Five steps make four intervals, so a stored 0.6 becomes Round(2.4) / 4 = 0.5. With 0
            // or 1 steps the raw value is returned, which also avoids dividing by zero.
            var v = m_Value;
            if (m_NumberOfSteps > 1)
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value);
    }

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            var clamped = Mathf.Clamp01(value);
            if (m_Size == clamped)
                return;
            m_Size = clamped;
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            if (m_NumberOfSteps == value)
                return;
            m_NumberOfSteps = value;
            // The new count is already in force here, so Set finds the old and new value equal and
            // returns early; the UpdateVisuals call below is what moves the handle to its snapped
            // place.
            Set(m_Value);
            UpdateVisuals();
        }
    }

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null is replaced by an empty event, since Set invokes the field without a null check.
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    /// <summary>
    /// One directional move: a whole interval when snapping (5 steps give 0.25), otherwise a tenth
    /// of the range.
    /// </summary>
    private float stepSize => m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared before any check, so paging stops even when the drag itself is turned down
        // below.
        isPointerDownAndNotDragging = false;
        if (!MayDrag(eventData) || m_ContainerRect is null || m_HandleRect is null)
            return;
        // With a zero offset, a drag begun on the bare track centres the handle on the pointer; a
        // grab on the handle keeps the grabbed point under it.
        m_Offset = Vector2.Zero;
        var press = eventData.pointerPressRaycast.screenPosition;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, press, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, press, eventData.pressEventCamera, out var local))
            m_Offset = local - m_HandleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData) && m_ContainerRect is not null)
            UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        isPointerDownAndNotDragging = true;
        m_PointerDownRepeat = StartCoroutine(ClickRepeat(eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        isPointerDownAndNotDragging = false;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // A move along the track changes the value if no neighbour is found that way; other moves
        // go to the base and may shift the selection. In RightToLeft, Left raises the value:
        // without steps, 0.3 becomes 0.4.
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when axis == 0 && FindSelectableOnLeft() is null:
                Set(Mathf.Clamp01(reverseValue ? value + stepSize : value - stepSize));
                break;
            case MoveDirection.Right when axis == 0 && FindSelectableOnRight() is null:
                Set(Mathf.Clamp01(reverseValue ? value - stepSize : value + stepSize));
                break;
            case MoveDirection.Up when axis == 1 && FindSelectableOnUp() is null:
                Set(Mathf.Clamp01(reverseValue ? value - stepSize : value + stepSize));
                break;
            case MoveDirection.Down when axis == 1 && FindSelectableOnDown() is null:
                Set(Mathf.Clamp01(reverseValue ? value + stepSize : value - stepSize));
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    /// <summary>
    /// Automatic navigation yields no neighbour along the scrollbar's own axis, which lets OnMove
    /// spend those moves on the value. The three overrides below do the same.
    /// </summary>
    public override Selectable? FindSelectableOnLeft() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnLeft();

    public override Selectable? FindSelectableOnRight() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnRight();

    public override Selectable? FindSelectableOnUp() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnUp();

    public override Selectable? FindSelectableOnDown() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnDown();

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>Changes the direction, optionally mirroring the scrollbar's layout to match.</summary>
    public void SetDirection(Direction newDirection, bool includeRectLayouts)
    {
        // Read before the direction changes, because axis and reverseValue are computed from it.
        var oldAxis = axis;
        var oldReverse = reverseValue;
        direction = newDirection;
        if (!includeRectLayouts || transform is not RectTransform rt)
            return;
        // LeftToRight to TopToBottom needs both flips; LeftToRight to RightToLeft needs just the
        // second, which works on the new axis.
        if (axis != oldAxis)
            RectTransformUtility.FlipLayoutAxes(rt, true, true);
        if (reverseValue != oldReverse)
            RectTransformUtility.FlipLayoutOnAxis(rt, axis, true, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The container has to be found first, since UpdateVisuals returns without one.
        UpdateCachedReferences();
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (IsActive())
            UpdateVisuals();
    }

    /// <summary>Stores the value unclamped (a scroll view's elastic overshoot passes through); a change raises the event.</summary>
    private void Set(float input, bool sendCallback = true)
    {
        // Both readings go through the snapping getter, so with 5 steps a move from 0.5 to 0.6 is
        // stored but neither redraws nor raises the event.
        var old = value;
        m_Value = input;
        if (old == value)
            return;
        UpdateVisuals();
        if (sendCallback)
            m_OnValueChanged.Invoke(value);
    }

    private void UpdateCachedReferences() =>
        m_ContainerRect = m_HandleRect is not null && IsAlive(m_HandleRect) ? m_HandleRect.parent as RectTransform : null;

    private void UpdateVisuals()
    {
        m_Tracker.Clear();
        if (m_ContainerRect is null || m_HandleRect is null)
            return;
        m_Tracker.Add(this, m_HandleRect, DrivenTransformProperties.Anchors);
        // The value spans the room the handle leaves free: value 0.5 and size 0.2 give movement
        // 0.4 and anchors 0.4 to 0.6. Clamping here keeps the handle in the track during
        // overshoot.
        var movement = Mathf.Clamp01(value) * (1f - size);
        float low;
        float high;
        if (reverseValue)
        {
            // Measured from the far end: value 0.25 and size 0.2 give movement 0.2 and anchors 0.6
            // to 0.8.
            low = 1f - movement - size;
            high = 1f - movement;
        }
        else
        {
            low = movement;
            high = movement + size;
        }
        m_HandleRect.anchorMin = axis == 0 ? new Vector2(low, 0f) : new Vector2(0f, low);
        m_HandleRect.anchorMax = axis == 0 ? new Vector2(high, 1f) : new Vector2(1f, high);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || m_ContainerRect is null || m_HandleRect is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_ContainerRect, eventData.position, eventData.pressEventCamera, out var local))
            return;
        // Subtracting the rectangle's position makes the point relative to the container's
        // lower-left corner instead of its pivot.
        var center = local - m_Offset - m_ContainerRect.rect.position;
        // Size minus sizeDelta is the part of the handle its anchors span, so half of it leads
        // from the centre to the lower end of that span.
        var corner = center - (m_HandleRect.rect.size - m_HandleRect.sizeDelta) * 0.5f;
        var parentSize = axis == 0 ? m_ContainerRect.rect.width : m_ContainerRect.rect.height;
        // On a track 200 wide with size 0.2, 160 remain, and a lower end at 80 gives 0.5. A handle
        // that fills the track leaves nothing to divide by, so the drag is ignored.
        var remaining = parentSize * (1f - size);
        if (remaining <= 0f)
            return;
        switch (m_Direction)
        {
            case Direction.LeftToRight:
                Set(Mathf.Clamp01(corner.X / remaining));
                break;
            case Direction.RightToLeft:
                Set(Mathf.Clamp01(1f - corner.X / remaining));
                break;
            case Direction.BottomToTop:
                Set(Mathf.Clamp01(corner.Y / remaining));
                break;
            case Direction.TopToBottom:
                Set(Mathf.Clamp01(1f - corner.Y / remaining));
                break;
        }
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    /// <summary>While the track is held outside the handle, moves a page toward the press each frame.</summary>
    private IEnumerator ClickRepeat(Vector2 screenPosition, IUICamera? camera)
    {
        // Once the handle has reached the press point the loop idles until the flag is cleared.
        while (isPointerDownAndNotDragging)
        {
            if (m_HandleRect is not null && !RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, screenPosition, camera)
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, screenPosition, camera, out var local))
            {
                // Measured from the handle's pivot: a negative coordinate means the press lies to
                // the left or below, so the value falls by one size, or rises when reversed.
                var coordinate = axis == 0 ? local.X : local.Y;
                var change = coordinate < 0f ? size : -size;
                var next = Mathf.Clamp01(value + (reverseValue ? change : -change));
                // Rounding to four decimals keeps float error from building up over repeated
                // pages.
                value = MathF.Round(next * 10000f) / 10000f;
            }
            yield return new WaitForEndOfFrame();
        }
        m_PointerDownRepeat = null;
    }
}
