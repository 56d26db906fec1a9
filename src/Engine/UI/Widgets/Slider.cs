/*
 * Turns pointer drags, track presses and directional moves into one clamped number, and shows it
 * through the anchors of two child rectangles. Pointer input passes through UpdateDrag, which
 * converts a screen position to a fraction and assigns normalizedValue; moves and the property
 * setters end in the same Set, which clamps, stores, redraws and raises the event. UpdateVisuals
 * positions the rectangles against the cached parent rectangles, so UpdateCachedReferences has to
 * run after a rectangle changes and before the redraw. Axis and reversal are computed from the
 * direction on each use, so they need no refresh.
 */
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by dragging a handle or pressing the track;
/// the fill rectangle and the handle follow by their anchors (or a filled image's fill amount). Main thread.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>The value-changed event, with the new value.</summary>
    public class SliderEvent : EngineEvent<float>
    {
    }

    [SerializeField]
    private RectTransform? m_FillRect;

    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    [SerializeField]
    private float m_MinValue;

    [SerializeField]
    private float m_MaxValue = 1f;

    [SerializeField]
    private bool m_WholeNumbers;

    /// <summary>
    /// Serialized as is, so it may lie outside the range until OnEnable passes it through Set.
    /// </summary>
    [SerializeField]
    protected float m_Value;

    [SerializeField]
    private SliderEvent m_OnValueChanged = new();

    private Image? m_FillImage;
    /// <summary>
    /// The parents of the fill and handle rectangles, found by UpdateCachedReferences. While one is
    /// null, UpdateVisuals leaves that part alone.
    /// </summary>
    private RectTransform? m_FillContainerRect;
    private RectTransform? m_HandleContainerRect;
    /// <summary>
    /// Where inside the handle the press landed, in the handle's local space. UpdateDrag subtracts
    /// it so the grabbed point stays under the pointer; it is zero after a press on the track.
    /// </summary>
    private Vector2 m_Offset;
    private DrivenRectTransformTracker m_Tracker;
    private bool m_DelayedUpdateVisuals;

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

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

    public float minValue
    {
        get => m_MinValue;
        set
        {
            if (m_MinValue == value)
                return;
            m_MinValue = value;
            // Re-clamps the stored value against the new limit, raising the event if that changes
            // it. The redraw below is still needed when it does not: with value 0.5, widening 0..1
            // to 0..2 leaves the value alone but moves the fraction from 0.5 to 0.25.
            Set(m_Value);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            if (m_MaxValue == value)
                return;
            m_MaxValue = value;
            Set(m_Value);
            UpdateVisuals();
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (m_WholeNumbers == value)
                return;
            m_WholeNumbers = value;
            // Rounds the stored value itself, so 2.4 becomes 2 and stays 2 when rounding is
            // switched off again.
            Set(m_Value);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (rounded with <see cref="wholeNumbers"/>); setting a new one raises <see cref="onValueChanged"/>.</summary>
    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        // A range of zero width has no meaningful fraction, so it reads as 0. The last argument is
        // the slider's value property, rounding included; in the setter below, the same word means
        // the assigned fraction.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null is replaced by an empty event, so Set can invoke the field without a check.
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    /// <summary>
    /// The distance of one directional move: 1 with whole numbers, otherwise a tenth of the range,
    /// so 0..5 moves by 0.5.
    /// </summary>
    private float stepSize => m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// True when the value grows against the axis, towards the left or the bottom. Anchors and drag
    /// fractions are then mirrored as 1 - n.
    /// </summary>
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

    /// <summary>Changes the direction, optionally mirroring the slider's layout to match.</summary>
    public void SetDirection(Direction newDirection, bool includeRectLayouts)
    {
        // Both must be read before the assignment below, because they are computed from the
        // current direction.
        var oldAxis = axis;
        var oldReverse = reverseValue;
        direction = newDirection;
        if (!includeRectLayouts || transform is not RectTransform rt)
            return;
        // The two flips are independent. LeftToRight to TopToBottom needs both, while RightToLeft
        // to TopToBottom swaps the axes only, since both count as reversed.
        if (axis != oldAxis)
            RectTransformUtility.FlipLayoutAxes(rt, true, true);
        if (reverseValue != oldReverse)
            RectTransformUtility.FlipLayoutOnAxis(rt, axis, true, true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        base.OnPointerDown(eventData);
        // Clears the offset of the previous press, which would otherwise shift a jump on the
        // track.
        m_Offset = Vector2.Zero;
        var press = eventData.pointerPressRaycast.screenPosition;
        // A press on the handle only records the offset and leaves the value unchanged until the
        // pointer is dragged.
        if (m_HandleContainerRect is not null && m_HandleRect is not null
            && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, press, eventData.enterEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, press, eventData.pressEventCamera, out var local))
                m_Offset = local;
        }
        else
        {
            // A press on the track jumps the value there.
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        switch (eventData.moveDir)
        {
            // Each case steps the value only if the move runs along the slider's axis and no
            // neighbour is found there; otherwise the default case navigates. At 0.5 in 0..1, Left
            // gives 0.4 for LeftToRight and 0.6 for RightToLeft, so the handle follows the key on
            // screen.
            case MoveDirection.Left when axis == 0 && FindSelectableOnLeft() is null:
                Set(reverseValue ? value + stepSize : value - stepSize);
                break;
            case MoveDirection.Right when axis == 0 && FindSelectableOnRight() is null:
                Set(reverseValue ? value - stepSize : value + stepSize);
                break;
            case MoveDirection.Up when axis == 1 && FindSelectableOnUp() is null:
                Set(reverseValue ? value - stepSize : value + stepSize);
                break;
            case MoveDirection.Down when axis == 1 && FindSelectableOnDown() is null:
                Set(reverseValue ? value + stepSize : value - stepSize);
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    /// <summary>
    /// With automatic navigation, the four overrides report no neighbour along the slider's own
    /// axis. That is what lets OnMove spend those moves on the value, while moves across the axis
    /// still reach other controls.
    /// </summary>
    public override Selectable? FindSelectableOnLeft() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnLeft();

    public override Selectable? FindSelectableOnRight() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnRight();

    public override Selectable? FindSelectableOnUp() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnUp();

    public override Selectable? FindSelectableOnDown() =>
        navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnDown();

    /// <summary>
    /// Without the threshold, even a small pointer movement counts as a drag, which fine adjustment
    /// of the value needs.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // The order matters: the parents are needed for drawing, then the serialized value is
        // clamped silently. Set returns early if the value was already valid, hence the explicit
        // redraw.
        UpdateCachedReferences();
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        // Releases the anchors this slider was driving; OnEnable claims them again through
        // UpdateVisuals.
        m_Tracker.Clear();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!m_DelayedUpdateVisuals)
            return;
        m_DelayedUpdateVisuals = false;
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (IsActive())
            UpdateVisuals();
    }

    /// <summary>Clamps (and rounds) the value; a change moves the visuals and, with <paramref name="sendCallback"/>, raises the event.</summary>
    protected virtual void Set(float input, bool sendCallback = true)
    {
        // The clamped result is compared, not the input, so asking for 5 when the value already
        // sits at a maximum of 1 raises nothing.
        var newValue = ClampValue(input);
        if (m_Value == newValue)
            return;
        m_Value = newValue;
        // Value and visuals are both updated before the event, so a listener sees the slider in
        // its new state.
        UpdateVisuals();
        if (sendCallback)
            m_OnValueChanged.Invoke(newValue);
    }

    private float ClampValue(float input)
    {
        var v = Mathf.Clamp(input, m_MinValue, m_MaxValue);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateCachedReferences()
    {
        // A missing or destroyed rectangle, or the slider's own transform, is dropped to null
        // along with its cached data. Driving its own anchors would move the whole slider instead
        // of a part of it.
        if (m_FillRect is not null && IsAlive(m_FillRect) && !ReferenceEquals(m_FillRect, transform))
        {
            m_FillImage = m_FillRect.gameObject.GetComponent<Image>();
            m_FillContainerRect = m_FillRect.parent as RectTransform;
        }
        else
        {
            m_FillRect = null;
            m_FillContainerRect = null;
            m_FillImage = null;
        }
        if (m_HandleRect is not null && IsAlive(m_HandleRect) && !ReferenceEquals(m_HandleRect, transform))
        {
            m_HandleContainerRect = m_HandleRect.parent as RectTransform;
        }
        else
        {
            m_HandleRect = null;
            m_HandleContainerRect = null;
        }
    }

    private void UpdateVisuals()
    {
        // Starts the tracker afresh, so it lists just the rectangles driven by this pass, even
        // after one was replaced or removed.
        m_Tracker.Clear();
        var n = normalizedValue;
        if (m_FillContainerRect is not null && m_FillRect is not null)
        {
            m_Tracker.Add(this, m_FillRect, DrivenTransformProperties.Anchors);
            // Begins fully stretched and moves one edge along the axis. For n = 0.25, LeftToRight
            // sets anchorMax.X to 0.25 and RightToLeft sets anchorMin.X to 0.75. A filled image
            // keeps the full stretch and shows the fraction through its fill amount.
            var anchorMin = Vector2.Zero;
            var anchorMax = Vector2.One;
            if (m_FillImage is not null && m_FillImage.type == Image.Type.Filled)
            {
                m_FillImage.fillAmount = n;
            }
            else if (reverseValue)
            {
                anchorMin = With(anchorMin, axis, 1f - n);
            }
            else
            {
                anchorMax = With(anchorMax, axis, n);
            }
            m_FillRect.anchorMin = anchorMin;
            m_FillRect.anchorMax = anchorMax;
        }
        if (m_HandleContainerRect is not null && m_HandleRect is not null)
        {
            m_Tracker.Add(this, m_HandleRect, DrivenTransformProperties.Anchors);
            // Both anchors get the same position along the axis, pinning the handle to a point
            // there, while it stays stretched across the other axis.
            var at = reverseValue ? 1f - n : n;
            m_HandleRect.anchorMin = With(Vector2.Zero, axis, at);
            m_HandleRect.anchorMax = With(Vector2.One, axis, at);
        }
    }

    private void UpdateDrag(PointerEventData eventData, IUICamera? cam)
    {
        // The handle's parent is preferred because the handle travels in it; a slider without a
        // handle is measured against the fill's parent.
        var clickRect = m_HandleContainerRect ?? m_FillContainerRect;
        if (clickRect is null)
            return;
        var size = axis == 0 ? clickRect.rect.width : clickRect.rect.height;
        // A collapsed rectangle would make the division below meaningless, so the value is kept.
        if (size <= 0f)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local))
            return;
        // Moves the origin from the pivot to the rectangle's lower-left corner. With width 200 and
        // a centred pivot, local X 50 becomes 150; a grab offset of 10 leaves 140, so the fraction
        // is 0.7, or 0.3 when reversed.
        local -= clickRect.rect.position;
        var offset = local - m_Offset;
        var v = Mathf.Clamp01((axis == 0 ? offset.X : offset.Y) / size);
        normalizedValue = reverseValue ? 1f - v : v;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
