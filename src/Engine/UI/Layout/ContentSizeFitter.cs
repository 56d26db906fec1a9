/*
 * Resizes a rectangle to the minimum or preferred size measured by LayoutUtility, separately for
 * width and height. Changes to a mode, enabling and size changes only queue a rebuild; the sizes
 * are written when layout calls SetLayoutHorizontal and then SetLayoutVertical. The order matters
 * because the horizontal call empties the tracker that both calls fill.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report, per axis. Main thread.</summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField]
    protected FitMode m_HorizontalFit = FitMode.Unconstrained;

    [SerializeField]
    protected FitMode m_VerticalFit = FitMode.Unconstrained;

    private RectTransform? m_Rect;
    private DrivenRectTransformTracker m_Tracker;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (m_HorizontalFit == value)
                return;
            m_HorizontalFit = value;
            SetDirty();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (m_VerticalFit == value)
                return;
            m_VerticalFit = value;
            SetDirty();
        }
    }

    private RectTransform rectTransform => m_Rect ??= (RectTransform)transform;

    public virtual void SetLayoutHorizontal()
    {
        // Cleared only here: clearing in the vertical call as well would drop the claim just made
        // on the width.
        m_Tracker.Clear();
        HandleSelfFittingAlongAxis(0);
    }

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        // An inactive fitter queues nothing; OnEnable queues the rebuild once it is active.
        if (!IsActive())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained)
        {
            // The size on this axis stays free for others to set, so no property is claimed.
            m_Tracker.Add(this, rectTransform, DrivenTransformProperties.None);
            return;
        }
        m_Tracker.Add(this, rectTransform, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // The cast relies on RectTransform.Axis using the same numbering as here, 0 for horizontal
        // and 1 for vertical.
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
