/*
 * Measures and places children in a line, for both rows and columns; the isVertical argument
 * selects which. CalcAlongAxis stores the totals of an axis through SetLayoutInputForAxis, and
 * SetChildrenAlongAxis reads them back to divide the real size, so the calculation has to come
 * first. Both take their per-child numbers from GetChildSizes with the same settings, which keeps
 * the totals and the placement consistent.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with spacing. Along the layout axis each child gets its minimum size, grows
/// toward its preferred size as room allows, and shares what is left by its flexible size; across it, it fills the
/// inner height (or width) within its own limits. Children whose size is not controlled keep it and are placed by the
/// alignment. Main thread.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    protected float m_Spacing;

    /// <summary>
    /// Force expand gives a child a flexible size of at least 1 on that axis, so it claims a share
    /// of spare room even if it asked for none.
    /// </summary>
    [SerializeField]
    protected bool m_ChildForceExpandWidth = true;

    [SerializeField]
    protected bool m_ChildForceExpandHeight = true;

    /// <summary>
    /// When off, the child's own sizeDelta is used and left unchanged; only its position is set.
    /// </summary>
    [SerializeField]
    protected bool m_ChildControlWidth = true;

    [SerializeField]
    protected bool m_ChildControlHeight = true;

    /// <summary>
    /// When on, the child's localScale counts in the room it takes up, both in the totals and in
    /// the placement.
    /// </summary>
    [SerializeField]
    protected bool m_ChildScaleWidth;

    [SerializeField]
    protected bool m_ChildScaleHeight;

    [SerializeField]
    protected bool m_ReverseArrangement;

    public float spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set => SetProperty(ref m_ChildControlWidth, value);
    }

    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set => SetProperty(ref m_ChildControlHeight, value);
    }

    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set => SetProperty(ref m_ChildScaleWidth, value);
    }

    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set => SetProperty(ref m_ChildScaleHeight, value);
    }

    /// <summary>Lay the children out last to first.</summary>
    public bool reverseArrangement
    {
        get => m_ReverseArrangement;
        set => SetProperty(ref m_ReverseArrangement, value);
    }

    /// <summary>Totals of one axis: summed along the layout axis (with spacing), the largest across it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis handled is the one across the line: width for a column, height for a
        // row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var scale = axis == 0 ? child.localScale.X : child.localScale.Y;
                min *= scale;
                preferred *= scale;
                flexible *= scale;
            }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, but the last needs none: three children of 50
        // with spacing 10 and padding 20 give 20 + 180 - 10 = 190. With no children there is
        // nothing to take back.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // Keeps the preferred total from falling below the minimum, which the interpolation during
        // placement relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var n = 0; n < count; n++)
            {
                // Across the line, children don't affect one another's position, so reversing
                // changes only the order in which they are handled.
                var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
                // With 180 of inner room, a child with minimum 50 and preferred 100 gets 100, or
                // the full 180 if it is flexible. With only 40 of room it still gets 50 and
                // overflows.
                var required = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    // Places an uncontrolled child inside its slot: a child of 100 in a slot of
                    // 180 with alignment 0.5 moves by 40.
                    var offsetInCell = (required - (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        var flexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // With nobody to take the spare room, the whole line is shifted by the alignment
            // instead. Padding is subtracted because GetStartOffset is given the size of the
            // content alone.
            if (totalFlexible == 0f)
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0f)
                flexibleMultiplier = surplus / totalFlexible;
        }
        var minMaxLerp = 0f;
        // Position of the real size between both totals: with 100 and 300, a size of 200 gives 0.5
        // and children get halfway from minimum to preferred. Below the minimum total it stays 0,
        // so children keep their minimum and overflow. Equal totals skip the division by zero.
        if (totalMin != totalPreferred)
            minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (var n = 0; n < count; n++)
        {
            var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? (axis == 0 ? child.localScale.X : child.localScale.Y) : 1f;
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                var offsetInCell = (childSize - (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the scaled size, as the totals do: a child of 50 at scale 2 with spacing
            // 10 moves the next one by 110.
            pos += childSize * scale + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Equal minimum and preferred sizes leave the interpolation nothing to change, so the
            // slot starts from the child's present size.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size. A
        // larger flexible size, such as 3, is kept.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1f);
    }
}
