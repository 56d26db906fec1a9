/*
 * Holds the scroll view's settings and state and moves the content once per frame. LateUpdate
 * measures, applies the spring or inertia, estimates velocity during a drag, and on a change
 * updates the scrollbars and raises the event. Positions set through properties or scrollbars go
 * through SetNormalizedPosition, while drag, wheel and coasting go through
 * SetContentAnchoredPosition. The calculations share the view and content bounds, which need
 * UpdateBounds first, and a layout pass must have run before these mean anything, hence
 * EnsureLayoutHasRebuilt.
 */
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging, the wheel or its scrollbars move <see cref="content"/> within <see cref="viewport"/>. With
/// inertia the content keeps moving after a drag and slows by <see cref="decelerationRate"/> per second; elastic movement
/// lets it pass the edges and springs it back (<see cref="elasticity"/> seconds); clamped movement stops at the edges.
/// <see cref="onValueChanged"/> reports the normalised position (0 left/bottom, 1 right/top) whenever it moves. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public partial class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so no edge pulls the content back. Elastic
    /// overshoots are damped in OnDrag and sprung back in LateUpdate, and Clamped applies the full
    /// correction at once.
    /// </summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>
    /// AutoHideAndExpandViewport hides a bar just as AutoHide does; the viewport grows only if
    /// UpdateCachedData also finds the hierarchy suitable.
    /// </summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The value-changed event, with the normalised position.</summary>
    public class ScrollRectEvent : EngineEvent<Vector2>
    {
    }

    [SerializeField]
    private RectTransform? m_Content;

    [SerializeField]
    private bool m_Horizontal = true;

    [SerializeField]
    private bool m_Vertical = true;

    [SerializeField]
    private MovementType m_MovementType = MovementType.Elastic;

    [SerializeField]
    private float m_Elasticity = 0.1f;

    [SerializeField]
    private bool m_Inertia = true;

    [SerializeField]
    private float m_DecelerationRate = 0.135f;

    [SerializeField]
    private float m_ScrollSensitivity = 1f;

    [SerializeField]
    private RectTransform? m_Viewport;

    [SerializeField]
    private Scrollbar? m_HorizontalScrollbar;

    [SerializeField]
    private Scrollbar? m_VerticalScrollbar;

    [SerializeField]
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;

    [SerializeField]
    private ScrollbarVisibility m_VerticalScrollbarVisibility;

    [SerializeField]
    private float m_HorizontalScrollbarSpacing;

    [SerializeField]
    private float m_VerticalScrollbarSpacing;

    [SerializeField]
    private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// Cursor position at the start of the drag, in the local space of viewRect; paired with
    /// m_ContentStartPosition.
    /// </summary>
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    /// <summary>
    /// Filled on first use by viewRect and reset by SetDirtyCaching.
    /// </summary>
    private RectTransform? m_ViewRect;
    /// <summary>
    /// Content box in view space. After UpdateBounds it is padded to at least the view's size, so
    /// it can be larger than the real rectangle.
    /// </summary>
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// Set by the wheel and cleared at the end of LateUpdate; it softens the spring for that frame.
    /// </summary>
    private bool m_Scrolling;
    /// <summary>
    /// This and the two previous bounds are the snapshot from UpdatePrevData. LateUpdate compares
    /// against it to detect a change and derives the drag velocity from the position.
    /// </summary>
    private Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    /// <summary>
    /// True once a PostLayout rebuild has run since the component was last enabled.
    /// </summary>
    private bool m_HasRebuiltLayout;
    /// <summary>
    /// The expand flags and bar sizes are worked out by UpdateCachedData and are valid from then
    /// until the scrollbars, viewport or hierarchy change.
    /// </summary>
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private RectTransform? m_Rect;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    private DrivenRectTransformTracker m_Tracker;
    /// <summary>
    /// Reused by GetBounds, which runs several times per frame, to avoid allocating an array each
    /// time.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];
    /// <summary>
    /// One delegate per axis is kept so that adding and removing a scrollbar listener pass the same
    /// instance.
    /// </summary>
    private readonly Action<float> setHorizontal;
    private readonly Action<float> setVertical;

    public ScrollRect()
    {
        setHorizontal = SetHorizontalNormalizedPosition;
        setVertical = SetVerticalNormalizedPosition;
    }

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>Content movement per unit of wheel scrolling.</summary>
    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The visible area (the scroll view's own rectangle when none).</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is released first, so it can no longer move the content. The new one is
            // connected only if its axis is enabled.
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(setHorizontal);
            m_HorizontalScrollbar = value;
            if (m_Horizontal && value is not null)
                value.onValueChanged.AddListener(setHorizontal);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(setVertical);
            m_VerticalScrollbar = value;
            if (m_Vertical && value is not null)
                value.onValueChanged.AddListener(setVertical);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null is replaced by an empty event, so LateUpdate can invoke it without a check.
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Content speed in units per second (set by drags and coasting).</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>The scroll position on both axes, 0 to 1.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // The axes are set one after the other, 0 being horizontal and 1 vertical; the second
            // call measures again after the first has moved the content.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's left, 1 with its right edge at the view's right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// The sizes reported here are constant and the CalculateLayoutInput methods are empty, so the
    /// content's size is not passed up to a parent layout.
    /// </summary>
    public virtual float minWidth => -1f;

    public virtual float preferredWidth => -1f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => -1f;

    public virtual float preferredHeight => -1f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => -1;

    /// <summary>
    /// Falls back to this object's own rectangle when no viewport is set. The choice is cached, so
    /// a new viewport shows up only after the cache is reset.
    /// </summary>
    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)transform;

    private RectTransform rectTransform => m_Rect ??= (RectTransform)transform;

    /// <summary>
    /// The 0.01 margin keeps rounding from showing a bar: content of 100.005 in a view of 100 does
    /// not count as overflowing.
    /// </summary>
    private bool hScrollingNeeded => m_ContentBounds.size.X > m_ViewBounds.size.X + 0.01f;

    private bool vScrollingNeeded => m_ContentBounds.size.Y > m_ViewBounds.size.Y + 0.01f;

    /// <summary>
    /// Also demands live content. The wheel and drag handlers depend on this check before they use
    /// m_Content without a null test.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content is not null && IsAlive(m_Content);

    /// <summary>Stops coasting at once.</summary>
    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Hierarchy and bar sizes are read before layout, because the layout methods base their
        // decisions on them.
        if (executing == CanvasUpdate.Prelayout)
            UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            // Taking the snapshot here means that a change caused by layout alone does not raise
            // the value-changed event in the next LateUpdate.
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Horizontal)
            m_HorizontalScrollbar?.onValueChanged.AddListener(setHorizontal);
        if (m_Vertical)
            m_VerticalScrollbar?.onValueChanged.AddListener(setVertical);
        // Requests a rebuild, whose PostLayout step sets m_HasRebuiltLayout.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        // Both listeners are removed whatever the axis flags say, since a flag may have changed
        // after the listener was added.
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(setHorizontal);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(setVertical);
        // A drag in progress is dropped, so the content does not stay stuck to the pointer state
        // when the component is enabled again.
        m_Dragging = false;
        m_Scrolling = false;
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.Zero;
        // Called directly because SetDirty does nothing once IsActive returns false.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Moves the content to <paramref name="position"/> on the axes it scrolls along.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        // A disabled axis keeps its current coordinate, so callers may pass a full position
        // without checking the axes.
        if (!m_Horizontal)
            position.X = current.X;
        if (!m_Vertical)
            position.Y = current.Y;
        if (position == current)
            return;
        m_Content.anchoredPosition = position;
        // The move made the content bounds stale; callers go on to read them.
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (m_Content is null || !IsAlive(m_Content))
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Unscaled time keeps scrolling alive while the game's time scale is zero.
        var deltaTime = Time.unscaledDeltaTime;
        // With a zero delta this is the correction for the content where it stands now, zero when
        // no edge is passed.
        var offset = CalculateOffset(Vector2.Zero);
        // Guards the division by deltaTime in the velocity estimate below.
        if (deltaTime > 0f)
        {
            if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
            {
                var position = m_Content.anchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var speed = axis == 0 ? m_Velocity.X : m_Velocity.Y;
                    var pos = axis == 0 ? position.X : position.Y;
                    // An axis past its edge is sprung back even with inertia off. Inside the edges
                    // an elastic view takes one of the branches below, like the other kinds.
                    if (m_MovementType == MovementType.Elastic && off != 0f)
                    {
                        var smoothTime = m_Scrolling ? m_Elasticity * 3f : m_Elasticity;
                        var from = axis == 0 ? m_Content.anchoredPosition.X : m_Content.anchoredPosition.Y;
                        // Aims at the edge, which is the current position plus the correction. The
                        // velocity is passed by reference, so the spring continues smoothly from a
                        // drag or coasting; infinity means no speed limit.
                        pos = Mathf.SmoothDamp(from, from + off, ref speed, smoothTime, float.PositiveInfinity, deltaTime);
                        // Speeds under one unit per second are cut to zero, since the decay alone
                        // would never quite reach it.
                        if (MathF.Abs(speed) < 1f)
                            speed = 0f;
                    }
                    else if (m_Inertia)
                    {
                        // Raising the rate to deltaTime makes the decay independent of frame rate.
                        // At 0.135 a speed of 100 falls to about 36.7 after half a second and to
                        // 13.5 after a full one, however many frames that takes.
                        speed *= MathF.Pow(m_DecelerationRate, deltaTime);
                        if (MathF.Abs(speed) < 1f)
                            speed = 0f;
                        pos += speed * deltaTime;
                    }
                    else
                    {
                        speed = 0f;
                    }
                    if (axis == 0)
                    {
                        m_Velocity.X = speed;
                        position.X = pos;
                    }
                    else
                    {
                        m_Velocity.Y = speed;
                        position.Y = pos;
                    }
                }
                // Tests the position about to be set, so coasting stops on the edge without first
                // showing a gap.
                if (m_MovementType == MovementType.Clamped)
                    position += CalculateOffset(position - m_Content.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (m_Dragging && m_Inertia)
            {
                var newVelocity = (m_Content.anchoredPosition - m_PrevPosition) / deltaTime;
                // Blends towards the speed of this frame by ten times deltaTime: a weight of 0.2
                // at 0.02 s, and the new value outright from 0.1 s. This smooths jitter, and
                // holding the pointer still before release lets the velocity fade.
                m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Mathf.Clamp01(deltaTime * 10f));
            }
        }
        // A resized view or content counts as a change too, since it alters the normalised
        // position without any move.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            // Taken after the event, so a position that a listener sets through this class does
            // not by itself raise the event again in the next frame.
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = Get(m_ContentBounds.size, axis);
        var viewSize = Get(m_ViewBounds.size, axis);
        var viewMin = Get(m_ViewBounds.min, axis);
        var contentMin = Get(m_ContentBounds.min, axis);
        // With nothing to scroll the division below would be by zero or nearly so; the answer is
        // then 1 if the content starts before the view and 0 otherwise.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return viewMin > contentMin ? 1f : 0f;
        // For content 300 long in a view of 100, with the content's start 50 before the view's,
        // this gives 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the axis's normalised position becomes <paramref name="value"/>; stops coasting on that axis.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null || !IsAlive(m_Content))
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // The inverse of GetNormalizedPosition. With 300 of content, a view of 100 starting at 0
        // and a value of 0.25, the hidden length is 200 and the content must start at -50; if it
        // starts at 0 now, the anchored position changes by -50. The value is not limited to 0 to
        // 1.
        var hidden = Get(m_ContentBounds.size, axis) - Get(m_ViewBounds.size, axis);
        var contentMinTarget = Get(m_ViewBounds.min, axis) - value * hidden;
        var anchored = m_Content.anchoredPosition;
        var target = (axis == 0 ? anchored.X : anchored.Y) + contentMinTarget - Get(m_ContentBounds.min, axis);
        // Leaves position and velocity alone when the content is already there. If a scrollbar
        // reports back the value that UpdateScrollbars gave it, that echo therefore does not stop
        // coasting.
        if (MathF.Abs((axis == 0 ? anchored.X : anchored.Y) - target) <= 0.01f)
            return;
        if (axis == 0)
        {
            anchored.X = target;
            m_Velocity.X = 0f;
        }
        else
        {
            anchored.Y = target;
            m_Velocity.Y = 0f;
        }
        // Assigned directly and not through SetContentAnchoredPosition, so this moves the axis
        // even when scrolling on it is disabled.
        m_Content.anchoredPosition = anchored;
        UpdateBounds();
    }

    /// <summary>
    /// Compresses an overshoot so that it approaches the view's size but never reaches it, keeping
    /// its sign. With a view of 200, an overshoot of 100 gives (1 - 1 / 1.275) * 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void EnsureLayoutHasRebuilt()
    {
        // Before the first layout pass the rectangles may not have their final sizes, so one is
        // forced. The second test keeps this from starting a pass inside a running one.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
            Canvas.ForceUpdateCanvases();
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content is not null && IsAlive(m_Content) ? m_Content.anchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is not null && IsAlive(m_HorizontalScrollbar))
        {
            // The handle shows the visible share and shrinks while the content is past an edge: a
            // view of 100 over content of 400 gives 0.25, and 0.2 with an overshoot of 20. Empty
            // content fills the bar and avoids dividing by zero.
            m_HorizontalScrollbar.size = m_ContentBounds.size.X > 0f
                ? Mathf.Clamp01((m_ViewBounds.size.X - MathF.Abs(offset.X)) / m_ContentBounds.size.X)
                : 1f;
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar is not null && IsAlive(m_VerticalScrollbar))
        {
            m_VerticalScrollbar.size = m_ContentBounds.size.Y > 0f
                ? Mathf.Clamp01((m_ViewBounds.size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.size.Y)
                : 1f;
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    /// <summary>
    /// Returns the move that would close the gap at an edge if the content were shifted by delta
    /// from its measured bounds, which must therefore be current. With a view from 0 to 100 and
    /// content from 0 to 300, a delta of +20 leaves a gap of 20 on the left and returns -20. Gaps
    /// up to 0.001 are ignored as rounding.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted)
            return offset;
        var min = new Vector2(m_ContentBounds.min.X, m_ContentBounds.min.Y) + delta;
        var max = new Vector2(m_ContentBounds.max.X, m_ContentBounds.max.Y) + delta;
        if (m_Horizontal)
        {
            var maxOffset = m_ViewBounds.max.X - max.X;
            var minOffset = m_ViewBounds.min.X - min.X;
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (m_Vertical)
        {
            var maxOffset = m_ViewBounds.max.Y - max.Y;
            var minOffset = m_ViewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Asks for a new layout only; use SetDirtyCaching when the viewport, a scrollbar or its
    /// visibility changes.
    /// </summary>
    private void SetDirty()
    {
        if (IsActive())
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private void SetDirtyCaching()
    {
        if (!IsActive())
            return;
        // Registering makes Rebuild run as well, so that its Prelayout step refreshes the cached
        // scrollbar data.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        // The next read of viewRect picks up the current viewport.
        m_ViewRect = null;
    }
}
