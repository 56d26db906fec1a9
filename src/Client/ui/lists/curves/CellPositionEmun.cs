/*
 * Chooses whether a position curve's value shifts a cell's x or y.
 */
namespace QZScrollView;

public enum CellPositionEmun
{
    X = 0,
    Y = 1,
}
