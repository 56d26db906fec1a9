/*
 * Names the two scroll axes; vertical is the zero, default value.
 */
namespace ListScrolling;

public enum ListScrollerDirection
{
    Vertical = 0,
    Horizontal = 1,
}
