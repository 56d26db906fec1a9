using System.Numerics;

namespace ScrollViews;

/// <summary>One cell of a grid row: placed along the axis with its row and across it by its slot in the row. Main thread.</summary>
public abstract class GridCell<TItemData, TContext> : ScrollRectCell<TItemData, TContext>
    where TContext : class, IGridContext, new()
{
    /// <summary>The cell's slot in its row, from the head of the cross axis.</summary>
    public int Slot { get; internal set; }

    protected override void UpdatePosition(float normalizedPosition, float localPosition)
    {
        var columns = Math.Max(1, Context.GetGroupCount?.Invoke() ?? 1);
        var step = (Context.GetCellSize?.Invoke() ?? 0f) + (Context.GetStartAxisSpacing?.Invoke() ?? 0f);
        var across = (Slot - (columns - 1) / 2f) * step;
        transform.localPosition = Context.ScrollDirection == ScrollDirection.Horizontal
            ? new Vector3(-localPosition, -across, 0f)
            : new Vector3(across, localPosition, 0f);
    }
}
