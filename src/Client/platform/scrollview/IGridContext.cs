using Engine;

namespace ScrollViews;

/// <summary>What a <see cref="GridView{TItemData, TContext}"/> tells its rows and cells beyond the list's context.</summary>
public interface IGridContext : IScrollRectContext
{
    GameObject? CellTemplate { get; set; }

    /// <summary>Cells per row.</summary>
    Func<int>? GetGroupCount { get; set; }

    /// <summary>Spacing between the cells of a row.</summary>
    Func<float>? GetStartAxisSpacing { get; set; }

    /// <summary>A cell's length across the scroll axis.</summary>
    Func<float>? GetCellSize { get; set; }
}
