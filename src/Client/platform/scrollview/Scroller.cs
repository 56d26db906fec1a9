using Engine;
using Engine.EventSystems;
using Engine.Tweening;

namespace ScrollViews;

/// <summary>
/// A position in item units moved by drags (with inertia, an elastic or clamped range and snapping to whole items) or
/// by animated scrolls. Views listen to the position and to the item the scroller settles on. Drags are measured in
/// the viewport: one viewport length of pointer travel moves <see cref="scrollSensitivity"/> items. Main thread.
/// </summary>
public partial class Scroller : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? viewport;

    public ScrollDirection scrollDirection = ScrollDirection.Vertical;

    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the position takes to spring back inside the range.</summary>
    public float elasticity = 0.1f;

    public float scrollSensitivity = 1f;

    public bool inertia = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.03f;

    public bool snapEnabled = true;

    /// <summary>Speed in items a second below which coasting turns into a snap.</summary>
    public float snapVelocityThreshold = 0.5f;

    public float snapDuration = 0.3f;

    public Ease snapEasing = Ease.InOutCubic;

    public bool draggable = true;

    private Action<float>? valueChanged;
    private Action<int>? selectionChanged;
    private float currentPosition;
    private float prevPosition;
    private float velocity;
    private int totalCount;
    private float maxPosition;
    private bool animating;
    private float animationStart;
    private float animationEnd;
    private float animationDuration;
    private float animationElapsed;
    private Ease animationEasing;
    private Action? animationComplete;

    /// <summary>Invoked after the scroller's own handling when a drag it accepts begins, on each step and at its end.</summary>
    public Action<PointerEventData>? OnDragBeginAction { get; set; }

    /// <inheritdoc cref="OnDragBeginAction"/>
    public Action<PointerEventData>? OnDraggingAction { get; set; }

    /// <inheritdoc cref="OnDragBeginAction"/>
    public Action<PointerEventData>? OnDragEndAction { get; set; }

    /// <summary>The position in item units; setting it moves there at once (an animated scroll stops).</summary>
    public float Position
    {
        get => currentPosition;
        set
        {
            StopMovement();
            UpdatePosition(value);
        }
    }

    /// <summary>The number of items; the range then runs from 0 to the last one.</summary>
    public int TotalCount
    {
        get => totalCount;
        set
        {
            totalCount = Math.Max(0, value);
            maxPosition = Math.Max(0, totalCount - 1);
        }
    }

    /// <summary>The end of the range; views that are not one item per position set it directly.</summary>
    public float MaxPosition
    {
        get => maxPosition;
        set => maxPosition = MathF.Max(0f, value);
    }

    /// <summary>The viewport's length along the scroll axis, in its own units.</summary>
    public float ViewportSize
    {
        get
        {
            var view = viewport ?? transform as RectTransform;
            if (view is null)
                return 0f;
            var rect = view.rect;
            return scrollDirection == ScrollDirection.Horizontal ? rect.width : rect.height;
        }
    }

    public bool IsDragging { get; private set; }

    public bool IsAnimating => animating;

    /// <summary>The end position of the running animated scroll (or the position when none runs).</summary>
    public float Target => animating ? animationEnd : currentPosition;

    /// <summary>The duration of the running animated scroll, 0 when none runs.</summary>
    public float AnimationDuration => animating ? animationDuration : 0f;

    public float Velocity => velocity;

    public void OnValueChanged(Action<float> callback) => valueChanged = callback;

    public void OnSelectionChanged(Action<int> callback) => selectionChanged = callback;

    /// <summary>Moves at once to item <paramref name="index"/>.</summary>
    public void JumpTo(int index) => Position = index;

    /// <summary>
    /// Moves to <paramref name="position"/> over <paramref name="duration"/> seconds and then runs
    /// <paramref name="onComplete"/>; a move that a new one or a drag cuts short never runs its own. A duration of 0 moves
    /// and completes at once and is not reported as a selection.
    /// </summary>
    public void ScrollTo(float position, float duration, Ease easing, Action? onComplete)
    {
        if (duration <= 0f)
        {
            Position = position;
            onComplete?.Invoke();
            return;
        }
        StopMovement();
        animating = true;
        animationStart = currentPosition;
        animationEnd = position;
        animationDuration = duration;
        animationElapsed = 0f;
        animationEasing = easing;
        animationComplete = onComplete;
        Select(position);
    }

    /// <summary>The item a position rests on, wrapped into the item range when the range has no ends.</summary>
    public int ItemAt(float position)
    {
        var index = (int)MathF.Round(position);
        if (movementType == MovementType.Unrestricted && totalCount > 0)
            index = ((index % totalCount) + totalCount) % totalCount;
        return index;
    }

    protected override void Update()
    {
        var deltaTime = Time.unscaledDeltaTime;
        if (animating)
            StepAnimation(deltaTime);
        else if (!IsDragging)
            Coast(deltaTime);
        if (IsDragging && inertia && deltaTime > 0f)
        {
            var newVelocity = (currentPosition - prevPosition) / deltaTime;
            velocity = Mathf.Lerp(velocity, newVelocity, deltaTime * 10f);
        }
        prevPosition = currentPosition;
    }

    private void StepAnimation(float deltaTime)
    {
        animationElapsed += deltaTime;
        var progress = Math.Clamp(animationElapsed / animationDuration, 0f, 1f);
        UpdatePosition(animationStart + (animationEnd - animationStart) * EaseFunctions.Evaluate(animationEasing, progress));
        if (progress < 1f)
            return;
        animating = false;
        var complete = animationComplete;
        animationComplete = null;
        complete?.Invoke();
    }

    private void Coast(float deltaTime)
    {
        var offset = OffsetFromRange(currentPosition);
        if (offset == 0f && velocity == 0f)
            return;
        var position = currentPosition;
        if (movementType == MovementType.Elastic && offset != 0f)
        {
            var speed = velocity;
            position = Mathf.SmoothDamp(currentPosition, currentPosition + offset, ref speed, elasticity, float.PositiveInfinity, deltaTime);
            velocity = MathF.Abs(speed) < 0.01f ? 0f : speed;
            if (velocity == 0f)
                position = currentPosition + offset;
        }
        else if (inertia && velocity != 0f)
        {
            velocity *= MathF.Pow(decelerationRate, deltaTime);
            if (MathF.Abs(velocity) < 0.001f)
                velocity = 0f;
            position += velocity * deltaTime;
            if (snapEnabled && MathF.Abs(velocity) < snapVelocityThreshold)
            {
                UpdatePosition(position);
                Snap();
                return;
            }
        }
        else
        {
            velocity = 0f;
        }
        if (movementType == MovementType.Clamped)
            position = Math.Clamp(position, 0f, maxPosition);
        UpdatePosition(position);
    }

    private void Snap()
    {
        var target = movementType == MovementType.Unrestricted ? currentPosition : Math.Clamp(currentPosition, 0f, maxPosition);
        ScrollTo(MathF.Round(target), snapDuration, snapEasing, null);
    }

    private void UpdatePosition(float position)
    {
        currentPosition = position;
        valueChanged?.Invoke(position);
    }

    private void Select(float position) => selectionChanged?.Invoke(ItemAt(position));

    private void StopMovement()
    {
        animating = false;
        animationComplete = null;
        velocity = 0f;
    }

    private float OffsetFromRange(float position)
    {
        if (movementType == MovementType.Unrestricted)
            return 0f;
        if (position < 0f)
            return -position;
        return position > maxPosition ? maxPosition - position : 0f;
    }
}
