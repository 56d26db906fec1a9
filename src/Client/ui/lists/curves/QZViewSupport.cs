using Engine;
using Engine.Tweening;
using ScrollViews;

namespace QZScrollView;

/// <summary>What the curve list and grid do alike: data updates with their curves, drags, moves and the facades' calls.</summary>
internal static class QZViewSupport
{
    public const float ScrollSeconds = 0.3f;

    /// <summary>Upper → 0 (head edge), Lower → 1 (tail edge), anything else → 0.5 (middle).</summary>
    public static float AlignmentValue(int alignment) => alignment switch
    {
        (int)Alignment.Upper => 0f,
        (int)Alignment.Lower => 1f,
        _ => 0.5f,
    };

    public static void UseCurves(QZScrollBaseContext context, CellPositionCurve position, CellScaleCurve scale, CellDepthCurve depth, CellAlphaCurve alpha)
    {
        context.mCellPositionCurve = position;
        context.mCellScaleCurve = scale;
        context.mCellDepthCurve = depth;
        context.mCellAlphaCurve = alpha;
    }

    /// <summary>Items 0..count − 1; a negative count is warned about and counts as none.</summary>
    public static int[] Items(int dataCount, string owner)
    {
        if (dataCount < 0)
        {
            Debug.LogWarning(owner + ": data count " + dataCount + " is negative; showing no items");
            dataCount = 0;
        }
        var items = new int[dataCount];
        for (var i = 0; i < dataCount; i++)
            items[i] = i;
        return items;
    }

    /// <summary>Selects <paramref name="index"/> and moves to it: a 0.3 s in-out quintic scroll, or a jump.</summary>
    public static void SelectAndMove(IQZScrollView view, int index, int alignment, bool scroll)
    {
        if (scroll)
            view.ScrollTo(index, ScrollSeconds, Ease.InOutQuint, (Alignment)alignment);
        else
            view.JumpTo(index, (Alignment)alignment);
    }

    public static void Report(OnDragInfoDelegate? callback, Scroller scroller, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback(scroller.Position);
        }
        catch (Exception e)
        {
            Debug.LogError("QZScrollView: the " + what + " callback failed: " + e.Message);
        }
    }
}
