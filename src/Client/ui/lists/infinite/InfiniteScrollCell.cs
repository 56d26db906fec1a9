/*
 * Places and shapes one cell from the state its view shares through the context. Initialize
 * prepares the canvas group and runs the create callback, UpdateContent runs the refresh callback
 * before the select check, and UpdatePosition turns a position into a local offset and applies
 * each enabled curve.
 */
using System.Numerics;
using Engine;
using ScrollViews;

namespace InfiniteScrollView;

/// <summary>
/// A cell of an <see cref="InfiniteScrollView"/>: placed along the axis from its pool position and shaped by the five
/// curves. Main thread.
/// </summary>
public class InfiniteScrollCell : ScrollCell<int, InfiniteScrollContext>
{
    public CanvasGroup? canvasGroup;

    public float normalizedPosition;

    /// <summary>
    /// Keeps the position as passed in, while normalizedPosition holds it clamped to 0..1.
    /// </summary>
    public float currentPosition;

    public Vector3 mRoVec;

    public override void Initialize()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        mRoVec = Vector3.Zero;
        Context.OnCreateCellCallBack(gameObject, Index);
    }

    public override void UpdateContent(int itemData)
    {
        Context.OnRefreshCellCallBack(gameObject, Index);
        Context.CheckCanSelect(gameObject, Index);
    }

    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        var size = Context.CalculateScrollSize?.Invoke() ?? 0f;
        var t = Math.Clamp(position, 0f, 1f);
        normalizedPosition = t;
        // Runs from size/2 at t = 0 to -size/2 at t = 1. With size 500, a horizontal cell goes
        // from x = -250 through 0 to 250, a vertical one from y = 250 down to -250.
        var along = size / 2f + t * (-size / 2f - size / 2f);
        var local = Context.ScrollDirection == ScrollDirection.Horizontal ? new Vector3(-along, 0f, 0f) : new Vector3(0f, along, 0f);
        if (Context.mCellPositionCurve is { mEnable: true } curve)
        {
            local.X += curve.offsetPosition.X;
            local.Y += curve.offsetPosition.Y;
            // ALL passes this test and the next, so both axes get their curve.
            if (curve.mCellPositionEmun != CellPositionEmun.Y)
                local.X += curve.GetXValue(t);
            if (curve.mCellPositionEmun != CellPositionEmun.X)
                local.Y += curve.GetYValue(t);
        }
        transform.localPosition = local;
        if (Context.mCellScaleCurve is { mEnable: true } scale)
        {
            var s = scale.GetValue(t);
            transform.localScale = new Vector3(s, s, s);
        }
        if (Context.mCellDepthCurve is { mEnable: true } depth)
            mDepthValue = depth.GetValue(t) * Context.mInstantiateTotalCount;
        // Without staticAlpha, a cell positioned outside a drag becomes fully opaque.
        if (Context.mCellAlphaCurve is { mEnable: true } alpha && canvasGroup is not null)
            canvasGroup.alpha = alpha.staticAlpha || Context.mDragging ? alpha.GetValue(t) : 1f;
        if (Context.mCellAngleCurve is { mEnable: true } angle)
        {
            mRoVec.Z = angle.GetValue(t);
            transform.localEulerAngles = mRoVec;
        }
    }
}
