/*
 * Recomputes one side of a rectangle, or its whole fit to the parent, so that width divided by
 * height matches a ratio. The two setters, enabling, a new parent and a size change lead to
 * UpdateRect, which writes the rectangle at once; the two layout callbacks are therefore empty.
 * While a layout rebuild is running, UpdateRect only raises a flag, and a later Update does the
 * work. A tracker records which properties are driven; it is emptied before a recalculation and on
 * disable.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Keeps its rectangle at an aspect ratio (width / height): one side follows the other, or the rectangle fits inside or
/// covers its parent. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    [SerializeField]
    private AspectMode m_AspectMode = AspectMode.None;

    [SerializeField]
    private float m_AspectRatio = 1f;

    private RectTransform? m_Rect;
    private bool m_DelayedSetDirty;
    /// <summary>
    /// Refreshed on enable and on reparenting, for IsAspectModeValid; UpdateRect tests the parent
    /// itself.
    /// </summary>
    private bool m_DoesParentExist;
    private DrivenRectTransformTracker m_Tracker;

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        set
        {
            if (m_AspectMode == value)
                return;
            m_AspectMode = value;
            SetDirty();
        }
    }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            if (m_AspectRatio == value)
                return;
            m_AspectRatio = value;
            SetDirty();
        }
    }

    private RectTransform rectTransform => m_Rect ??= (RectTransform)transform;

    public virtual void SetLayoutHorizontal()
    {
    }

    public virtual void SetLayoutVertical()
    {
    }

    /// <summary>A mode is set, and a parent rectangle exists for the modes that fit the parent.</summary>
    public bool IsAspectModeValid() => m_AspectMode != AspectMode.None && (m_AspectMode is not (AspectMode.FitInParent or AspectMode.EnvelopeParent) || m_DoesParentExist);

    protected override void OnEnable()
    {
        base.OnEnable();
        m_DoesParentExist = rectTransform.parent is RectTransform;
        SetDirty();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        m_DoesParentExist = rectTransform.parent is RectTransform;
        SetDirty();
    }

    protected override void Update()
    {
        if (m_DelayedSetDirty)
        {
            // Lowered before the call, because UpdateRect raises it again if a rebuild is still
            // running.
            m_DelayedSetDirty = false;
            SetDirty();
        }
    }

    protected override void OnRectTransformDimensionsChange() => UpdateRect();

    protected void SetDirty() => UpdateRect();

    private void UpdateRect()
    {
        if (!IsActive())
            return;
        if (CanvasUpdateRegistry.IsRebuildingLayout())
        {
            m_DelayedSetDirty = true;
            return;
        }
        // Drops the claims of the previous mode first; with None nothing is claimed again and the
        // rectangle keeps its last size.
        m_Tracker.Clear();
        var rt = rectTransform;
        switch (m_AspectMode)
        {
            case AspectMode.HeightControlsWidth:
                m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaX);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * m_AspectRatio);
                break;
            case AspectMode.WidthControlsHeight:
                m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaY);
                // Width 100 at ratio 2 gives height 50; a ratio of 0 gives height 0 instead of a
                // division by zero.
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_AspectRatio == 0f ? 0f : rt.rect.width / m_AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                if (rt.parent is not RectTransform parent)
                    break;
                m_Tracker.Add(this, rt, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                // Anchors stretched over the whole parent make sizeDelta the difference from the
                // parent's size, so zero means exactly as large as the parent.
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                var parentSize = parent.rect.size;
                var sizeDelta = Vector2.Zero;
                // The comparison asks whether the parent is wider than the ratio, and the XOR
                // flips the answer for FitInParent. With a 200x100 parent and ratio 1, fitting
                // sets X to 100 - 200 = -100, a 100x100 result; enveloping sets Y to 200 - 100 =
                // 100, a 200x200 result.
                if ((parentSize.Y * m_AspectRatio < parentSize.X) ^ (m_AspectMode == AspectMode.FitInParent))
                    sizeDelta.Y = (m_AspectRatio == 0f ? 0f : parentSize.X / m_AspectRatio) - parentSize.Y;
                else
                    sizeDelta.X = parentSize.Y * m_AspectRatio - parentSize.X;
                rt.sizeDelta = sizeDelta;
                break;
            }
        }
    }
}
