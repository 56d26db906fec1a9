/*
 * Turns wheel and left-button drag events into content positions. A drag runs in order: the press
 * stops coasting, the begin handler records where cursor and content started, the drag handler
 * derives each position from that pair, and the end handler clears the dragging flag so that
 * LateUpdate can apply inertia or the spring. Wheel and drag both refresh the bounds before asking
 * CalculateOffset how far a new position passes the edges.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

// Wheel and drag input.
public partial class ScrollRect
{
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive())
            return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel's up is positive; content moves down to show what lies above.
        delta.Y *= -1f;
        // With one axis enabled, the larger wheel component drives it: (3, -1) on a vertical view
        // becomes (0, 3).
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        // Makes the elastic spring three times slower in the next LateUpdate, which then clears
        // the flag.
        if (data.IsScrolling())
            m_Scrolling = true;
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
            position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive())
            return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor))
            return;
        UpdateBounds();
        // Measured from the start of the drag and not from the last event, so edge corrections do
        // not accumulate.
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        // The offset puts the content exactly on the edge; elastic movement then gives back a
        // damped part of the overshoot.
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Skipping a zero offset also avoids 0/0 in RubberDelta when the view has no size.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, m_ViewBounds.size.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }
}
