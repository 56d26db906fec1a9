/*
 * Turns pointer drags into scroller positions. The start of a drag records the pointer and
 * position, and each step recomputes from that pair rather than adding up increments. Update
 * samples the velocity meanwhile; on release the scroller snaps, or Coast takes over from that
 * velocity.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;

namespace ScrollViews;

public partial class Scroller
{
    private Vector2 beginDragPointer;
    private float dragStartPosition;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!draggable || eventData.button != PointerEventData.InputButton.Left || !TryPointer(eventData, out beginDragPointer))
            return;
        StopMovement();
        dragStartPosition = currentPosition;
        // Update measures velocity from prevPosition, so movement before the drag must not count.
        prevPosition = currentPosition;
        IsDragging = true;
        OnDragBeginAction?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || !TryPointer(eventData, out var pointer))
            return;
        var size = ViewportSize;
        if (size <= 0f)
            return;
        // Dragging left or up raises the position; 100 units in a 500-unit viewport at sensitivity
        // 5 is one item.
        var travel = scrollDirection == ScrollDirection.Horizontal ? beginDragPointer.X - pointer.X : pointer.Y - beginDragPointer.Y;
        var position = dragStartPosition + travel / size * scrollSensitivity;
        // The offset leads back to the nearest end. With an elastic end at 10, a drag to 12 gives
        // -2 and shows about 10.9.
        var offset = OffsetFromRange(position);
        if (movementType == MovementType.Clamped)
            position += offset;
        else if (offset != 0f)
            position += offset - RubberDelta(offset, scrollSensitivity);
        UpdatePosition(position);
        OnDraggingAction?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!IsDragging)
            return;
        IsDragging = false;
        if (!inertia)
            velocity = 0f;
        // Outside the range no snap starts, leaving Coast to spring back.
        if (snapEnabled && OffsetFromRange(currentPosition) == 0f && MathF.Abs(velocity) < snapVelocityThreshold)
            Snap();
        OnDragEndAction?.Invoke(eventData);
    }

    // How far past an end the position shows for a drag that much past it: less and less the further it goes.
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private bool TryPointer(PointerEventData eventData, out Vector2 local)
    {
        var view = viewport ?? transform as RectTransform;
        local = default;
        return view is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out local);
    }
}
