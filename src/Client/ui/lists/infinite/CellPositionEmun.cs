/*
 * Selects whether a cell's curve offset applies along x, y or both.
 */
namespace InfiniteScrollView;

public enum CellPositionEmun
{
    X = 0,
    Y = 1,
    ALL = 2,
}
