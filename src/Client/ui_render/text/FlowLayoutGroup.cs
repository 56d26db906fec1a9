using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lays its children out in rows from left to right, wrapping when the next child does not fit the row width (the
/// rect's inner width, or <c>workingRowWidth</c> while a content size fitter drives the width); rows sit under each
/// other by the child alignment, items within a row by <see cref="RowAnchor"/>, and row i may start
/// <c>rowPadding[i]</c> further right. Main thread (layout passes).
/// </summary>
public partial class FlowLayoutGroup : LayoutGroup
{
    /// <summary>Vertical placement of an item within its row.</summary>
    public enum RowAnchor
    {
        Upper = 0,
        Middle = 1,
        Lower = 2,
    }

    [SerializeField]
    protected Vector2 spacing;

    [SerializeField]
    protected RowAnchor rowAlignment = RowAnchor.Upper;

    [SerializeField]
    protected float workingRowWidth;

    [SerializeField]
    protected float minRowWidth;

    [SerializeField]
    protected float[]? rowPadding;

    private ContentSizeFitter? contentSizeFitter;
    private float layoutHeight;
    private float maxRowWidth;
    private float lastRowWidth;
    private readonly List<RectTransform> rowList = [];

    public Vector2 Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public float WorkingRowWidth
    {
        get => workingRowWidth;
        set => SetProperty(ref workingRowWidth, value);
    }

    /// <summary>Width of the last row of the last pass, never below 0.</summary>
    public float LastRowWidth
    {
        get => lastRowWidth;
        set => lastRowWidth = MathF.Max(value, 0f);
    }

    public RowAnchor RowAlignment
    {
        get => rowAlignment;
        set => SetProperty(ref rowAlignment, value);
    }

    public float MinRowWidth
    {
        get => minRowWidth;
        set => SetProperty(ref minRowWidth, value);
    }

    /// <summary>Extra left offset per row, from row 0; null for none.</summary>
    public float[]? RowPadding
    {
        get => rowPadding;
        set
        {
            rowPadding = value;
            SetDirty();
        }
    }

    public bool IsCenterAlign => childAlignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter;

    public bool IsRightAlign => childAlignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;

    public bool IsMiddleAlign => childAlignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight;

    public bool IsLowerAlign => childAlignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        contentSizeFitter = GetComponent<ContentSizeFitter>();
        var fits = FitsWidth;
        if (fits)
            CalculateLayoutInputVertical();
        var min = GetGreatestMinimumChildWidth() + padding.left + padding.right;
        if (fits)
            min = MathF.Max(min, MathF.Max(minRowWidth, maxRowWidth));
        SetLayoutInputForAxis(min, -1f, -1f, 0);
    }

    public override void CalculateLayoutInputVertical() => layoutHeight = SetLayout(1, true);

    public override void SetLayoutHorizontal() => SetLayout(0, false);

    public override void SetLayoutVertical() => SetLayout(1, false);

    /// <summary>Measures the rows across (updates <see cref="LastRowWidth"/>) without placing anything.</summary>
    public void UpdateLayoutHorizontal() => SetLayout(0, true);

    /// <summary>Measures the rows down without placing anything or keeping the height.</summary>
    public void UpdateLayoutVertical() => SetLayout(1, true);

    /// <summary>The widest minimum width among the layout children, 0 when there are none.</summary>
    public float GetGreatestMinimumChildWidth()
    {
        var max = 0f;
        foreach (var child in rectChildren)
            max = MathF.Max(max, LayoutUtility.GetMinWidth(child));
        return max;
    }

    private bool FitsWidth => contentSizeFitter is not null && IsAlive(contentSizeFitter) && contentSizeFitter.horizontalFit != ContentSizeFitter.FitMode.Unconstrained;
}
