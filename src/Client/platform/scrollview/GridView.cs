using System.Numerics;
using Engine;
using Engine.Tweening;

namespace ScrollViews;

/// <summary>
/// A <see cref="ScrollRectView{TItemData, TContext}"/> whose pooled cells are rows of <see cref="startAxisCellCount"/>
/// cells (<see cref="GridCellGroup{TItemData, TContext}"/>); item indices map to rows for jumps and scrolls. Subclasses
/// hand their cell template and row type to <see cref="SetupCellTemplate"/>. Main thread.
/// </summary>
public abstract class GridView<TItemData, TContext> : ScrollRectView<TItemData[], TContext>
    where TContext : class, IGridContext, new()
{
    /// <summary>Cells per row; a change takes effect at the next data update.</summary>
    public int startAxisCellCount = 4;

    /// <summary>Spacing between the cells of a row.</summary>
    public float startAxisSpacing;

    public Vector2 cellSize = new(100f, 100f);

    private GameObject? rowTemplate;
    private int columns = 1;

    protected override GameObject? CellPrefab => rowTemplate ??= SetupCellTemplate();

    protected override float CellSize => Scroller.scrollDirection == ScrollDirection.Horizontal ? cellSize.X : cellSize.Y;

    /// <summary>Builds the row template: calls <see cref="Setup{TGroup}"/> with the cell template.</summary>
    protected abstract GameObject SetupCellTemplate();

    /// <summary>A hidden row template under this object carrying <typeparamref name="TGroup"/>, whose rows make cells from <paramref name="cellTemplate"/>.</summary>
    protected GameObject Setup<TGroup>(GameObject? cellTemplate) where TGroup : GridCellGroup<TItemData, TContext>
    {
        Context.CellTemplate = cellTemplate;
        var row = new GameObject("Group");
        row.SetActive(false);
        // Rows fill the container, so their cells' places are the container's own.
        var rect = row.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        row.AddComponent<TGroup>();
        row.transform.SetParent(transform, false);
        return row;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Context.GetGroupCount = () => columns;
        Context.GetStartAxisSpacing = () => startAxisSpacing;
        Context.GetCellSize = () => Scroller.scrollDirection == ScrollDirection.Horizontal ? cellSize.Y : cellSize.X;
    }

    /// <summary>Shows <paramref name="items"/> in rows of <see cref="startAxisCellCount"/>.</summary>
    protected void UpdateContents(IList<TItemData> items)
    {
        columns = Math.Max(1, startAxisCellCount);
        var rows = new TItemData[(items.Count + columns - 1) / columns][];
        for (var r = 0; r < rows.Length; r++)
        {
            var length = Math.Min(columns, items.Count - r * columns);
            var row = new TItemData[length];
            for (var c = 0; c < length; c++)
                row[c] = items[r * columns + c];
            rows[r] = row;
        }
        base.UpdateContents(rows);
    }

    /// <summary>Moves at once so that the row of item <paramref name="index"/> sits at <paramref name="alignment"/>.</summary>
    public override void JumpTo(int index, float alignment) => base.JumpTo(RowOf(index), alignment);

    public override void ScrollTo(int index, float duration, Ease easing, float alignment, Action? onComplete) =>
        base.ScrollTo(RowOf(index), duration, easing, alignment, onComplete);

    private int RowOf(int index) => index >= 0 ? index / columns : (index - columns + 1) / columns;
}
