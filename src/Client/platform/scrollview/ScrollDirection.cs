/*
 * Selects the axis along which scrolling is measured and cells placed.
 */
namespace ScrollViews;

public enum ScrollDirection
{
    Vertical = 0,
    Horizontal = 1,
}
