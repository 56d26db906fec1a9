/*
 * Measures the view and the content, and fits the viewport and scrollbars around each other. In a
 * layout pass SetLayoutHorizontal caches the scrollbar data and sizes the viewport, then
 * SetLayoutVertical stretches the bars and measures again. Outside layout, UpdateBounds refreshes
 * the two bounds that the scrolling code reads, and LateUpdate has the bars shown or hidden. Both
 * bounds are in the local space of viewRect, so they can be compared directly, and they are
 * snapshots that go stale once a rectangle moves.
 */
using System.Numerics;

namespace Engine.UI;

public partial class ScrollRect
{
    /// <summary>With scrollbars that hide and expand the viewport: sizes the viewport to leave room only for the scrollbars needed.</summary>
    public virtual void SetLayoutHorizontal()
    {
        // Releases what the previous pass drove; this method and UpdateScrollbarLayout register
        // their rectangles again.
        m_Tracker.Clear();
        UpdateCachedData();
        var view = viewRect;
        // Starts with the viewport filling its parent, as if no scrollbar were needed, so that the
        // tests below measure against the full space.
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.anchorMin = Vector2.Zero;
            view.anchorMax = Vector2.One;
            view.sizeDelta = Vector2.Zero;
            view.anchoredPosition = Vector2.Zero;
            if (m_Content is not null)
                LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            RefreshBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.Y);
            // A narrower viewport can make the content reflow and grow taller, so it is laid out
            // again before it is measured.
            if (m_Content is not null)
                LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
            RefreshBounds();
        }
        // Take bars 20 thick without spacing, a 100 x 100 view and content of 110 x 95. The height
        // fits at first, the horizontal bar then leaves 80, and the last check below narrows the
        // view for the vertical bar as well.
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.sizeDelta = new Vector2(view.sizeDelta.X, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RefreshBounds();
        }
        // The horizontal bar may have made vertical scrolling necessary after all.
        if (m_VSliderExpand && vScrollingNeeded && view.sizeDelta.X == 0f && view.sizeDelta.Y < 0f)
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.Y);
    }

    /// <summary>
    /// Must follow SetLayoutHorizontal in the same pass, because it relies on the flags and bar
    /// sizes cached there and on the tracker having been cleared.
    /// </summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        RefreshBounds();
    }

    /// <summary>
    /// Takes the raw measurements, without the padding that UpdateBounds applies to small content.
    /// </summary>
    private void RefreshBounds()
    {
        var r = viewRect.rect;
        m_ViewBounds = new Bounds(new Vector3(r.center, 0f), new Vector3(r.size, 0f));
        m_ContentBounds = GetBounds();
    }

    private void UpdateCachedData()
    {
        m_HorizontalScrollbarRect = m_HorizontalScrollbar is not null && IsAlive(m_HorizontalScrollbar) ? m_HorizontalScrollbar.transform as RectTransform : null;
        m_VerticalScrollbarRect = m_VerticalScrollbar is not null && IsAlive(m_VerticalScrollbar) ? m_VerticalScrollbar.transform as RectTransform : null;
        // Anchors and size deltas are relative to the parent, so the viewport can make room only
        // if it and the scrollbars sit directly under this transform. A missing scrollbar does not
        // count against that. With no viewport set, viewRect is this transform itself, the test
        // fails and expansion stays off.
        var viewIsChild = ReferenceEquals(viewRect.parent, transform);
        var hChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.parent, transform);
        var vChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.parent, transform);
        var allChildren = viewIsChild && hChild && vChild;
        m_HSliderExpand = allChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.rect.height ?? 0f;
        m_VSliderWidth = m_VerticalScrollbarRect?.rect.width ?? 0f;
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar is null || !IsAlive(scrollbar))
            return;
        // A permanent bar follows whether its axis is enabled; the hiding kinds follow whether the
        // content overflows the view.
        var show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        // This runs from LateUpdate, so an object already in the right state is left alone.
        if (scrollbar.gameObject.activeSelf != show)
            scrollbar.gameObject.SetActive(show);
    }

    private void UpdateScrollbarLayout()
    {
        // The flag of one bar governs the length of the other: an expanding vertical bar shortens
        // the horizontal one, and the reverse below. With stretched anchors sizeDelta is relative
        // to the parent, so a vertical bar 20 wide with spacing -3 makes the horizontal bar 17
        // shorter than its parent.
        if (m_VSliderExpand && m_HorizontalScrollbarRect is { } h)
        {
            m_Tracker.Add(this, h, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            h.anchorMin = new Vector2(0f, h.anchorMin.Y);
            h.anchorMax = new Vector2(1f, h.anchorMax.Y);
            h.anchoredPosition = new Vector2(0f, h.anchoredPosition.Y);
            h.sizeDelta = new Vector2(vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f, h.sizeDelta.Y);
        }
        if (m_HSliderExpand && m_VerticalScrollbarRect is { } v)
        {
            m_Tracker.Add(this, v, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            v.anchorMin = new Vector2(v.anchorMin.X, 0f);
            v.anchorMax = new Vector2(v.anchorMax.X, 1f);
            v.anchoredPosition = new Vector2(v.anchoredPosition.X, 0f);
            v.sizeDelta = new Vector2(v.sizeDelta.X, hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f);
        }
    }

    /// <summary>View and content bounds in the view's space; content smaller than the view is padded to the view's size about its pivot.</summary>
    protected void UpdateBounds()
    {
        var r = viewRect.rect;
        m_ViewBounds = new Bounds(new Vector3(r.center, 0f), new Vector3(r.size, 0f));
        m_ContentBounds = GetBounds();
        if (m_Content is null || !IsAlive(m_Content))
            return;
        var contentSize = m_ContentBounds.size;
        var contentPos = m_ContentBounds.center;
        var pivot = m_Content.pivot;
        // From here on the content counts as at least as large as the view on both axes, which
        // keeps the hidden length in SetNormalizedPosition from going negative.
        AdjustBounds(m_ViewBounds, pivot, ref contentSize, ref contentPos);
        m_ContentBounds.size = contentSize;
        m_ContentBounds.center = contentPos;
        if (m_MovementType != MovementType.Clamped)
            return;
        // Clamped: content larger than the view may not leave a gap at either edge.
        var delta = Vector2.Zero;
        if (m_ViewBounds.max.X > m_ContentBounds.max.X)
            delta.X = MathF.Min(m_ViewBounds.min.X - m_ContentBounds.min.X, m_ViewBounds.max.X - m_ContentBounds.max.X);
        else if (m_ViewBounds.min.X < m_ContentBounds.min.X)
            delta.X = MathF.Max(m_ViewBounds.min.X - m_ContentBounds.min.X, m_ViewBounds.max.X - m_ContentBounds.max.X);
        if (m_ViewBounds.min.Y < m_ContentBounds.min.Y)
            delta.Y = MathF.Max(m_ViewBounds.min.Y - m_ContentBounds.min.Y, m_ViewBounds.max.Y - m_ContentBounds.max.Y);
        else if (m_ViewBounds.max.Y > m_ContentBounds.max.Y)
            delta.Y = MathF.Min(m_ViewBounds.min.Y - m_ContentBounds.min.Y, m_ViewBounds.max.Y - m_ContentBounds.max.Y);
        if (delta.LengthSquared() > float.Epsilon)
        {
            contentPos = new Vector3(m_Content.anchoredPosition + delta, contentPos.Z);
            if (!m_Horizontal)
                contentPos.X = m_Content.anchoredPosition.X;
            if (!m_Vertical)
                contentPos.Y = m_Content.anchoredPosition.Y;
            AdjustBounds(m_ViewBounds, pivot, ref contentSize, ref contentPos);
        }
    }

    private static void AdjustBounds(Bounds viewBounds, Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos)
    {
        // Scrolling needs content at least as large as the view: pad it, growing away from the content's pivot.
        var excess = viewBounds.size - contentSize;
        // The edge at the pivot stays put. With a view 100 wide, content 60 wide and pivot 0, the
        // excess is 40, the centre moves by +20 and the width becomes 100, so the left edge
        // remains where it was.
        if (excess.X > 0f)
        {
            contentPos.X -= excess.X * (contentPivot.X - 0.5f);
            contentSize.X = viewBounds.size.X;
        }
        if (excess.Y > 0f)
        {
            contentPos.Y -= excess.Y * (contentPivot.Y - 0.5f);
            contentSize.Y = viewBounds.size.Y;
        }
    }

    /// <summary>
    /// Encloses the content's four corners in an axis-aligned box in view space, so scale and
    /// rotation between the two are accounted for. Without live content the result is an empty
    /// default box.
    /// </summary>
    private Bounds GetBounds()
    {
        if (m_Content is null || !IsAlive(m_Content))
            return default;
        m_Content.GetWorldCorners(m_Corners);
        var toView = viewRect.worldToLocalMatrix;
        // Inverted start values let the first corner replace both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var v = Vector3.Transform(m_Corners[i], toView);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var bounds = new Bounds(min, Vector3.Zero);
        bounds.Encapsulate(max);
        return bounds;
    }
}
