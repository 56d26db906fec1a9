using System.Collections;
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of components that lay out their children. Layout runs in four passes: <see cref="CalculateLayoutInputHorizontal"/>
/// (which also collects <see cref="rectChildren"/>: active child rectangles not ignoring layout), <see cref="SetLayoutHorizontal"/>,
/// <see cref="CalculateLayoutInputVertical"/>, <see cref="SetLayoutVertical"/>. Subclasses report their totals with
/// <see cref="SetLayoutInputForAxis"/> and place children with <see cref="SetChildAlongAxis(RectTransform, int, float, float)"/>,
/// which anchors them to the upper left corner. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField]
    protected RectOffset m_Padding = new();

    [SerializeField]
    protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    protected DrivenRectTransformTracker m_Tracker;

    private RectTransform? m_Rect;
    private Vector2 m_TotalMinSize;
    private Vector2 m_TotalPreferredSize;
    private Vector2 m_TotalFlexibleSize;
    private readonly List<RectTransform> m_RectChildren = new();

    /// <summary>Space kept free inside the rectangle.</summary>
    public RectOffset padding
    {
        get => m_Padding;
        set => SetProperty(ref m_Padding, value);
    }

    /// <summary>Where the children sit when they do not fill the rectangle.</summary>
    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    protected RectTransform rectTransform => m_Rect ??= (RectTransform)transform;

    /// <summary>The children laid out, from the last horizontal calculation.</summary>
    protected List<RectTransform> rectChildren => m_RectChildren;

    public virtual float minWidth => GetTotalMinSize(0);

    public virtual float preferredWidth => GetTotalPreferredSize(0);

    public virtual float flexibleWidth => GetTotalFlexibleSize(0);

    public virtual float minHeight => GetTotalMinSize(1);

    public virtual float preferredHeight => GetTotalPreferredSize(1);

    public virtual float flexibleHeight => GetTotalFlexibleSize(1);

    public virtual int layoutPriority => 0;

    /// <summary>Collects the children to lay out; subclasses call it first.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        var ignorers = ListPool<ILayoutIgnorer>.Get();
        try
        {
            for (var i = 0; i < rectTransform.childCount; i++)
            {
                if (rectTransform.GetChild(i) is not RectTransform rect || !rect.gameObject.activeInHierarchy)
                    continue;
                rect.GetComponents(ignorers);
                var ignored = false;
                foreach (var ignorer in ignorers)
                {
                    if (ignorer.ignoreLayout && (ignorer is not Behaviour b || b.isActiveAndEnabled))
                    {
                        ignored = true;
                        break;
                    }
                }
                if (!ignored)
                    m_RectChildren.Add(rect);
            }
        }
        finally
        {
            ListPool<ILayoutIgnorer>.Release(ignorers);
        }
        m_Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMinSize.X : m_TotalMinSize.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferredSize.X : m_TotalPreferredSize.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexibleSize.X : m_TotalFlexibleSize.Y;

    /// <summary>Where children that need <paramref name="requiredSpaceWithoutPadding"/> start along an axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0, 0.5 or 1: the alignment's fraction along an axis (left to right, top to bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_TotalMinSize.X = totalMin;
            m_TotalPreferredSize.X = totalPreferred;
            m_TotalFlexibleSize.X = totalFlexible;
        }
        else
        {
            m_TotalMinSize.Y = totalMin;
            m_TotalPreferredSize.Y = totalPreferred;
            m_TotalFlexibleSize.Y = totalFlexible;
        }
    }

    /// <summary>Places a child at <paramref name="pos"/> from the upper left along an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null)
            return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.anchorMin = Vector2.UnitY;
        rect.anchorMax = Vector2.UnitY;
        var position = rect.anchoredPosition;
        var size = rect.sizeDelta;
        if (axis == 0)
            position.X = pos + size.X * rect.pivot.X * scaleFactor;
        else
            position.Y = -pos - size.Y * (1f - rect.pivot.Y) * scaleFactor;
        rect.anchoredPosition = position;
    }

    /// <summary>Places a child at <paramref name="pos"/> from the upper left along an axis and gives it <paramref name="size"/>.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null)
            return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        rect.anchorMin = Vector2.UnitY;
        rect.anchorMax = Vector2.UnitY;
        var sizeDelta = rect.sizeDelta;
        if (axis == 0)
            sizeDelta.X = size;
        else
            sizeDelta.Y = size;
        rect.sizeDelta = sizeDelta;
        var position = rect.anchoredPosition;
        if (axis == 0)
            position.X = pos + size * rect.pivot.X * scaleFactor;
        else
            position.Y = -pos - size * (1f - rect.pivot.Y) * scaleFactor;
        rect.anchoredPosition = position;
    }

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

    protected override void OnDidApplyAnimationProperties() => SetDirty();

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (IsRootLayoutGroup())
            SetDirty();
    }

    protected override void OnTransformChildrenChanged() => SetDirty();

    /// <summary>Stores a changed value and queues a layout rebuild.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
            return;
        currentValue = newValue;
        SetDirty();
    }

    /// <summary>Queues a layout rebuild (the next frame's, when layouts are rebuilding now).</summary>
    protected void SetDirty()
    {
        if (!IsActive())
            return;
        if (!CanvasUpdateRegistry.IsRebuildingLayout())
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        else
            StartCoroutine(DelayedSetDirty(rectTransform));
    }

    private static IEnumerator DelayedSetDirty(RectTransform rect)
    {
        yield return null;
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    private bool IsRootLayoutGroup() => transform.parent is null || transform.parent.gameObject.GetComponent<ILayoutGroup>() is null;
}
