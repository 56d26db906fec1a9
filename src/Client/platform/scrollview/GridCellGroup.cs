/*
 * Shows one row of grid items by handing each item to a child cell. Filling the row first grows
 * the child list to the item count, then hides surplus cells, so a short last row reuses a full
 * one. Positioning passes the row's own position to each visible child, which offsets itself by
 * slot; the row object does not move.
 */
using Engine;

namespace ScrollViews;

/// <summary>
/// One row of a <see cref="GridView{TItemData, TContext}"/>: a pooled cell over the row's items that holds one
/// <see cref="GridCell{TItemData, TContext}"/> per column, made from the grid's cell template. Main thread.
/// </summary>
public class GridCellGroup<TItemData, TContext> : ScrollRectCell<TItemData[], TContext>
    where TContext : class, IGridContext, new()
{
    private readonly List<GridCell<TItemData, TContext>> cells = [];

    public IReadOnlyList<GridCell<TItemData, TContext>> GroupCells => cells;

    public override void Initialize() => Grow(Math.Max(1, Context.GetGroupCount?.Invoke() ?? 1));

    public override void UpdateContent(TItemData[] itemData)
    {
        Grow(itemData.Length);
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (i >= itemData.Length)
            {
                if (cell.IsVisible)
                    cell.SetVisible(false);
                continue;
            }
            // Uses the column count, not the row's length, since the last row may be short: row 2
            // of 4 columns, slot 1, gives item 9.
            var index = Index * Math.Max(1, Context.GetGroupCount?.Invoke() ?? 1) + i;
            cell.Index = index;
            cell.SetVisible(true);
            cell.UpdateContent(itemData[i]);
        }
    }

    public override void UpdatePosition(float position)
    {
        var depth = float.MinValue;
        foreach (var cell in cells)
        {
            if (!cell.IsVisible)
                continue;
            cell.UpdatePosition(position);
            depth = MathF.Max(depth, cell.mDepthValue);
        }
        // The row sorts by its topmost visible cell, or at -1 when none is visible.
        mDepthValue = depth == float.MinValue ? -1f : depth;
    }

    private void Grow(int count)
    {
        var template = Context.CellTemplate;
        if (template is null)
            return;
        while (cells.Count < count)
        {
            var go = Instantiate(template, transform, false);
            var cell = go.GetComponent<GridCell<TItemData, TContext>>()
                ?? throw new InvalidOperationException("the grid cell template " + template.name + " has no grid cell component");
            // Taken before the add, so a cell's slot equals its place in the list.
            cell.Slot = cells.Count;
            cell.SetContext(Context);
            cell.Initialize();
            cell.SetVisible(false);
            cells.Add(cell);
        }
    }
}
