using System.Numerics;
using Engine;

namespace QZScrollView;

/// <summary>What the curves of a view do to one placed cell at normalised position t: offset, scale, depth, opacity.</summary>
internal static class QZCellShaping
{
    public static void Apply(Transform cell, CanvasGroup? group, IQZScrollContext context, float t, ref float depthValue)
    {
        if (context.PositionCurve is { mEnable: true } position)
        {
            var v = position.GetValue(t);
            var local = cell.localPosition;
            local.X += position.offsetPosition.X;
            local.Y += position.offsetPosition.Y;
            if (position.mCellPositionEmun == CellPositionEmun.X)
                local.X += v;
            else
                local.Y += v;
            cell.localPosition = local;
        }
        if (context.ScaleCurve is { mEnable: true } scale)
        {
            var s = scale.GetValue(t);
            cell.localScale = new Vector3(s, s, s);
        }
        if (context.DepthCurve is { mEnable: true } depth)
            depthValue = depth.GetValue(t) * context.InstantiateTotalCount;
        if (context.AlphaCurve is { mEnable: true } alpha && group is not null)
            group.alpha = alpha.staticAlpha || context.Dragging ? alpha.GetValue(t) : 1f;
    }

    /// <summary>The cell's opacity group, added when the cell has none.</summary>
    public static CanvasGroup GroupOf(GameObject cell) => cell.GetComponent<CanvasGroup>() ?? cell.AddComponent<CanvasGroup>();
}
